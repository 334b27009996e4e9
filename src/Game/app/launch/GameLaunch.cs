using System.Collections;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.I18n;
using Tintaloo.Runtime.LruCache;
using ZORVA.Brightquill;
using Tintaloo.Services.Promote;
using static Tintaloo.Runtime.AssetBundles.AssetBundleManager;

namespace Tintaloo.App;

/// <summary>
/// The game's launch, from the launch screen to the first page: the privacy consent on the channel that needs it,
/// the settings language, the promotion client, the retry question for bundles, the disk cache, the bundle manager,
/// the preloads (the first 60 % of the bar) and the first page's scene (the rest), the bridge, ads and sound; then,
/// once loading is over and consent is given, analytics and the first page.
/// </summary>
public sealed class GameLaunch : Component
{
    public const string TemplatePath = "Prefabs/GameLaunch";
    public const string LibraryEngineTemplate = "Prefabs/_ZVLibraryEngine_";
    public const string ConsentChannel = "OPPO_H5";
    public const string FallbackChannel = "OPPO";
    public const string RetryText = "错误|网络错误，是否重试？";
    public const float ConsentTextSize = 1.25f;

    public float preloadRatio = 0.6f;
    public Font? fontAsset;
    public LaunchSceneScript? mLaunchSceneScript;
    public Action? onProgressCompleted;
    public bool isProgressCompleted;
    public bool isPrivacyPolicyCompleted;

    private bool _wentOn;

    /// <summary>Raised with every target the launch gives the bar, in order.</summary>
    public event Action<float>? progressTargetSet;

    /// <summary>The page the launch opens and preloads the scene of: the picture list after five tutorial colourings.</summary>
    public static PageNumber FirstPage =>
        DataGuide.instance.GetEventCount(DataGuide.EventType.GuideColoring) > Function.GuideColoringForPicList ? PageNumber.P001 : PageNumber.P000;

    protected override void Start() => StartTask(StartStep());

    private IEnumerator StartStep()
    {
        var bridge = ZVNative.Instance;
        if (bridge.GetChannelName() == ConsentChannel)
        {
            // The window must open even when the channel's row is missing; it then names the game by its settings.
            var gameName = CommonByte.Instance?.Tem(ConsentChannel)?.DESCRIPTION_NAME ?? SettingReader.ScriptableObject?.GameName ?? "";
            H5PrivacyPolicyManager.Show(gameName, () =>
            {
                isPrivacyPolicyCompleted = true;
                CompletedCallback();
            }, fontAsset, ConsentTextSize);
        }
        else
        {
            isPrivacyPolicyCompleted = true;
        }
        onProgressCompleted = () =>
        {
            isProgressCompleted = true;
            CompletedCallback();
        };

        var settings = SettingReader.ScriptableObject;
        if (settings != null) settings.Language = I18N.isChinese ? SystemLanguage.Chinese : SystemLanguage.English;

        PromoteManager.Instance?.Startup();
        PromoteManager.isPromoteLogEnabled = settings?.IsLogEnabled == true;

        AssetBundleDelegates.OnClickRetry += AskRetry;
        _ = LRUManager.Instance;
        mLaunchSceneScript ??= SceneObject.FindObjectOfType<LaunchSceneScript>();

        var manager = AssetBundleManager.Instance;
        // A manager whose launch ended without being ready (a damaged manifest, a failed copy) would keep this wait
        // going for ever: the game then goes on with what is packaged.
        while (manager != null && !manager.isReady && !manager.LaunchFinished) yield return null;
        if (manager != null && !manager.isReady)
            Log.Error($"GameLaunch: the bundle manager is not ready ({Logger.ErrorCode}); going on with the packaged resources");

        yield return InitSingleCoroutine(manager != null && manager.isReady);
    }

    /// <summary>The bundle library's retry question: "Y" retries, any other answer declines.</summary>
    public static void AskRetry(Action<bool> answer)
    {
        Log.Info("GameLaunch_Retry");
        ZVNative.Instance.ShowMessageBoxYesNo(RetryText, 0, (_, value) => answer(value == "Y"));
    }

    /// <summary>Every preload bundle side by side on this object; the bar gets <see cref="preloadRatio"/> × finished ÷ total.</summary>
    public IEnumerator RequestPreloads() => LaunchPreloads.RequestPreloads(this, p => SetProgress(preloadRatio * p));

    /// <summary>Moves the launch screen's bar; <see cref="progressTargetSet"/> hears every target.</summary>
    private void SetProgress(float p)
    {
        progressTargetSet?.Invoke(p);
        if (mLaunchSceneScript.Exists()) mLaunchSceneScript!.ProgressTo(p);
    }

    private IEnumerator InitSingleCoroutine(bool bundlesReady)
    {
        if (bundlesReady) yield return RequestPreloads();
        yield return null;

        var sceneName = PageNumberSceneNameDict.GetSceneName(FirstPage);
        void SceneProgress(float p) => SetProgress(preloadRatio + (1 - preloadRatio) * p);
        var manager = AssetBundleManager.Instance;
        var sceneBundle = bundlesReady ? manager?.ResourcesManifest.FindAssetBundleByScene(sceneName) : null;
        if (sceneBundle != null && manager != null && !manager.CheckIsSceneReady(sceneName, null))
        {
            yield return LaunchPreloads.PreloadWithRetry(sceneBundle, SceneProgress, _ => { });
            var had = manager.CheckIsSceneReady(sceneName, null);
            // Declined: the page switch loads the scene from what is packaged.
            if (had) yield return new WaitUntilSceneIsReady(sceneName, SceneProgress);
        }
        else if (bundlesReady)
        {
            yield return new WaitUntilSceneIsReady(sceneName, SceneProgress);
        }

        var channel = ZVNative.Instance.GetChannelName();
        Log.Info("CHANNEL:" + channel);
        StartBridge(channel);

        var gameName = SettingReader.ScriptableObject?.GameName ?? "";
        progressTargetSet?.Invoke(0.9f);
        if (mLaunchSceneScript.Exists()) yield return mLaunchSceneScript!.ProgressToCoroutine(0.9f);
        Log.Info("===>" + gameName);
        progressTargetSet?.Invoke(1f);
        if (mLaunchSceneScript.Exists()) yield return mLaunchSceneScript!.ProgressToCoroutine(1f);

        AdsManager.Initialize();
        SoundUtils.Initialize();
        onProgressCompleted?.Invoke();
    }

    /// <summary>Starts the bridge with the package name of the channel's row, or of the "OPPO" row when the channel has none.</summary>
    public static void StartBridge(string? channel = null)
    {
        channel ??= ZVNative.Instance.GetChannelName();
        var table = CommonByte.Instance;
        var row = table?.Tem(channel);
        if (row == null)
        {
            Log.Error("Null [" + channel + "] channelInfo");
            row = table?.Tem(FallbackChannel);
        }
        ZVNative.Instance.Start(row?.PACKAGE_NAME ?? "");
    }

    /// <summary>Goes on to the first page once loading has finished and consent is given, whichever comes last.</summary>
    public void CompletedCallback()
    {
        if (!isProgressCompleted || !isPrivacyPolicyCompleted || _wentOn) return;
        _wentOn = true;
        InitBQ.Initialize();
        BrightquillHelper.Instance?.Track("loading");
        Function.GotoFirstPage();
    }
}
