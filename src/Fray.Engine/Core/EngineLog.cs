using System.Diagnostics;

namespace Fray.Engine;

/// <summary>The kinds of engine log entries, numbered as the game's log routing expects.</summary>
public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>
/// The engine's log. Every message is handed to the threaded listeners on the thread that logs it;
/// nothing here locks, formats for display or touches the scene.
/// </summary>
public static class EngineLog
{
    /// <summary>Called for every message with (message, stack trace, type), on the logging thread.</summary>
    public static event Action<string, string, LogType> logMessageReceivedThreaded;

    /// <summary>Optional echo of every entry (the App writes them to the terminal and the log file).</summary>
    public static Action<string, string, LogType> echo;

    public static void Log(string message) => Write(message, "", LogType.Log);
    public static void Warning(string message) => Write(message, "", LogType.Warning);
    public static void Error(string message) => Write(message, new StackTrace(1, true).ToString(), LogType.Error);

    public static void Exception(Exception e)
    {
        if (e == null) return;
        Write(e.GetType().Name + ": " + e.Message, e.StackTrace ?? "", LogType.Exception);
    }

    public static void Write(string message, string stackTrace, LogType type)
    {
        message ??= "";
        stackTrace ??= "";
        try { echo?.Invoke(message, stackTrace, type); } catch { /* an echo must never break logging */ }
        var listeners = logMessageReceivedThreaded;
        if (listeners == null) return;
        foreach (Action<string, string, LogType> l in listeners.GetInvocationList())
        {
            try { l(message, stackTrace, type); } catch { /* a faulty listener does not stop the others */ }
        }
    }

    /// <summary>Drops every listener; a new scene starts with a clean log.</summary>
    internal static void ResetListeners() => logMessageReceivedThreaded = null;
}
