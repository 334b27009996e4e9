/*
 * Records ad and analytics traffic as text for the debug tab. The first read of Instance builds
 * the recorder and attaches it to the bridge, whose events then stamp a time field, append a log
 * line, or both. Each line passes through Append, which masks, time-stamps and trims it. Readers
 * take the joined log texts, which are rebuilt only after a new line, or StatusBlock, which mixes
 * the stored times with readiness asked from the bridge at that moment.
 */
using System.Globalization;
using System.Text;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.DevTools;

/// <summary>
/// The run's record behind the floating panel's debug tab: when the game last asked the platform side for each
/// kind of ad and when it last answered, the ads log (newest 101 lines, with the promotion client's lines) and
/// the analytics log (newest 1001 lines). Made on the first read of <see cref="Instance"/>; it listens from then
/// on, adding its listeners to the bridge's (never replacing one).
/// </summary>
public sealed class DebugInfoManager
{
    public const int AdsLogLines = 101;
    public const int BqLogLines = 1001;
    public const string Masked = "******";

    private sealed class RunData
    {
        public DebugInfoManager? Instance;
    }

    public static DebugInfoManager Instance
    {
        get
        {
            var s = RunState.Get<RunData>();
            if (s.Instance == null)
            {
                // Stored before Attach runs, so a read of Instance while the listeners are being
                // added gets this object and does not build a second one.
                s.Instance = new DebugInfoManager();
                s.Instance.Attach(ZVNative.Instance);
            }
            return s.Instance;
        }
    }

    private readonly List<string> _adsLog = new();
    private readonly List<string> _bqLog = new();
    /// <summary>
    /// Set by each new line and cleared when the joined text is rebuilt; code that changes a log
    /// list must set its flag, or readers keep getting the old text.
    /// </summary>
    private bool _isAdsDirty, _isBqDirty;
    private string _adsLogContent = "", _bqLogContent = "";

    /// <summary>
    /// Each holds the local time of the latest such call or callback, with milliseconds. It is null
    /// until the first one, which StatusBlock prints as nothing after the label.
    /// </summary>
    public string? lastCallShowBanner, lastCallHideBanner, lastBannerShowCallback, lastBannerHideCallback;
    public string? lastCallShowRewardedVideo, lastRewardedVideoStartCallback, lastRewardedVideoCloseCallback, lastRewardedVideoRewardCallback;
    public string? lastCallShowInterstitial, lastInterstitialStartCallback, lastInterstitialCloseCallback;

    /// <summary>Texts never to show (the channels' app secrets of the settings asset); replaced by <see cref="Masked"/> in every line.</summary>
    public List<string> Secrets { get; } = new();

    /// <summary>
    /// Gathers the secrets before Attach adds any listener, so the first recorded line is already
    /// masked. A missing asset, channel list or channel is passed over. Empty secrets must stay out
    /// of the list, because string.Replace throws on an empty search text.
    /// </summary>
    private DebugInfoManager()
    {
        foreach (var channel in SettingReader.ScriptableObject?.channels ?? [])
            if (!string.IsNullOrEmpty(channel?.appSecret)) Secrets.Add(channel.appSecret);
    }

    private void Attach(ZVNative bridge)
    {
        // The lambda captures this object, not the field's value, so each event writes the current
        // time into the field itself through the ref parameter.
        bridge.onCallShowBanner += () => Ads(ref lastCallShowBanner, "---> Call native show banner");
        bridge.onCallHideBanner += () => Ads(ref lastCallHideBanner, "---> Call native hide banner");
        bridge.OnBannerShow += () => Ads(ref lastBannerShowCallback, "<---- Native show banner callback");
        bridge.OnBannerHide += () => Ads(ref lastBannerHideCallback, "<---- Native hide banner callback");
        bridge.onCallShowRewardedVideo += () => Ads(ref lastCallShowRewardedVideo, "---> Call native show rewardedVideo");
        // The key goes into the log line and the second argument is ignored. The time field is
        // shared by all keys, so it shows the latest start whichever key it was for.
        bridge.OnRewardedVideoStart += (key, _) => Ads(ref lastRewardedVideoStartCallback, "<---- Native rewardedVideo start callback, getFree key is [" + key + "]");
        bridge.OnRewardedVideoClose += (key, _) => Ads(ref lastRewardedVideoCloseCallback, "<---- Native rewardedVideo close callback, getFree key is [" + key + "]");
        bridge.OnRewardedVideoReward += (key, _) => Ads(ref lastRewardedVideoRewardCallback, "<---- Native rewardedVideo reward callback, getFree key is [" + key + "]");
        bridge.onCallShowInterstitial += () => Ads(ref lastCallShowInterstitial, "---> Call native show interstitial");
        bridge.OnInterstitialStart += () => Ads(ref lastInterstitialStartCallback, "<---- Native interstitial start callback");
        bridge.OnInterstitialClose += () => Ads(ref lastInterstitialCloseCallback, "<---- Native interstitial close callback");
        bridge.OnPromoteLogTracked += text => RecordAdsLog("Promote: " + text);
        bridge.OnBqLogTracked += text => RecordBqLog("EVENT: " + text);
    }

