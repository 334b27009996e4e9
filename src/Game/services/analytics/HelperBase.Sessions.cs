using System.Collections;
using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;

namespace ZORVA.Brightquill;

public abstract partial class HelperBase<T>
{
    public const string SessionIndexKey = "SessionIndex";
    public const string SessionOverKey = "SessionOver";
    /// <summary>A login this many seconds or less after the last session's end keeps its session number.</summary>
    public const long SameSessionSeconds = 60;

    private static readonly TimeSpan DayEndMark = new(23, 59, 59);
    private DateTimeOffset? _lastTick;

    // ---- the once-a-second tick and local midnight ----

    private void StartTick()
    {
        _lastTick = WallClock.Now;
        StartTask(TickLoop());
    }

    private IEnumerator TickLoop()
    {
        var second = new WaitForSecondsRealtime(1f);
        while (true)
        {
            yield return second;
            OnTickBySecond();
        }
    }

    /// <summary>
    /// Ends the session at 23:59:59 local time ("background" and "$session") and starts the next one at midnight
    /// ("$login", a new session number). Each fires once when its moment falls between this tick and the last, so a
    /// slow frame that skips the exact second, or two ticks within one second, neither lose nor repeat it.
    /// </summary>
    public virtual void OnTickBySecond()
    {
        var now = WallClock.Now;
        var last = _lastTick ?? now;
        _lastTick = now;
        if (now <= last) return;
        var dayEnd = new DateTimeOffset(last.Date + DayEndMark, last.Offset);
        if (last < dayEnd && now >= dayEnd)
        {
            TrackJust("background", SecondsSinceSessionStart(now));
            TrackJust("$session", WholeSecondsSinceSessionStart(now), StoredSettings.GetInt(SessionIndexKey, 0));
        }
        var midnight = new DateTimeOffset(last.Date.AddDays(1), last.Offset);
        if (now >= midnight)
        {
            TrackJust("$login");
            sessionStartTime = now;
            StoredSettings.SetInt(SessionIndexKey, StoredSettings.GetInt(SessionIndexKey, 0) + 1);
            StoredSettings.Save();
        }
    }

    private double SecondsSinceSessionStart(DateTimeOffset now) => (now - sessionStartTime).TotalSeconds;

    private long WholeSecondsSinceSessionStart(DateTimeOffset now) => (long)Math.Floor(SecondsSinceSessionStart(now));

    // ---- pause and resume ----

    /// <summary>The start of play: the same as a resume. The game calls it once, right after initialisation.</summary>
    public virtual void TriggerAppStartEvent() => OnApplicationPause(false);

