/*
 * Formats bundle messages for the engine log; both error overloads end in one method that also
 * records the error in the run's state.
 */
using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>The bundle library's log: errors latch their code (the last one wins; nothing resets it).</summary>
public static class Logger
{
    /// <summary>The latched error code and the errors of this run.</summary>
    private sealed class RunData
    {
        public ErrorCode Code;
        public readonly List<ErrorInfo> Infos = new();
    }

    private static RunData S => RunState.Get<RunData>();

    public static ErrorCode ErrorCode
    {
        get => S.Code;
    }

    /// <summary>
    /// Hands out the live list, so a caller's changes alter the record itself.
    /// </summary>
    public static List<ErrorInfo> ErrorInfos
    {
        get => S.Infos;
    }

    public static void LogError(ErrorCode code, string message)
    {
        // A plain-text error arrives as NotDefined and so leaves an earlier specific code in
        // place.
        if (code != ErrorCode.None && code != ErrorCode.NotDefined) S.Code = code;
        Tintaloo.Engine.Log.Error(message);
        // Skipped while the engine log is off, though the code is still latched.
        if (Tintaloo.Engine.Log.Enabled) S.Infos.Add(new ErrorInfo(code, message));
    }

    public static void LogError(string format, params object?[] args) => LogError(ErrorCode.NotDefined, Format(format, args));
    public static void LogWarning(string format, params object?[] args) => Tintaloo.Engine.Log.Warning(Format(format, args));
    public static void Log(string format, params object?[] args) => Tintaloo.Engine.Log.Info(Format(format, args));

    /// <summary>
    /// Without arguments the text bypasses string.Format, so a stray brace, as in "a{b", cannot
    /// throw.
    /// </summary>
    private static string Format(string format, object?[] args) =>
        args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
}
