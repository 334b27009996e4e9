using System.Collections;
using System.Globalization;
using System.Text;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base.Helpers;
using Tintaloo.Runtime.Base.Singletons;
using Tintaloo.Runtime.Bridge;

namespace ZORVA.Brightquill;

/// <summary>
/// The partner analytics client: turns every <see cref="Track"/> into an event text, gathers the events of about
/// <c>sendGapTime</c> seconds into one signed post, tries a post that timed out or met a server error once more,
/// and hands what finds no network to the offline queue (<see cref="BrokenNetworkLog"/>), which gives it back once
/// the device is online. Its own events (sessions, the first run) are in the other parts of this class.
/// </summary>
public abstract partial class HelperBase<T> : MonoSingleton<T> where T : HelperBase<T>, new()
{
    public const string SeqKey = "BrightquillSeq";
    public const string InstallKey = "_BQ_INSTALL";
    public const int MaxValues = 9;
    public const long MaxSeq = 1000000;

    public const string NotInitializedLog = "[Brightquill]Not initialize, will not send";
    public const string NoInstanceWarning = "未正确初始化[BrightquillHelper],请在游戏启动调用BrightquillHelper.Init!此次操作将不做统计!";
    public const string TooManyValuesWarning = "Brightquill 统计参数不能超过9个!此次操作将不做统计!";
    public const string OfflineLog = "<color=#00FF00>网络异常,暂缓发送:";

    public Func<string, int>? getBQLevel;
    public Action? abTestInstallInit;
    public Action? abTestLoginInit;
    public Func<string>? getABTestConfVersion;

    public readonly TimeRecord gameTime = new();
    public readonly TimeRecord backTime = new();
    public readonly TimeRecord videoTime = new();

    /// <summary>The batch being gathered, or in flight: event texts joined by ",".</summary>
    public string sendJson = "";
    /// <summary>Events gathered while a batch is in flight; they make the next batch.</summary>
    public string waitJson = "";
    public bool isSending;
    /// <summary>Seconds gathered towards the next post.</summary>
    public float costTime;

    public int onApplicationPauseNum = 1;
    public DateTimeOffset firstOnApplicationPauseTime = WallClock.Now;

    public readonly BrightquillHead reuseBQHead = new();
    public readonly BrightquillEvent reuseBQEvent = new();

    public bool isInitialized;
    public DateTimeOffset sessionStartTime = WallClock.Now;

    private static BrightquillSettingAsset? Settings => BrightquillSettingAsset.Instance;

    private static bool Online => Network.Reachability != NetworkReachability.NotReachable;

    // ---- initialisation ----

    /// <summary>
    /// Initialisation as a stepwise task: once per run, it marks the client ready at its first step (so events
    /// tracked right after starting it are taken), sends "$damnit", creates the offline queue, sends the first-run
    /// events after an installation, then starts the once-a-second tick. Each of those steps waits a frame.
    /// </summary>
    public virtual IEnumerator InitializeAsync(Func<string, int>? getBQLevelMethod = null, Action? abTestInstallInitMethod = null,
        Action? abTestLoginInitMethod = null, Func<string>? getABTestConfVersionMethod = null)
    {
        if (isInitialized) yield break;
        isInitialized = true;
        LogForced("==========> 供代码使用的UID:" + ZVNative.Instance.GetDeviceUID() + " <==========");

        getBQLevel = getBQLevelMethod;
        abTestInstallInit = abTestInstallInitMethod;
        abTestLoginInit = abTestLoginInitMethod;
        getABTestConfVersion = getABTestConfVersionMethod;
        if (getBQLevel == null) Log.Error("请传入getBQLevelMethod");

        if (Settings?.isAutoDamnIt ?? true)
        {
            TrackJust("$damnit");
            yield return null;
        }

        BrokenNetworkLog.Init(Transform, Resend);
        yield return null;

        if (StoredSettings.GetInt(InstallKey, 0) == 0)
        {
            abTestInstallInit?.Invoke();
            abTestLoginInit?.Invoke();
            StoredSettings.SetInt(InstallKey, 1);
            StoredSettings.Save();
            yield return null;
            foreach (var step in FirstRunEvents()) yield return step;
        }
        else
        {
            abTestLoginInit?.Invoke();
        }

        StartTick();
    }

    /// <summary>The same work as <see cref="InitializeAsync"/> in one call, without its waits.</summary>
    public virtual void Initialize(Func<string, int>? getBQLevelMethod = null, Action? abTestInstallInitMethod = null,
        Action? abTestLoginInitMethod = null, Func<string>? getABTestConfVersionMethod = null)
    {
        var steps = InitializeAsync(getBQLevelMethod, abTestInstallInitMethod, abTestLoginInitMethod, getABTestConfVersionMethod);
        while (steps.MoveNext()) { }
    }

    /// <summary>Writes one line even while logging is switched off.</summary>
    private static void LogForced(string line)
    {
        var was = Log.Enabled;
        Log.Enabled = true;
        Log.Info(line);
        Log.Enabled = was;
    }