    /// <summary>
    /// A pause posts what was gathered, sends the session's length and stores its end; a resume logs in and starts
    /// a session, with a new number unless the last one ended within a minute. Of the first two resumes of a run,
    /// the second is ignored when it comes within 2 s of the first (the start of play and the engine's own resume).
    /// </summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) Pause();
        else Resume();
    }

    private void Pause()
    {
        TimeSend();
        var now = WallClock.Now;
        TrackJust("background", SecondsSinceSessionStart(now));
        backTime.StartRecord();
        TrackSessionRecord2();
    }

    private void Resume()
    {
        var now = WallClock.Now;
        if (onApplicationPauseNum == 2 && (now - firstOnApplicationPauseTime).TotalSeconds < 2)
        {
            onApplicationPauseNum++;
            return;
        }
        if (onApplicationPauseNum == 1) firstOnApplicationPauseTime = now;
        onApplicationPauseNum++;

        TrackJust("$login");
        sessionStartTime = now;
        _lastTick = now;
        backTime.RecordTime();
        UpdateSessionIndex();
    }

    /// <summary>Stores the session's end and sends its length in whole seconds, when it lasted one or more.</summary>
    public virtual void TrackSessionRecord2()
    {
        var now = WallClock.Now;
        StoredSettings.SetString(SessionOverKey, ConvertToUnixTimestamp(now).ToString(CultureInfo.InvariantCulture));
        var d = WholeSecondsSinceSessionStart(now);
        if (d > 0) TrackJust("$session", d, StoredSettings.GetInt(SessionIndexKey, 0));
    }

    /// <summary>A new session number when this login comes more than a minute after the last end, or before it.</summary>
    public virtual void UpdateSessionIndex()
    {
        var stored = StoredSettings.GetString(SessionOverKey, "0");
        if (!long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var over))
        {
            Log.Error($"[Brightquill] The stored {SessionOverKey} '{stored}' is not a time; this login counts as a new session.");
            over = 0;
        }
        var start = ConvertToUnixTimestamp(sessionStartTime);
        if (start < over || start - over > SameSessionSeconds)
        {
            StoredSettings.SetInt(SessionIndexKey, StoredSettings.GetInt(SessionIndexKey, 0) + 1);
            StoredSettings.Save();
        }
    }

    // ---- time helpers ----

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC, rounded down.</summary>
    public virtual long ConvertToUnixTimestamp(DateTimeOffset time) => (long)Math.Floor((time - DateTimeOffset.UnixEpoch).TotalSeconds);

    /// <summary>1970-01-01 00:00 UTC plus the seconds.</summary>
    public virtual DateTime ConvertFromUnixTimestamp(double seconds) => DateTime.UnixEpoch.AddSeconds(seconds);

    /// <summary>Whether the two times fall on different days.</summary>
    public virtual bool CheckDateChange(DateTime a, DateTime b) => a.Year != b.Year || a.Month != b.Month || a.Day != b.Day;

    /// <summary>Starts the game stopwatch and clears the background and video times.</summary>
    public virtual void TimeStart()
    {
        gameTime.StartRecord();
        backTime.ResetRecordTime();
        videoTime.ResetRecordTime();
    }

    /// <summary>Seconds of play since <see cref="TimeStart"/>, less the recorded background and video times.</summary>
    public virtual double TimeEnd() => gameTime.GetTime() - backTime.GetRecordTime() - videoTime.GetRecordTime();

    // ---- first run ----

    private IEnumerable<object?> FirstRunEvents()
    {
        TrackJust(BrightquillEvent.InstallAction, ZVNative.Instance.GetLodestarBIStyleDeviceType(), ZVNative.Instance.GetDeviceOSFullname(), 0,
            WallClock.LocalZone.StandardName);
        yield return null;
        if (Settings?.trackDeviceInfo ?? true)
        {
            TrackDeviceInfo();
            yield return null;
        }
        TrackDomesticActiveUser();
        yield return null;
    }

    /// <summary>"deviceinfo": model, system, memory, graphics device, memory and interface, texture formats, limits.</summary>
    public virtual void TrackDeviceInfo()
    {
        TrackJust("deviceinfo",
            SystemInfo.DeviceModel,
            SystemInfo.OperatingSystem,
            SystemInfo.SystemMemorySize,
            SystemInfo.GraphicsDeviceName,
            SystemInfo.GraphicsMemorySize,
            SystemInfo.GraphicsDeviceType,
            TextureFormatRuns(SupportedTextureFormats()),
            string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", SystemInfo.MaxTextureSize, SystemInfo.GraphicsShaderLevel, SystemInfo.ProcessorType));
    }

    private static IEnumerable<int> SupportedTextureFormats()
    {
        foreach (var format in Enum.GetValues<TextureFormat>().OrderBy(f => (int)f))
        {
            bool supported;
            try { supported = SystemInfo.SupportsTextureFormat(format); }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException) { supported = false; }
            if (supported) yield return (int)format;
        }
    }

    /// <summary>
    /// Ascending format numbers as runs in upper-case hexadecimal: a run's first value, and "-" with its length when it
    /// holds more than one, joined by "|" (1 to 5, 7, 10 and 11 give "1-5|7|A-2").
    /// </summary>
    public static string TextureFormatRuns(IEnumerable<int> ascending)
    {
        var runs = new List<string>();
        int? start = null;
        var length = 0;
        foreach (var v in ascending)
        {
            if (start != null && v == start + length) { length++; continue; }
            if (start != null) runs.Add(Run(start.Value, length));
            start = v;
            length = 1;
        }
        if (start != null) runs.Add(Run(start.Value, length));
        return string.Join("|", runs);

        static string Run(int first, int count) =>
            first.ToString("X", CultureInfo.InvariantCulture) + (count > 1 ? "-" + count.ToString("X", CultureInfo.InvariantCulture) : "");
    }

    /// <summary>
    /// The install request, once per installation: a GET of the install address with the app id and the device's
    /// facts, signed over that text followed by the key. Every value is escaped before signing, so an outside value
    /// can neither change the query nor be altered on the way (the service checks the sign over what it receives).
    /// </summary>
    public virtual void TrackDomesticActiveUser()
    {
        var settings = Settings;
        if (settings == null) return;
        var bridge = ZVNative.Instance;
        var q = settings.appID +
                "?id=" + Uri.EscapeDataString(bridge.GetDeviceUID()) +
                "&network=" + Uri.EscapeDataString(bridge.GetChannelName()) +
                "&country=CN" +
                "&deviceName=" + Uri.EscapeDataString(bridge.GetLodestarBIStyleDeviceType()) +
                "&osName=android" +
                "&osVersion=" + Uri.EscapeDataString(bridge.GetDeviceOSFullname().Replace("Android ", "", StringComparison.Ordinal));
        var url = settings.domesticActiveUrl;
        Log.Info("Domestic Install Request URL : " + url + q);
        StartTask(Get(url + q, SignOf(q, settings.appKey)));
    }

    // ---- ads and pay ----

    /// <summary>An ad event, batched: the action, the origin, why it failed (empty for none) and the network.</summary>
    public virtual void TrackAds(string eventName, int actionID, int originID, AdsFailReason failed)
    {
        var bridge = ZVNative.Instance;
        var network = bridge.IsWifiNetworkAvailable() ? "ReachableViaLocalAreaNetwork"
            : bridge.IsNetworkAvailable() ? "ReachableViaCarrierDataNetwork"
            : "NotReachable";
        Track(eventName, actionID, originID, failed == AdsFailReason.None ? "" : failed.ToString(), network);
    }

    /// <summary>A purchase, batched as "$pay".</summary>
    public virtual void TrackPayEvent(string revenue, string currencyCode, string skuId, string skuName) =>
        Track(BrightquillEvent.PayAction, revenue, currencyCode, skuId, skuName);
}
