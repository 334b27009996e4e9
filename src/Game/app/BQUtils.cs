using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.App;

/// <summary>
/// Play time for analytics: per page, for the running mini-game and in total, the total kept across runs in whole
/// seconds. The clocks stop while the game is paused and while an ad plays, so that time counts nowhere. Times are
/// spans between two readings of the device's clock; a span that comes out negative (the clock was set back)
/// counts as 0.
/// </summary>
public sealed class BQUtils : MonoSingleton<BQUtils>
{
    public const string TotalTimeKeySuffix = "BQUtilsTotalTime";

    private string m_MiniGameName = "";
    private double m_MiniGamePlayTime;
    private DateTimeOffset m_SessionMiniGameStartTime;
    private Dictionary<string, double> m_PagePlayTimeDict = new(StringComparer.Ordinal);
    private double m_TempPagePlayTime;
    private DateTimeOffset m_SessionPageStartTime;
    private string m_CurrentPage = "";
    private DateTimeOffset m_SessionTotalStartTime;
    private ZVNative? _bridge;

    /// <summary>The device's local date and time.</summary>
    public DateTimeOffset dataTimeNow => WallClock.Now;

    public string miniGameName => m_MiniGameName;

    public double miniGamePlayTime => m_MiniGamePlayTime;

    /// <summary>Whole seconds played in every run, as stored.</summary>
    public float totalPlayTime => StoredSettings.GetInt(TotalTimeKey, 0);

    public static string TotalTimeKey => (SettingReader.ScriptableObject?.GameName ?? "") + TotalTimeKeySuffix;

    protected override void Init()
    {
        base.Init();
        var now = dataTimeNow;
        m_SessionMiniGameStartTime = now;
        m_SessionPageStartTime = now;
        m_SessionTotalStartTime = now;
        _bridge = ZVNative.Instance;
        _bridge.OnInterstitialStart += Settle;
        _bridge.OnRewardedVideoStart += SettleForVideo;
        _bridge.OnInterstitialClose += Restart;
        _bridge.OnRewardedVideoClose += RestartAfterVideo;
    }

    protected override void Dispose()
    {
        if (_bridge != null)
        {
            _bridge.OnInterstitialStart -= Settle;
            _bridge.OnRewardedVideoStart -= SettleForVideo;
            _bridge.OnInterstitialClose -= Restart;
            _bridge.OnRewardedVideoClose -= RestartAfterVideo;
            _bridge = null;
        }
        base.Dispose();
    }

    protected override void OnDestroy()
    {
        Dispose();
        base.OnDestroy();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Settle();
        else Restart();
    }

    private void SettleForVideo(string key, int rewarded) => Settle();

    private void RestartAfterVideo(string key, int rewarded) => Restart();

    /// <summary>Counts the spans so far everywhere; until <see cref="Restart"/> nothing more is counted.</summary>
    private void Settle()
    {
        SettleMiniGamePlayTime();
        StartPage(m_CurrentPage, m_CurrentPage);
        SettleTotalPlayTime();
    }

    /// <summary>Counting starts again from now.</summary>
    private void Restart()
    {
        var now = dataTimeNow;
        m_SessionMiniGameStartTime = now;
        m_SessionPageStartTime = now;
        m_SessionTotalStartTime = now;
    }

    private double SpanSince(DateTimeOffset start) => Math.Max(0, (dataTimeNow - start).TotalSeconds);

    public void StartMiniGame(string gameName)
    {
        m_MiniGamePlayTime = 0;
        m_SessionMiniGameStartTime = dataTimeNow;
        m_MiniGameName = gameName ?? "";
    }

    public void ResetMiniGamePlayTime()
    {
        m_MiniGameName = "";
        m_MiniGamePlayTime = 0;
        m_SessionMiniGameStartTime = dataTimeNow;
    }

    public void SettleMiniGamePlayTime()
    {
        m_MiniGamePlayTime += SpanSince(m_SessionMiniGameStartTime);
        m_SessionMiniGameStartTime = dataTimeNow;
    }

    /// <summary>Times <paramref name="pageNumber"/> from now on; the span so far goes to <paramref name="lastPageNumber"/> when one is named.</summary>
    public void StartPage(string pageNumber, string lastPageNumber)
    {
        m_CurrentPage = pageNumber ?? "";
        if (!string.IsNullOrEmpty(lastPageNumber))
        {
            m_TempPagePlayTime += SpanSince(m_SessionPageStartTime);
            m_SessionPageStartTime = dataTimeNow;
            m_PagePlayTimeDict[lastPageNumber] = m_PagePlayTimeDict.GetValueOrDefault(lastPageNumber) + m_TempPagePlayTime;
        }
        m_TempPagePlayTime = 0;
    }

    public void SettlePagePlayTime() => StartPage(m_CurrentPage, m_CurrentPage);

    public void ResetPagePlayTime()
    {
        m_PagePlayTimeDict = new Dictionary<string, double>(StringComparer.Ordinal);
        m_SessionPageStartTime = dataTimeNow;
    }

    public Dictionary<string, double> GetPagePlayTimeDict() => m_PagePlayTimeDict;

    public double GetPagePlayTime(string pageNumber) => m_PagePlayTimeDict.GetValueOrDefault(pageNumber);

    /// <summary>"{P000:12,P001:30,}": each page with its whole seconds, each followed by a comma.</summary>
    public string GetPagePlayTimeDictString()
    {
        var text = new System.Text.StringBuilder("{");
        foreach (var (page, seconds) in m_PagePlayTimeDict)
            text.Append(page).Append(':').Append(((int)seconds).ToString(CultureInfo.InvariantCulture)).Append(',');
        return text.Append('}').ToString();
    }

    /// <summary>Adds the whole seconds since the last settle to the stored total.</summary>
    public void SettleTotalPlayTime()
    {
        var span = SpanSince(m_SessionTotalStartTime);
        m_SessionTotalStartTime = dataTimeNow;
        var key = TotalTimeKey;
        StoredSettings.SetInt(key, StoredSettings.GetInt(key, 0) + (int)span);
    }
}