    // ---- tracking ----

    /// <summary>Gathers the event into the next batch (at most nine values). Offline, it goes to the offline queue.</summary>
    public virtual void Track(string eventName, params object?[]? values)
    {
        values ??= Array.Empty<object?>();
        if (!MayTrack(values)) return;
        if (!Online)
        {
            BrokenNetworkLog.AddNewLog(ToJson(eventName, values));
            Log.Info(OfflineLog + eventName + "</color>");
            return;
        }
        var text = SaveJson(eventName, values);
        DebugTap(true, eventName, text);
    }

    /// <summary>Posts the event at once in a batch of its own. Offline, it goes to the offline queue.</summary>
    public virtual void TrackJust(string eventName, params object?[]? values)
    {
        values ??= Array.Empty<object?>();
        if (!MayTrack(values)) return;
        var text = ToJson(eventName, values);
        var online = Online;
        DebugTap(online, eventName, text);
        if (online)
        {
            DoSend(text, false);
        }
        else
        {
            BrokenNetworkLog.AddNewLog(text);
            Log.Info(OfflineLog + eventName + "</color>");
        }
    }

    /// <summary>The waiting form of <see cref="TrackJust"/>: ends when the post has ended.</summary>
    public virtual IEnumerator TrackJustAsync(string eventName, params object?[]? values)
    {
        values ??= Array.Empty<object?>();
        if (!MayTrack(values)) yield break;
        var text = ToJson(eventName, values);
        if (Online)
        {
            yield return DoSendAsync(text, false);
        }
        else
        {
            BrokenNetworkLog.AddNewLog(text);
            Log.Info(OfflineLog + eventName + "</color>");
        }
    }

    private bool MayTrack(object?[] values)
    {
        if (!IsBrightquillEnabled()) return false;
        if (!isInitialized)
        {
            Log.Info(NotInitializedLog);
            return false;
        }
        if (!ReferenceEquals(Live, this))
        {
            Log.Warning(NoInstanceWarning);
            return false;
        }
        if (values.Length > MaxValues)
        {
            Log.Warning(TooManyValuesWarning);
            return false;
        }
        return true;
    }

    private static void DebugTap(bool sent, string eventName, string text)
    {
        var tap = ZVNative.Instance.OnBqLogTracked;
        tap?.Invoke((sent ? "SENT " : "CACHED ") + "<color=#F020F0>" + eventName + "</color>\n" + text);
    }

    /// <summary>Fills the reused event, writes it and resets it for the next one.</summary>
    public virtual string ToJson(string action, params object?[]? values)
    {
        var e = reuseBQEvent;
        e.action.value = action;
        e.time.value = (long)Math.Round((WallClock.UtcNow - DateTimeOffset.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);
        e.seq.value = GetSeq();
        e.networkType.value = Network.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork ? "WIFI" : "4G";
        e.confVersion.value = getABTestConfVersion != null ? getABTestConfVersion() : ConfVersionOf(Application.Version);
        if (values != null)
            foreach (var v in values) e.parameters.Add(TextOf(v));
        e.level = getBQLevel?.Invoke(action) ?? 0;
        var text = e.ToJson();
        e.Reset();
        Log.Info("<color=#00FF00>TRACK-BQ-EVENT:</color> <color=#F020F0>" + action + "</color>\nUID:" + ZVNative.Instance.GetDeviceUID() + "," + text);
        return text;
    }

    /// <summary>A value's text: numbers and dates in the invariant culture, no value as the empty text.</summary>
    public static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>The version without its dots, padded with "0" to four characters (1.2 gives 1200; longer stays).</summary>
    public static string ConfVersionOf(string version)
    {
        var digits = (version ?? "").Replace(".", "", StringComparison.Ordinal);
        return digits.Length >= 4 ? digits : digits.PadRight(4, '0');
    }

    /// <summary>The event text, gathered into the batch being made (or the next one while one is in flight).</summary>
    public virtual string SaveJson(string action, params object?[]? values)
    {
        var text = ToJson(action, values);
        if (isSending) waitJson = Join(waitJson, text);
        else sendJson = Join(sendJson, text);
        return text;
    }

    private static string Join(string joined, string text) => joined.Length == 0 ? text : joined + "," + text;

    /// <summary>The next sequence number: 1 to 1000000, then 1 again; stored at every event.</summary>
    public virtual long GetSeq()
    {
        long value = StoredSettings.GetInt(SeqKey, 1);
        if (value > MaxSeq) value = 1;
        else if (value < 1)
        {
            Log.Error($"[Brightquill] The stored {SeqKey} {value} is not a sequence number; counting starts again at 1.");
            value = 1;
        }
        StoredSettings.SetInt(SeqKey, (int)(value + 1));
        StoredSettings.Save();
        return value;
    }

    public virtual bool IsBrightquillEnabled() => true;
}
