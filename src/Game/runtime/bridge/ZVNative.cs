using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Sound;

namespace Tintaloo.Runtime.Bridge;

/// <summary>
/// The game's one way to the platform side. Outward every request is a numbered action with one text parameter,
/// sent one way, with a reply callback, or as a call that returns text at once; inward the platform's messages
/// arrive through <see cref="Native_Callback"/>. On top sit typed operations, files in the writable folder,
/// the in-memory reward-unlock map, the first-run keys, and the events the rest of the game listens to.
/// </summary>
public abstract partial class ZVNative
{
    /// <summary>The bridge of this run and the promotion client's hooks.</summary>
    private sealed class RunData
    {
        public ZVNative? Instance;
        public Func<bool>? IsMoreGameEnabled;
        public Func<bool>? IsPromoteInterstitialReady;
    }

    private static RunData S => RunState.Get<RunData>();

    public const string ACTION_MESSAGE_SEPARATOR = PlatformActions.MessageSeparator;

    private const string FirstRunKey2 = "isFirstRunAfterInstall2";
    private const string FirstRunKey = "isFirstRunAfterInstall";

    /// <summary>The single bridge of the run, made on first use.</summary>
    public static ZVNative Instance
    {
        get
        {
            return S.Instance ??= new ZVNative_Android();
        }
    }

    public Action? OnRealNameAuthenticationSuceess;
    public Action? OnRealNameAuthenticationUIClose;

    protected string _mCachedChannelName = "";

    public Action? onCallShowInterstitial;
    public event Action? OnInterstitialStart;
    public event Action? OnInterstitialClose;
    public Action? OnInterstitialFail;

    public Action? onCallShowBanner;
    public Action? onCallHideBanner;
    public event Action? OnBannerShow;
    public event Action? OnBannerHide;

    public Action? OnMoreGameShow;
    public Action? OnMoreGameHide;
    public Action? OnFeedListShow;
    public Action? OnFeedListHide;

    /// <summary>The clicked ad's kind as the platform numbers it: 1 banner, 2 interstitial, 3 rewarded video.</summary>
    public event Action<int>? OnAdsClick;

    public Action? onCallShowRewardedVideo;
    public event RewardedVideoCallbackDelegate? OnRewardedVideoReward;
    public event RewardedVideoCallbackDelegate? OnRewardedVideoStart;
    public event RewardedVideoCallbackDelegate? OnRewardedVideoClose;

    /// <summary>Why a rewarded video was not shown: 1 no network, 2 no video ready.</summary>
    public Action<int>? OnRewardedVideoNotReady;

    public HuaWeiGiftCodeDelegate? OnHuaWeiGiftCodeSuccessed;
    public Action? OnShowGDPRDialog;
    public Action<string>? OnBqLogTracked;
    public Action<string>? OnPromoteLogTracked;

    /// <summary>Installed by the promotion client for its run.</summary>
    public static Func<bool>? IsMoreGameEnabledDelegate
    {
        get => S.IsMoreGameEnabled;
        set => S.IsMoreGameEnabled = value;
    }

    public static Func<bool>? IsPromoteInterstitialReadyDelegate
    {
        get => S.IsPromoteInterstitialReady;
        set => S.IsPromoteInterstitialReady = value;
    }

    public Action? OnUserConfirmQuit;

    protected bool s_started;
    protected string s_lastRewardedVideoKey = "";
    protected ActionCallbackDelegate? last_callback_delegate;
    protected readonly Dictionary<string, bool> s_rewardItemUnlockedMap = new(StringComparer.Ordinal);

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool IsStarted => s_started;

    /// <summary>The item key of the last rewarded-video request.</summary>
    public string LastRewardedVideoKey => s_lastRewardedVideoKey;

    // ---- start and first run ----

    /// <summary>Marks the bridge started and moves the first-run keys on; called once per run.</summary>
    public virtual void Start(string packageName)
    {
        Log.Info("ZVLibrary: Start " + packageName);
        s_started = true;
        if (StoredSettings.GetInt(FirstRunKey2, 1) == 1) StoredSettings.SetInt(FirstRunKey2, 0);
        else StoredSettings.SetInt(FirstRunKey, 0);
        StoredSettings.Save();
    }

    public abstract void SetZorvaNativeAndroidVersion(int version);

    /// <summary>True for the whole first run after installation, and in the second run until <see cref="Start"/>.</summary>
    public virtual bool IsFirstRunAfterInstall() => StoredSettings.GetInt(FirstRunKey, 1) == 1;

    public virtual void OpenURL(string url, bool openInApp = false) => Application.OpenUrl(url);

