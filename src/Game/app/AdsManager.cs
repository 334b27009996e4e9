using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Bridge;
using ZORVA.Brightquill;

namespace Tintaloo.App;

/// <summary>
/// The game's side of the ads: every ad start, close and click is reported to analytics with its source, ad
/// readiness is polled each frame until known, and the banner and interstitial calls are the game's entry for
/// those ads, which this game does not show (they return at once). Rewarded videos go through the lock state.
/// </summary>
public static class AdsManager
{
    /// <summary>Analytics ad actions.</summary>
    public const int ActionStarted = 1;
    public const int ActionClosed = 2;
    public const int ActionClosedWithoutResult = 3;
    public const int ActionClicked = 4;

    public const float DefaultBannerUIHeight = 104f;
    public const int BridgeVersion = 2;

    private sealed class RunData
    {
        public bool _isInitialized;
        public bool _isInterstitialReady;
        public bool _isRewardedVideoReady;
        public float _bannerUIHeight = DefaultBannerUIHeight;
        public Action? InterstitialCloseCallBack;
        public Action? onRefreshNativeBannerHeight;
        public Action<string, int, int, AdsFailReason>? TrackAds;
    }

    private static RunData S => RunState.Get<RunData>();

    public static bool isInitialized => S._isInitialized;
    public static bool isInterstitialReady => S._isInterstitialReady;
    public static bool isRewardedVideoReady => S._isRewardedVideoReady;

    /// <summary>The UI height the page layout keeps free for a banner.</summary>
    public static float bannerUIHeight => S._bannerUIHeight;

    /// <summary>What a banner of the platform side would report; nothing in this game shows one.</summary>
    internal static void SetBannerUIHeight(float height) => S._bannerUIHeight = height;

    /// <summary>Run after an interstitial has closed.</summary>
    public static Action? InterstitialCloseCallBack
    {
        get => S.InterstitialCloseCallBack;
        set => S.InterstitialCloseCallBack = value;
    }

    /// <summary>The banner-height event the bottom bars follow. No banner is shown, so nothing raises it.</summary>
    public static Action? onRefreshNativeBannerHeight
    {
        get => S.onRefreshNativeBannerHeight;
        set => S.onRefreshNativeBannerHeight = value;
    }

    /// <summary>Where ad events go: the analytics client of the run unless a test puts its own here.</summary>
    public static Action<string, int, int, AdsFailReason>? trackAds
    {
        get => S.TrackAds;
        set => S.TrackAds = value;
    }

    /// <summary>Once per run: the bridge's interface version, its ad events, the readiness poll and the banner's page hooks.</summary>
    public static void Initialize()
    {
        var s = S;
        if (s._isInitialized) return;
        s._isInitialized = true;

        var bridge = ZVNative.Instance;
        bridge.SetZorvaNativeAndroidVersion(BridgeVersion);
        bridge.OnInterstitialStart += OnInterstitialStartCallback;
        bridge.OnInterstitialClose += OnInterstitialCloseCallback;
        bridge.OnRewardedVideoStart += OnRewardedVideoStartCallback;
        bridge.OnRewardedVideoClose += OnRewardedVideoCloseCallback;
        bridge.OnRewardedVideoReward += OnRewardedVideoRewardCallback;
        bridge.OnAdsClick += OnAdsClickCallback;

        Lifecycle.instance.update.Add(PollReadiness);

        var pages = DataPage.instance;
        pages.onWillGotoPage += _ => HideBanner();
        pages.onEnterPage += _ =>
        {
            if (DataPage.instance.currentPage is not (PageNumber.None or PageNumber.P000 or PageNumber.P001)) ShowBanner();
        };
    }

    /// <summary>Each flag is asked for until it is true, then never again.</summary>
    private static void PollReadiness()
    {
        var s = S;
        var bridge = ZVNative.Instance;
        if (!s._isInterstitialReady) s._isInterstitialReady = bridge.IsInterstitialReady();
        if (!s._isRewardedVideoReady) s._isRewardedVideoReady = bridge.IsRewardedVideoReady(false, "");
    }

    /// <summary>This game shows no interstitial: returns at once.</summary>
    public static void ShowInterstitial() { }

    /// <summary>This game shows no banner: returns at once.</summary>
    public static void ShowBanner() { }

    public static void HideBanner() { }

    public static void OnRewardedVideoStartCallback(string getFreeKey, int rewarded) =>
        Track(EBQEvent.rewardedVideo, ActionStarted, (int)BQSource.rewardedVideoSource, AdsFailReason.None);

    /// <summary>Closed after its reward: closed; closed before any reward: closed without result, the player cancelled.</summary>
    public static void OnRewardedVideoCloseCallback(string getFreeKey, int rewarded)
    {
        var source = (int)BQSource.rewardedVideoSource;
        if (ZVNative.Instance.IsRewardItemUnlocked(getFreeKey)) Track(EBQEvent.rewardedVideo, ActionClosed, source, AdsFailReason.None);
        else Track(EBQEvent.rewardedVideo, ActionClosedWithoutResult, source, AdsFailReason.UserCancel);
    }

    /// <summary>Nothing: the unlock itself belongs to the lock state.</summary>
    public static void OnRewardedVideoRewardCallback(string getFreeKey, int rewarded) { }

    public static void OnInterstitialStartCallback() =>
        Track(EBQEvent.interstitial, ActionStarted, (int)BQSource.interstitialSource, AdsFailReason.None);

    public static void OnInterstitialCloseCallback()
    {
        Track(EBQEvent.interstitial, ActionClosed, (int)BQSource.interstitialSource, AdsFailReason.None);
        BQSource.interstitialSource = EInterstitialSource.None;
        Log.Info("[Tintaloo] Interstitial CD start counting");
        S.InterstitialCloseCallBack?.Invoke();
    }

    /// <summary>1 banner, 2 interstitial, 3 rewarded video; any other kind is not reported.</summary>
    public static void OnAdsClickCallback(int type)
    {
        switch (type)
        {
            case 1: Track(EBQEvent.banner, ActionClicked, (int)BQSource.bannerSource, AdsFailReason.None); break;
            case 2: Track(EBQEvent.interstitial, ActionClicked, (int)BQSource.interstitialSource, AdsFailReason.None); break;
            case 3: Track(EBQEvent.rewardedVideo, ActionClicked, (int)BQSource.rewardedVideoSource, AdsFailReason.None); break;
        }
    }

    private static void Track(EBQEvent kind, int action, int source, AdsFailReason reason)
    {
        var name = BQEnum.ToBQAction(kind);
        if (S.TrackAds is { } tracker) tracker(name, action, source, reason);
        else if (BrightquillHelper.Live is { } client) client.TrackAds(name, action, source, reason);
        else Log.Info($"[Track] {name} {action} {source} {reason} (no analytics client)");
    }
}
