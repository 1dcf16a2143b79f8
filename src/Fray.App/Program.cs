using Fray.Engine;

namespace Fray.App;

/// <summary>The command line: no argument plays; the flags draw pictures, galleries and battles.</summary>
public static partial class Program
{
    public static readonly string Usage = $"""
        Fray - a 3D battle-simulation game.

        Usage: Fray [options]
          (no options)                      play: the preparation room of the save's current level
          --battle LEVEL --army KIND:COUNT,...   fight LEVEL with the army (boxer, businessman, cook, hunter,
                                            knight, worker) within its budget; the save is not written
          --simulate LEVEL --army KIND:COUNT,... the same battle headless at full speed; prints the outcome
          --no-budget                       with --simulate: the level's budget grows to the army's cost (balance runs)
          --showcase NAME                   one scene for looking at one part alone (--showcase alone lists them):
        {Showcases.List("              ")}
          --bench-battle N                  draw a battle of N fighters as fast as the driver lets it for --frames N
                                            (default {DrawBench.DefaultBattleFrames}), print frames per second and draw time per frame
          --screenshot FILE --frames N      draw N frames (default {CommandLine.ScreenshotFrames}), write the last one to FILE (PNG) and quit
          --width W --height H              window size in pixels (default 1280 x 720)
          --seed N                          the seed of the battle's randomness (default 1)
          --export-sounds DIR               write every synthesised sound to DIR as WAV files and quit
          --verbose                         echo every log line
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
        if (cmd.listShowcases)
        {
            Console.WriteLine(Showcases.List(""));
            return 0;
        }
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
        var outcome = Fray.Game.BattleScene.Simulate(cmd.simulate, cmd.army, cmd.seed, out var error, noBudget: cmd.noBudget);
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
    public bool help, verbose, listShowcases, noBudget;
    public string battle, simulate, army, showcase;
    public int seed = 1;
    public string language;
    public string screenshot;
    public string exportSounds;
    /// <summary>--bench-battle N: the fighters of the drawn battle bench; null when not given.</summary>
    public int? benchBattle;
    /// <summary>--frames N: the frames a screenshot draws, or the frames a bench times; null when not given.</summary>
    public int? frames;
    public int width = 1280, height = 720;

    /// <summary>The frames a screenshot draws when --frames is not given.</summary>
    public const int ScreenshotFrames = 5;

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
                case "--no-budget": c.noBudget = true; break;
                case "--showcase" when i + 1 == args.Length || args[i + 1].StartsWith("--"): c.listShowcases = true; break;
                case "--showcase": c.showcase = Next(); break;
                case "--language": c.language = Next(); break;
                case "--battle": c.battle = Next(); break;
                case "--simulate": c.simulate = Next(); break;
                case "--army": c.army = Next(); break;
                case "--seed": c.seed = NextInt(); break;
                case "--screenshot": c.screenshot = Next(); break;
                case "--frames": c.frames = NextInt(); break;
                case "--bench-battle": c.benchBattle = NextInt(); break;
                case "--export-sounds": c.exportSounds = Next(); break;
                case "--width": c.width = NextInt(); break;
                case "--height": c.height = NextInt(); break;
                default: throw new ArgumentException("Unknown option: " + args[i]);
            }
        }
        if (c.showcase != null && Showcases.Named(c.showcase) == null)
            throw new ArgumentException("Unknown showcase: " + c.showcase);
        if ((c.battle != null || c.simulate != null) && string.IsNullOrWhiteSpace(c.army)) throw new ArgumentException("A battle needs --army KIND:COUNT,...");
        return c;
    }
}
