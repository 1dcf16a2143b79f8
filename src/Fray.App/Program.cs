using Fray.Engine;

namespace Fray.App;

/// <summary>The command line: no argument plays; the flags draw pictures, galleries and battles.</summary>
public static partial class Program
{
    public const string Usage = """
        Fray - a 3D battle-simulation game.

        Usage: Fray [options]
          (no options)                      play: the current level's battle in a window, the free camera yours
          --demo                            the demo scene instead of a battle
          --screenshot FILE --frames N      draw N frames, write the last one to FILE (PNG) and quit
          --width W --height H              window size in pixels (default 1280 x 720)
          --gallery                         every fighter template side by side: standing, running, striking, falling
          --bench-draw [--frames N]         draw 2,000 mesh parts for N frames (default 300), print frames per second
          --interface-demo                  show a panel of interface controls over the scene
          --export-sounds DIR               write every synthesised sound to DIR as WAV files and quit
          --texts-demo [--language NAME]    show a question and pop messages over the scene (language "en", "de")
          --settings                        start the game's services and open the settings panel over the scene
          --battle LEVEL --army KIND:COUNT,...   fight LEVEL with the army (boxer, businessman, cook, hunter,
                                            knight, worker, surferdude); fly the free camera meanwhile
          --simulate LEVEL --army KIND:COUNT,... the same battle headless at full speed; prints the outcome
          --duel                            a boxer against a noob on a small field, in a window
          --skirmish                        five friendly kinds against five enemy kinds on a small field
          --seed N                          the seed of the battle's randomness (default 1)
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
        if (cmd.simulate != null) return Simulate(cmd);
        return new GameWindow(cmd).Run();
    }
}

public static partial class Program
{
    /// <summary>Plays a battle headless at full speed and prints its outcome; 0 when it ended, 1 when refused or undecided.</summary>
    static int Simulate(CommandLine cmd)
    {
        var outcome = Fray.Game.BattleScene.Simulate(cmd.simulate, cmd.army, cmd.seed, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        Console.WriteLine(outcome);
        return outcome.StartsWith("undecided") ? 1 : 0;
    }
}

/// <summary>What the command line asked for.</summary>
public sealed class CommandLine
{
    public bool help, verbose, benchDraw, interfaceDemo, textsDemo, settings, duel, skirmish, demo, gallery;
    public string battle, simulate, army;
    public int seed = 1;
    public string language;
    public string screenshot;
    public string exportSounds;
    public int frames = 5;
    bool framesGiven;
    public int width = 1280, height = 720;

    /// <summary>The army the game fields when none is asked for.</summary>
    public const string DefaultArmy = "knight:2,boxer:3,hunter:2";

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
                case "--battle": c.battle = Next(); break;
                case "--simulate": c.simulate = Next(); break;
                case "--army": c.army = Next(); break;
                case "--duel": c.duel = true; break;
                case "--skirmish": c.skirmish = true; break;
                case "--demo": c.demo = true; break;
                case "--seed": c.seed = NextInt(); break;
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
        if ((c.battle != null || c.simulate != null) && string.IsNullOrWhiteSpace(c.army)) throw new ArgumentException("A battle needs --army KIND:COUNT,...");
        // With no scene of its own asked for, the game plays the first level's battle.
        if (c.battle == null && c.simulate == null && c.exportSounds == null && !c.help && !c.duel && !c.skirmish && !c.demo && !c.gallery && !c.benchDraw && !c.interfaceDemo && !c.textsDemo && !c.settings)
        {
            c.battle = "melee1";
            c.army = DefaultArmy;
        }
        return c;
    }
}