    public virtual string GetThisAppVerName() => Application.Version;

    // ---- the carriers ----

    public abstract void CallAction_Void(int action, string param);

    /// <summary>Makes the callback the reply slot (also when it is none), then sends.</summary>
    public abstract void CallAction_Void_Callback(int action, int tag, string param, ActionCallbackDelegate? callback);

    public abstract string CallAction_Retstr(int action, string param);

    // ---- typed operations ----

    public virtual void InstallShortcut(string message) { }

    public virtual void ShowMessageBox(string text) { }

    public virtual void ShowMessageBoxYesNo(string text, int tag, ActionCallbackDelegate? callback) { }

    public abstract void ShowBanner(string adsId, char size, int x, int y);

    public virtual void HideBanner()
    {
        onCallHideBanner?.Invoke();
        CallAction_Void(PlatformActions.HideBanner, "");
    }

    public virtual void RemoveBanner() => CallAction_Void(PlatformActions.RemoveBanner, "");

    public virtual bool IsInterstitialReady() => true;

    public virtual void ShowInterstitial(InterstitialLocation location)
    {
        onCallShowInterstitial?.Invoke();
        CallAction_Void(PlatformActions.ShowInterstitial, ((int)location).ToString(CultureInfo.InvariantCulture));
    }

    public virtual void QuitApplication() => Application.Quit();

    /// <summary>The rating prompt, or without a prompt the rating page: "title,msg,rateUrl," and "1" or "0".</summary>
    public virtual void CallRating(bool prompt, string title, string msg, string rateUrl, bool bnewVersionRateAgain)
    {
        var param = string.Join(",", title, msg, rateUrl) + "," + (bnewVersionRateAgain ? "1" : "0");
        CallAction_Void(prompt ? PlatformActions.RatingPrompt : PlatformActions.RatingPage, param);
    }

    public virtual void PromptForRating(string title, string msg, string rateUrl, bool bnewVersionRateAgain) =>
        CallRating(true, title, msg, rateUrl, bnewVersionRateAgain);

    public abstract string GetChannelName();

    /// <summary>The channel name, asked once and kept when not empty.</summary>
    public string CachedChannelName
    {
        get
        {
            if (!string.IsNullOrEmpty(_mCachedChannelName)) return _mCachedChannelName;
            _mCachedChannelName = GetChannelName() ?? "";
            return _mCachedChannelName;
        }
    }

    public virtual string GetLodestarBIStyleDeviceType() => "";

    public abstract string GetDeviceOSFullname();

    public virtual string GetDeviceUID() => Application.DeviceId;

    public abstract bool IsRewardedVideoReady(bool flag, string key);

    public abstract void ShowRewardedVideo(string key, bool resetItemLocked);

    public virtual bool IsRewardItemUnlocked(string key) => s_rewardItemUnlockedMap.TryGetValue(key, out var v) && v;

    public virtual void SetRewardItemUnlocked(string key, bool value) => s_rewardItemUnlockedMap[key] = value;

    public virtual void ShowAwardDialog(string appId, string url) => CallAction_Void(PlatformActions.AwardPage, appId + "|" + url);

    public virtual bool IsNetworkAvailable() => Reachability != NetworkReachability.NotReachable;

    public virtual bool IsWifiNetworkAvailable() => Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool IsMoreGameEnable() => IsMoreGameEnabledDelegate?.Invoke() ?? false;

    public void InvokeMoreGameEvent(bool isShow)
    {
        if (isShow) OnMoreGameShow?.Invoke();
        else OnMoreGameHide?.Invoke();
    }

    public string GetAppBundleID() => CallAction_Retstr(PlatformActions.AppBundleId, "");

    public void InitPromote() { }

    public void ShowMoreGameDialog(string appId, string defaultUrl) => CallAction_Void(PlatformActions.MoreGamesDialog, appId + "," + defaultUrl);

    public void ReportMoreGameShow(string param) => CallAction_Void(PlatformActions.MoreGamesShown, param);

    public void ReportMoreGameClick(string param) => CallAction_Void(PlatformActions.MoreGamesClicked, param);

    // ---- the machine ----

    /// <summary>The engine's network state, which the platform side feeds.</summary>
    protected static NetworkReachability Reachability => Network.Reachability;

    /// <summary>The master mute flag of the sound player.</summary>
    protected static bool IsMasterMuted => KPSound2D.Mute;

    private static void SetListenerVolume(float volume) => AudioListener.Volume = volume;

    private static void RestoreListenerVolume()
    {
        if (!IsMasterMuted) AudioListener.Volume = 1f;
    }
}
