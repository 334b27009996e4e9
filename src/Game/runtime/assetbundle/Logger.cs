using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>The bundle library's log: errors latch their code (the last one wins; nothing resets it).</summary>
public static class Logger
{
    private static ErrorCode s_code;
    private static readonly List<ErrorInfo> s_infos = new();
    private static RunScope s_run;

    public static ErrorCode ErrorCode
    {
        get { Renew(); return s_code; }
    }

    public static List<ErrorInfo> ErrorInfos
    {
        get { Renew(); return s_infos; }
    }

    public static void LogError(ErrorCode code, string message)
    {
        Renew();
        if (code != ErrorCode.None && code != ErrorCode.NotDefined) s_code = code;
        Tintaloo.Engine.Log.Error(message);
        if (Tintaloo.Engine.Log.Enabled) s_infos.Add(new ErrorInfo(code, message));
    }

    public static void LogError(string format, params object?[] args) => LogError(ErrorCode.NotDefined, Format(format, args));
    public static void LogWarning(string format, params object?[] args) => Tintaloo.Engine.Log.Warning(Format(format, args));
    public static void Log(string format, params object?[] args) => Tintaloo.Engine.Log.Info(Format(format, args));

    private static string Format(string format, object?[] args) =>
        args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);

    private static void Renew()
    {
        if (!s_run.IsNewRun()) return;
        s_code = ErrorCode.None;
        s_infos.Clear();
    }
}
