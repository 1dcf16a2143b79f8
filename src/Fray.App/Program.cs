using Fray.Engine;

namespace Fray.App;

/// <summary>The command line: no argument plays; the flags draw pictures, galleries and battles.</summary>
public static class Program
{
    public const string Usage = """
        Fray - a 3D battle-simulation game.

        Usage: Fray [options]
          (no options)                      play the game in a window
          --screenshot FILE --frames N      draw N frames, write the last one to FILE (PNG) and quit
          --width W --height H              window size in pixels (default 1280 x 720)
          --gallery                         every fighter template side by side: standing, running, striking, falling
          --bench-draw [--frames N]         draw 2,000 mesh parts for N frames (default 300), print frames per second
          --interface-demo                  show a panel of interface controls over the scene
          --export-sounds DIR               write every synthesised sound to DIR as WAV files and quit
          --texts-demo [--language NAME]    show a question and pop messages over the scene (language "en", "de")
          --settings                        start the game's services and open the settings panel over the scene
          --help                            show this text
        """;

    public static int Main(string[] args)
    {
        CommandLine cmd;
        try { cmd = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (cmd.help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        EngineLog.echo = (msg, stack, type) =>
        {
            if (type is LogType.Error or LogType.Exception) Console.Error.WriteLine($"[{type}] {msg}\n{stack}");
            else if (cmd.verbose) Console.WriteLine($"[{type}] {msg}");
        };
        if (cmd.exportSounds != null) return SoundExport.Run(cmd.exportSounds);
        return new GameWindow(cmd).Run();
    }
}

/// <summary>What the command line asked for.</summary>
public sealed class CommandLine
{
    public bool help, verbose, benchDraw, interfaceDemo, textsDemo, settings, gallery;
    public string language;
    public string screenshot;
    public string exportSounds;
    public int frames = 5;
    bool framesGiven;
    public int width = 1280, height = 720;

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("Missing value after " + args[i]);
            int NextInt()
            {
                var s = Next();
                return int.TryParse(s, out var v) && v > 0 ? v : throw new ArgumentException($"Expected a positive number, got '{s}'");
            }
            switch (args[i])
            {
                case "--help" or "-h": c.help = true; break;
                case "--verbose": c.verbose = true; break;
                case "--interface-demo": c.interfaceDemo = true; break;
                case "--texts-demo": c.textsDemo = true; break;
                case "--language": c.language = Next(); break;
                case "--settings": c.settings = true; break;
                case "--screenshot": c.screenshot = Next(); break;
                case "--frames": c.frames = NextInt(); c.framesGiven = true; break;
                case "--bench-draw": c.benchDraw = true; break;
                case "--gallery": c.gallery = true; break;
                case "--export-sounds": c.exportSounds = Next(); break;
                case "--width": c.width = NextInt(); break;
                case "--height": c.height = NextInt(); break;
                default: throw new ArgumentException("Unknown option: " + args[i]);
            }
        }
        if (c.benchDraw && !c.framesGiven) c.frames = 300;
        return c;
    }
}
