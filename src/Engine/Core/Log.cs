using System.Diagnostics;

namespace Tintaloo.Engine;

/// <summary>Kinds of log message; the numbers are the ones log listeners receive.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// The one log of the process, behind a global switch. The switch quiets the chatter (information, warnings and
/// asserts) of a build shipped with logging off; errors and exceptions are always written, because they are the
/// only trail a failure leaves.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();

    /// <summary>The global switch: when off, only errors and exceptions are written and raised.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Whether messages are also written to the console (standard output, errors to standard error).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Raised for every message with its text, stack trace and type. May be raised from any thread.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    public static void Info(string message) => Write(LogType.Log, message, null);
    public static void Warning(string message) => Write(LogType.Warning, message, null);
    public static void Error(string message) => Write(LogType.Error, message, null);
    public static void Assert(bool condition, string message) { if (!condition) Write(LogType.Assert, message, null); }

    // Interpolated messages come here: their numbers are written with the invariant culture; information and warnings
    // are not even built while the switch is off.
    public static void Info(ref LogChatterText message) => Write(LogType.Log, message.ToStringAndClear(), null);
    public static void Warning(ref LogChatterText message) => Write(LogType.Warning, message.ToStringAndClear(), null);
    public static void Error(ref LogText message) => Write(LogType.Error, message.ToStringAndClear(), null);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogType.Exception, context == null ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}", e.StackTrace ?? "");

    public static void Write(LogType type, string message, string? stackTrace)
    {
        if (!Enabled && type is not (LogType.Error or LogType.Exception)) return;
        stackTrace ??= type is LogType.Error or LogType.Exception or LogType.Assert ? new StackTrace(2, false).ToString() : "";
        if (WriteToConsole)
        {
            lock (s_lock)
            {
                var w = type is LogType.Log ? Console.Out : Console.Error;
                w.WriteLine($"[{Label(type)}] {message}");
                if (type == LogType.Exception && stackTrace.Length > 0) w.WriteLine(stackTrace);
            }
        }
        try { MessageReceived?.Invoke(message, stackTrace, type); }
        catch (System.Exception e) { Console.Error.WriteLine($"[error] log listener failed: {e.Message}"); }
    }

    private static string Label(LogType t) => t switch
    {
        LogType.Error => "error",
        LogType.Assert => "assert",
        LogType.Warning => "warning",
        LogType.Exception => "exception",
        _ => "info",
    };

    internal static void ResetListeners() => MessageReceived = null;
}
