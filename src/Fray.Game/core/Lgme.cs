using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Globalization;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The game's logger. The static operations write to the engine's log; the one scene component
/// (<see cref="Env.lgme"/>) hears everything the engine logs, from any thread, and keeps the verbose,
/// warning, error and combined logs as observable texts. Entries are taken on the main thread, one per
/// frame, and also written to "log.txt" in the data folder so that a player's problem can be reported.
/// </summary>
public sealed class Lgme : Behaviour
{
    /// <summary>One received log entry.</summary>
    public sealed class Meta
    {
        public DateTime time;
        public string level;
        public string stackTrack;
        public string rawInfo;
    }

    const string Rule = "\n----------------------------------------------------\n";
    public const string LogFileName = "log.txt";
    public const string PreviousLogFileName = "log.prev.txt";
    /// <summary>
    /// The newest entries each log keeps in memory, and the longest its text grows before the oldest part
    /// is cut: a long run or a flood of errors neither fills the memory nor slows every entry down. The
    /// file keeps everything.
    /// </summary>
    public const int MaxEntries = 200, MaxChars = 40_000;

    public static void Log(params object[] msg) => EngineLog.Log(Helper.ArrayString(msg));
    public static void Warning(params object[] msg) => EngineLog.Warning(Helper.ArrayString(msg));
    /// <summary>Logs an error and returns; the caller goes on.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Exception(params object[] msg) => Error(msg);
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Fatal(params object[] msg) => Error(msg);

    // The stack trace begins at the caller of Exception or Fatal.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Error(object[] msg) => EngineLog.Write(Helper.ArrayString(msg), new StackTrace(2, true).ToString(), LogType.Error);

    readonly Updator<string> _verbose = new(""), _warning = new(""), _error = new(""), _all = new("");
    public readonly Stack<Meta> verboseLib = new(), warningLib = new(), errorLib = new();
    public bool inited;
    readonly ConcurrentQueue<Action> logs = new();
    // Entries received by each log: they number the entries, however many are kept.
    int verboseCount, warningCount, errorCount;

    public Updator<string> verbose => _verbose;
    public Updator<string> warning => _warning;
    public Updator<string> error => _error;
    public Updator<string> all => _all;

    static readonly string[] levelNames = Enum.GetNames<LogType>().OrderBy(n => (int)Enum.Parse<LogType>(n)).ToArray();
    Action<Meta>[] routing;
    Action<Meta> errorHandler;
    Action<string, string, LogType> hook;
    StreamWriter file;

    /// <summary>Installs the engine hook of the scene's logger once (start-up).</summary>
    public static void Init(Lgme lgme)
    {
        if (lgme.Exists()) lgme.Init();
    }

    public void Init()
    {
        if (inited) return;
        Action<Meta> onWarning = WarningLog, onVerbose = VerboseLog;
        errorHandler = ErrorLog;
        // Indexed by the engine's log type: Error, Assert, Warning, Log, Exception.
        routing = new[] { errorHandler, onVerbose, onWarning, onVerbose, errorHandler };
        hook = (message, stack, type) => logs.Enqueue(() => Process(message, stack, type));
        EngineLog.logMessageReceivedThreaded += hook;
        OpenFile();
        inited = true;
    }

    public override void Update()
    {
        if (logs.TryDequeue(out var entry)) entry();
    }

    public override void OnDestroy()
    {
        if (hook != null) EngineLog.logMessageReceivedThreaded -= hook;
        hook = null;
        // What is still waiting reaches the file before it closes.
        while (logs.TryDequeue(out var entry)) entry();
        file?.Dispose();
        file = null;
    }

    /// <summary>The number of entries heard but not yet taken into the logs.</summary>
    public int pending => logs.Count;

    void Process(string message, string stack, LogType type)
    {
        int t = (int)type;
        var meta = new Meta
        {
            time = DateTime.Now,
            stackTrack = stack ?? "",
            rawInfo = message ?? "",
            level = t >= 0 && t < levelNames.Length ? levelNames[t] : type.ToString(),
        };
        var handler = t >= 0 && t < routing.Length ? routing[t] : routing[(int)LogType.Log];
        handler(meta);
        bool isError = handler == errorHandler;
        int total = verboseCount + warningCount + errorCount;
        string part = string.Format("({0}) {1} | {2}: {3}{4}\n\n", total, Time(meta), meta.level, meta.rawInfo,
            isError ? Rule + meta.stackTrack : "");
        _all.val = Append(_all.val, part);
        WriteFile(part);
    }

    static string Time(Meta m) => m.time.ToString("G", CultureInfo.CurrentCulture);

    void ErrorLog(Meta m)
    {
        Keep(errorLib, m);
        _error.val = Append(_error.val, string.Format("({0}) {1} : {2} " + Rule + "{3}\n\n", ++errorCount, Time(m), m.rawInfo, m.stackTrack));
    }

    void WarningLog(Meta m)
    {
        Keep(warningLib, m);
        _warning.val = Append(_warning.val, string.Format("({0}) {1} : {2}\n\n", ++warningCount, Time(m), m.rawInfo));
    }

    void VerboseLog(Meta m)
    {
        Keep(verboseLib, m);
        _verbose.val = Append(_verbose.val, string.Format("({0}) {1} : {2}\n\n", ++verboseCount, Time(m), m.rawInfo));
    }

    // Past twice the bound the oldest entries go, so that trimming costs little per entry.
    static void Keep(Stack<Meta> lib, Meta m)
    {
        lib.Push(m);
        if (lib.Count <= 2 * MaxEntries) return;
        var newest = lib.Take(MaxEntries).Reverse().ToArray();
        lib.Clear();
        foreach (var e in newest) lib.Push(e);
    }

    // Past the bound the text keeps its newest half, cut where an entry begins.
    static string Append(string text, string part)
    {
        if (text.Length + part.Length <= MaxChars) return text + part;
        var all = text + part;
        int cut = all.IndexOf("\n\n(", all.Length - MaxChars / 2, StringComparison.Ordinal);
        return cut < 0 ? part : all.Substring(cut + 2);
    }

    /// <summary>The log file of this run; the previous run's file is kept beside it.</summary>
    public static string logFilePath => Path.Combine(Application.persistentDataPath, LogFileName);

    void OpenFile()
    {
        try
        {
            var path = logFilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            if (File.Exists(path)) File.Move(path, Path.Combine(Path.GetDirectoryName(path), PreviousLogFileName), true);
            file = new StreamWriter(path, false) { AutoFlush = true };
        }
        catch (System.Exception e)
        {
            file = null;
            EngineLog.Warning("No log file: " + e.Message);
        }
    }

    void WriteFile(string part)
    {
        if (file == null) return;
        try { file.Write(part); }
        catch (System.Exception) { file = null; } // a full disk must not stop the game
    }
}
