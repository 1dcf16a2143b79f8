/*
 * Checks the logger from the static calls to the text logs, the entry lists and the log file. A
 * call raises an engine log event, Init makes an Lgme listen to those events, and the messages
 * wait in a queue from which one is taken per frame. Tests therefore call Start first, log, and
 * then run at least as many frames as there are messages before reading the logs. Destroying the
 * logger's object writes out what is still waiting and closes the file.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Fray.Engine;

namespace Fray.Game.Tests;

public class LgmeTests
{
    const string Rule = "----------------------------------------------------";

    /// <summary>
    /// Gives each test its own data folder, set before the logger is initialised, so that log files
    /// of different tests do not mix. The caller disposes the host.
    /// </summary>
    static HeadlessHost Start(out Lgme lgme)
    {
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-log-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(0.02f);
        lgme = new SceneObject("Log").AddComponent<Lgme>();
        Lgme.Init(lgme);
        return host;
    }

    /// <summary>
    /// Matches any run of characters within one line, so the patterns do not depend on the clock or
    /// the culture's date format.
    /// </summary>
    static string Time => @"[^\n]+";

    /// <summary>
    /// No logger is needed, since the engine's event is heard directly. A null in the middle is
    /// written as null, while a null at the end leaves only its separator, as in "a, 1, ".
    /// Exception and Fatal both arrive as Error.
    /// </summary>
    [Fact]
    public void Items_are_joined_and_an_absent_last_item_adds_nothing()
    {
        using var host = new HeadlessHost();
        var heard = new List<(string, LogType)>();
        EngineLog.logMessageReceivedThreaded += (m, _, t) => heard.Add((m, t));
        Lgme.Log("a", 1, null);
        Lgme.Warning("w", null, 2);
        Lgme.Exception("e");
        Lgme.Fatal("f");
        Assert.Equal(new[] { ("a, 1, ", LogType.Log), ("w, null, 2", LogType.Warning), ("e", LogType.Error), ("f", LogType.Error) }, heard);
    }

    /// <summary>
    /// Each log counts for itself, so hello is (1) in the verbose log but (2) in the combined one.
    /// The combined log also names the level before the message.
    /// </summary>
    [Fact]
    public void Warnings_and_verbose_entries_are_numbered_per_log_and_in_the_combined_log()
    {
        using var host = Start(out var lgme);
        Lgme.Warning("careful");
        Lgme.Log("hello");
        // Two messages need two frames, because one is taken per frame.
        host.Frames(2);
        Assert.Matches(new Regex(@"^\(1\) " + Time + " : careful\n\n$"), lgme.warning.val);
        Assert.Matches(new Regex(@"^\(1\) " + Time + " : hello\n\n$"), lgme.verbose.val);
        Assert.Matches(new Regex(@"^\(1\) " + Time + @" \| Warning: careful\n\n\(2\) " + Time + @" \| Log: hello\n\n$"), lgme.all.val);
        Assert.Equal("", lgme.error.val);
        var stamp = lgme.warningLib.Peek().time.ToString("G", CultureInfo.CurrentCulture);
        Assert.StartsWith("(1) " + stamp + " : careful", lgme.warning.val);
    }

    [Fact]
    public void An_engine_exception_goes_to_the_error_log_with_its_stack_below_the_rule()
    {
        using var host = Start(out var lgme);
        var boom = new SceneObject("Boom").AddComponent<Thrower>();
        host.Frames(3);
        // The error log has a space between the message and the line break, which the combined log
        // checked below does not have.
        Assert.Matches(new Regex(@"^\(1\) " + Time + " : InvalidOperationException: boom \n" + Rule + "\n[^\n]*Thrower[^\n]*", RegexOptions.Singleline), lgme.error.val);
        Assert.EndsWith("\n\n", lgme.error.val);
        Assert.Matches(new Regex(@"\(1\) " + Time + @" \| Exception: InvalidOperationException: boom\n" + Rule + "\n.*Thrower"), lgme.all.val);
        Assert.Equal("Exception", lgme.errorLib.Peek().level);
        Assert.Single(lgme.errorLib);
    }

    [Fact]
    public void Exception_logs_and_the_caller_goes_on()
    {
        using var host = Start(out var lgme);
        bool after = false;
        Lgme.Exception("bad data");
        after = true;
        host.Frames(1);
        Assert.True(after);
        Assert.StartsWith("(1) ", lgme.error.val);
        Assert.Contains(" : bad data \n" + Rule + "\n", lgme.error.val);
        var stack = lgme.errorLib.Peek().stackTrack;
        // The stack's first line has to name this test method, so the logger's own calls must not
        // appear above it.
        Assert.Contains(nameof(Exception_logs_and_the_caller_goes_on), stack.Split('\n')[0]); // starts at the caller
    }

    /// <summary>
    /// Ten messages logged at once are spread over ten frames, which bounds the logging work of a
    /// single frame.
    /// </summary>
    [Fact]
    public void Ten_messages_of_one_frame_reach_the_logs_over_ten_frames_in_order()
    {
        using var host = Start(out var lgme);
        host.Frames(1);
        var seen = new List<int>();
        lgme.verbose.UpdateMe(_ => seen.Add(lgme.verboseLib.Count));
        for (int i = 0; i < 10; i++) Lgme.Log("m" + i);
        for (int f = 1; f <= 10; f++)
        {
            host.Frame();
            Assert.Equal(f, lgme.verboseLib.Count);
        }
        host.Frames(3);
        var order = Regex.Matches(lgme.verbose.val, @": (m\d)\n").Select(m => m.Groups[1].Value);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "m" + i), order);
        // Eleven values for ten messages: the leading 0 was recorded while the list was still
        // empty, followed by one value per message taken.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, seen);
    }

    [Fact]
    public void Messages_from_other_threads_are_taken_on_the_main_thread()
    {
        using var host = Start(out var lgme);
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() => { for (int i = 0; i < 25; i++) Lgme.Log("t" + t); })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // 4 threads × 25 messages. They all wait until the host runs a frame, and then need 100
        // frames.
        Assert.Equal(100, lgme.pending);
        host.Frames(100);
        Assert.Equal(100, lgme.verboseLib.Count);
    }

    [Fact]
    public void A_flood_of_entries_keeps_the_newest_in_memory_numbered_on_and_every_one_in_the_file()
    {
        using var host = Start(out var lgme);
        // Ten more than the upper limit checked below, so the list cannot pass unless old entries
        // have been dropped.
        int n = 2 * Lgme.MaxEntries + 10;
        var message = "flooding entry " + new string('x', 200);
        for (int i = 1; i <= n; i++) Lgme.Warning(message + " " + i);
        host.Frames(n);
        Assert.InRange(lgme.warningLib.Count, Lgme.MaxEntries, 2 * Lgme.MaxEntries);
        Assert.Equal(message + " " + n, lgme.warningLib.Peek().rawInfo);
        foreach (var text in new[] { lgme.warning.val, lgme.all.val })
        {
            Assert.InRange(text.Length, 1, Lgme.MaxChars);
            // Trimming has to cut between entries, so the text still begins with the bracket of an
            // entry number.
            Assert.StartsWith("(", text);
            Assert.EndsWith(message + " " + n + "\n\n", text);
        }
        // Cuts out the last entry by searching backwards for a blank line followed by a bracket.
        // Its number is n, so numbering goes on when older entries are dropped.
        Assert.StartsWith($"({n}) ", lgme.warning.val[lgme.warning.val.LastIndexOf("\n\n(", lgme.warning.val.Length - 3, StringComparison.Ordinal)..].TrimStart('\n'));
        host.scene.DestroyImmediate(lgme.sceneObject); // closes the file
        Assert.Equal(n, File.ReadLines(Lgme.logFilePath).Count(l => l.Contains("flooding entry")));
    }

    /// <summary>
    /// The second Init must not subscribe again, or the late message would be listed twice. Three
    /// frames leave time for such a duplicate to turn up.
    /// </summary>
    [Fact]
    public void Init_hooks_once_and_entries_before_it_are_not_heard()
    {
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-log-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost();
        var lgme = new SceneObject("Log").AddComponent<Lgme>();
        Lgme.Log("early");
        lgme.Init();
        lgme.Init();
        Lgme.Log("late");
        host.Frames(3);
        Assert.Single(lgme.verboseLib);
        Assert.Equal("late", lgme.verboseLib.Peek().rawInfo);
    }

    [Fact]
    public void Entries_are_written_to_the_log_file_of_the_data_folder()
    {
        using (var host = Start(out var lgme))
        {
            Lgme.Log("first");
            Lgme.Warning("second");
            // One frame takes only the first message. The second is still waiting when the logger
            // is destroyed and has to reach the file all the same.
            host.Frames(1);
            var scene = host.scene;
            scene.DestroyImmediate(lgme.sceneObject); // the rest is written when the logger goes
        }
        var text = File.ReadAllText(Lgme.logFilePath);
        Assert.Matches(new Regex(@"\(1\) [^\n]+ \| Log: first\n\n\(2\) [^\n]+ \| Warning: second\n\n"), text);
    }

    sealed class Thrower : Behaviour
    {
        bool done;
        public override void Update()
        {
            if (done) return;
            // Set before the throw, so later frames return early and the error list holds exactly
            // one entry.
            done = true;
            throw new InvalidOperationException("boom");
        }
    }
}
