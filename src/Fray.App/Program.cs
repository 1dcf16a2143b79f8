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
          --hero KIND                       with --battle: place the hero (surferdude) behind the army and drive it
          --keys SCRIPT                     hold keys on given frames as a player would, e.g. "W:30-200,Tab:220,1:240"
          --simulate LEVEL --army KIND:COUNT,... the same battle headless at full speed; prints the outcome
          --replay FILE                     play a recorded battle back in the window (the data folder's "replays" keeps the last ten)
          --simulate --replay FILE          play it headless and say whether it ended as recorded (exit code 1 if not, or if refused)
          --no-budget                       with --simulate: the level's budget grows to the army's cost (balance runs)
          --stats FILE                      with --simulate: write the battle's statistics to FILE (.csv: a row per fighter; .json)
          --record FILE                     with --simulate: write the battle's replay to FILE (check it with --simulate --replay FILE)
          --sandbox [MAP]                   the sandbox on MAP (default: the last layout's map): both armies placed freely, no budget
          --showcase NAME                   one scene for looking at one part alone (--showcase alone lists them):
        {Showcases.List("              ")}
          --bench-battle N                  draw a battle of N fighters as fast as the driver lets it for --frames N
                                            (default {DrawBench.DefaultBattleFrames}), print frames per second and draw time per frame
          --screenshot FILE --frames N      draw N frames (default {CommandLine.ScreenshotFrames}), write the last one to FILE (PNG) and quit
          --quality low|medium|high         draw at this quality preset whatever the settings say (default: the settings', else
                                            the one that suits the graphics found: low for software GL, high for a graphics card)
          --width W --height H              window size in pixels (default 1280 x 720; 320..7680 x 240..4320)
          --seed N                          the seed of the battle's randomness (default 1)
          --export-sounds DIR               write every synthesised sound to DIR as WAV files and quit
          --verbose                         echo every log line, and the stack trace of every problem
          --help                            show this text
        """;

    /// <summary>Seconds since the process started (the runtime's own start-up included).</summary>
    public static double SecondsSinceStart() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;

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
            if (type is LogType.Error or LogType.Exception) Console.Error.WriteLine(TerminalLine(msg, stack, type, cmd.verbose));
            else if (cmd.verbose) Console.WriteLine($"[{type}] {msg}");
        };
        if (cmd.listShowcases)
        {
            Console.WriteLine(Showcases.List(""));
            return 0;
        }
        if (cmd.exportSounds != null) return SoundExport.Run(cmd.exportSounds);
        if (cmd.simulate != null && cmd.replay != null) return CheckReplay(cmd.replay);
        if (cmd.simulate != null) return Simulate(cmd);
        return new GameWindow(cmd).Run();
    }
}

public static partial class Program
{
    /// <summary>
    /// A problem as the terminal shows it: one line; its stack trace follows only with --verbose (the log
    /// file in the data folder always has it).
    /// </summary>
    public static string TerminalLine(string message, string stack, LogType type, bool verbose)
    {
        var line = $"[{type}] " + string.Join(" ", (message ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return verbose && !string.IsNullOrEmpty(stack) ? line + "\n" + stack : line;
    }

    /// <summary>Plays a replay headless and prints whether it ended as recorded; 0 when it did, 1 when not or when the file is refused.</summary>
    static int CheckReplay(string path)
    {
        var replay = Fray.Game.Replay.Read(path, out var error);
        bool same = false;
        var battle = replay == null ? null : Fray.Game.BattleScene.Check(replay, out same, out error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        if (!same)
        {
            Console.WriteLine("The replay " + path + " did not end as recorded (recorded: " + replay.outcome + ")");
            return 1;
        }
        Console.WriteLine("The replay ended as recorded: " + battle.Outcome());
        return 0;
    }

    /// <summary>Plays a battle headless at full speed and prints its outcome; 0 when it ended, 1 when refused or undecided.</summary>
    static int Simulate(CommandLine cmd)
    {
        var refused = cmd.stats != null ? Fray.Game.StatsExport.Refusal(cmd.stats) : null;
        if (refused != null)
        {
            Console.Error.WriteLine(refused);
            return 1;
        }
        var battle = Fray.Game.BattleScene.Fight(cmd.simulate, cmd.army, cmd.seed, out var error, noBudget: cmd.noBudget);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        var outcome = battle.Outcome();
        Console.WriteLine(outcome);
        var failed = cmd.stats != null ? Fray.Game.StatsExport.Write(battle.stats, cmd.stats) : null;
        failed ??= cmd.record != null ? battle.replay?.Write(cmd.record) : null;
        if (failed != null)
        {
            Console.Error.WriteLine(failed);
            return 1;
        }
        return outcome.StartsWith("undecided") ? 1 : 0;
    }
}

/// <summary>What the command line asked for.</summary>
public sealed class CommandLine
{
    public bool help, verbose, listShowcases, noBudget;
    public string battle, simulate, army, showcase, hero;
    /// <summary>--replay FILE: a recorded battle to play back (in the window, or checked with --simulate).</summary>
    public string replay;
    /// <summary>--stats FILE: where a simulated battle's statistics go.</summary>
    public string stats;
    /// <summary>--record FILE: where a simulated battle's replay goes.</summary>
    public string record;
    /// <summary>--sandbox [MAP]: the sandbox, on MAP when one is named ("" when not).</summary>
    public string sandbox;
    /// <summary>--keys: keys held on given frames, as a player would press them.</summary>
    public KeyScript keys;
    public int seed = 1;
    public string language;
    public string screenshot;
    public string exportSounds;
    /// <summary>--bench-battle N: the fighters of the drawn battle bench; null when not given.</summary>
    public int? benchBattle;
    /// <summary>--frames N: the frames a screenshot draws, or the frames a bench times; null when not given.</summary>
    public int? frames;
    public int width = 1280, height = 720;
    /// <summary>--quality: the preset drawn at whatever the settings say; null leaves it to them.</summary>
    public GraphicsQuality? quality;

    /// <summary>The window sizes a screen can show (up to 8K); beyond them the window system fails.</summary>
    public const int MinWidth = 320, MaxWidth = 7680, MinHeight = 240, MaxHeight = 4320;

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
            int NextSize(int min, int max)
            {
                var option = args[i];
                var s = Next();
                return int.TryParse(s, out var v) && v >= min && v <= max ? v
                    : throw new ArgumentException($"{option} must be {min} to {max} pixels, got '{s}'");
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
                case "--simulate" when i + 1 < args.Length && args[i + 1] == "--replay": c.simulate = ""; break;
                case "--simulate": c.simulate = Next(); break;
                case "--replay": c.replay = Next(); break;
                case "--army": c.army = Next(); break;
                case "--hero": c.hero = Next(); break;
                case "--stats": c.stats = Next(); break;
                case "--record": c.record = Next(); break;
                case "--sandbox" when i + 1 == args.Length || args[i + 1].StartsWith("--"): c.sandbox = ""; break;
                case "--sandbox": c.sandbox = Next(); break;
                case "--keys": c.keys = KeyScript.Parse(Next()); break;
                case "--seed": c.seed = NextInt(); break;
                case "--screenshot": c.screenshot = Next(); break;
                case "--frames": c.frames = NextInt(); break;
                case "--bench-battle": c.benchBattle = NextInt(); break;
                case "--export-sounds": c.exportSounds = Next(); break;
                case "--quality":
                    var q = Next();
                    c.quality = Enum.TryParse<GraphicsQuality>(q, true, out var chosen) && chosen != GraphicsQuality.Auto && !char.IsDigit(q[0]) ? chosen
                        : throw new ArgumentException($"--quality must be low, medium or high, got '{q}'");
                    break;
                case "--width": c.width = NextSize(MinWidth, MaxWidth); break;
                case "--height": c.height = NextSize(MinHeight, MaxHeight); break;
                default: throw new ArgumentException("Unknown option: " + args[i]);
            }
        }
        if (c.showcase != null && Showcases.Named(c.showcase) == null)
            throw new ArgumentException("Unknown showcase: " + c.showcase);
        if ((c.battle != null || c.simulate != null && c.replay == null) && string.IsNullOrWhiteSpace(c.army)) throw new ArgumentException("A battle needs --army KIND:COUNT,...");
        if (c.stats != null && c.simulate == null) throw new ArgumentException("--stats goes with --simulate");
        return c;
    }
}