    /// <summary>
    /// Stamps the field and logs the line in one step. The two formats differ: at five past nine
    /// the field could read "09:05:07:042" while the log line starts with "09:05:07".
    /// </summary>
    private void Ads(ref string? field, string line)
    {
        field = GetTimeNowString(true);
        RecordAdsLog(line);
    }

    public static bool IsRewardedVideoReady => ZVNative.Instance.IsRewardedVideoReady(false, "");
    public static bool IsInterstitialReady => ZVNative.Instance.IsInterstitialReady();
    public static bool IsMoreGameEnabled => ZVNative.Instance.IsMoreGameEnable();

    /// <summary>The local time now, "HH:mm:ss", with ":fff" when <paramref name="showMS"/>.</summary>
    public static string GetTimeNowString(bool showMS) =>
        WallClock.Now.ToString(showMS ? "HH:mm:ss:fff" : "HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The line carries its own line break, and the content properties join lines with another, so
    /// the log shows a blank line between entries.
    /// </summary>
    public static string LogWithFormat(string msg) => GetTimeNowString(false) + " " + msg + "\n";

    public void RecordAdsLog(string msg)
    {
        Append(_adsLog, AdsLogLines, msg);
        _isAdsDirty = true;
    }

    public void RecordBqLog(string msg)
    {
        Append(_bqLog, BqLogLines, msg);
        _isBqDirty = true;
    }

    /// <summary>
    /// Makes room before adding, so a log never exceeds its cap: with 101 ads lines stored, the
    /// oldest goes and the new one brings the count back to 101. Removing one is enough because
    /// lines enter one at a time, through here.
    /// </summary>
    private void Append(List<string> log, int cap, string msg)
    {
        if (log.Count >= cap) log.RemoveAt(0);
        log.Add(LogWithFormat(Mask(msg)));
    }

    /// <summary>
    /// Matches exact case. It works on the message before it is stored, so a secret added to the
    /// list later does not change lines already in the logs.
    /// </summary>
    private string Mask(string msg)
    {
        foreach (var secret in Secrets) msg = msg.Replace(secret, Masked, StringComparison.Ordinal);
        return msg;
    }

    public IReadOnlyList<string> AdsLog => _adsLog;
    public IReadOnlyList<string> BqLog => _bqLog;

    /// <summary>
    /// Joins the lines when read, not when recorded: ten new lines between two reads cost one join,
    /// and a read with nothing new returns the same string.
    /// </summary>
    public string AdsLogContent
    {
        get
        {
            if (_isAdsDirty) { _adsLogContent = string.Join("\n", _adsLog); _isAdsDirty = false; }
            return _adsLogContent;
        }
    }

    public string BqLogContent
    {
        get
        {
            if (_isBqDirty) { _bqLogContent = string.Join("\n", _bqLog); _isBqDirty = false; }
            return _bqLogContent;
        }
    }

    /// <summary>The debug tab's ad status block.</summary>
    public string StatusBlock()
    {
        const string T = "   ", I = "       ";
        var b = new StringBuilder();
        // Ends lines with a plain '\n' on every platform, which AppendLine would not do.
        void Line(string s) => b.Append(s).Append('\n');
        Line(T + "Banner广告：");
        Line(I + "上一次调用Show：" + lastCallShowBanner);
        Line(I + "上一次调用Hide：" + lastCallHideBanner);
        Line(I + "上一次Show回调：" + lastBannerShowCallback);
        Line(I + "上一次Hide回调：" + lastBannerHideCallback);
        Line(T + "RewardedVideo广告：");
        // Readiness is asked from the bridge each time the block is built, unlike the times around
        // it, so this line can change with no new event.
        Line(I + "是否Ready：" + (IsRewardedVideoReady ? "True" : "False"));
        Line(I + "上一次调用Show：" + lastCallShowRewardedVideo);
        Line(I + "上一次Start回调：" + lastRewardedVideoStartCallback);
        Line(I + "上一次Close回调：" + lastRewardedVideoCloseCallback);
        Line(I + "上一次Rewarded回调：" + lastRewardedVideoRewardCallback);
        Line(T + "Interstitial广告：");
        Line(I + "是否Ready：" + (IsInterstitialReady ? "True" : "False"));
        Line(I + "上一次调用Show：" + lastCallShowInterstitial);
        Line(I + "上一次Start回调：" + lastInterstitialStartCallback);
        Line(I + "上一次Close回调：" + lastInterstitialCloseCallback);
        Line(T + "MoreGame：");
        Line(I + "MoreGame后台是否开启且有数据：" + (IsMoreGameEnabled ? "True" : "False"));
        return b.ToString();
    }
}
