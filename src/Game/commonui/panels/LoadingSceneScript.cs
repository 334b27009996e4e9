using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;
using BundleScenes = Tintaloo.Runtime.AssetBundles.SceneManager;

namespace Tintaloo.CommonUI.Panels;

/// <summary>
/// A scene switch through an additive loading scene: the loading scene fades in over the current one, the current
/// scene is unloaded and memory cleared, an advert may play, the target loads, and the loading scene fades out and
/// goes. The loading scene holds this component (or a subclass) with a canvas group on its object.
/// </summary>
public class LoadingSceneScript : Component
{
    public const float FadeSeconds = 0.2f;
    public const float ProgressSeconds = 0.3f;

    private sealed class RunData
    {
        public string TargetSceneName = "";
        public string CurrentSceneName = "";
        public string LoadingSceneName = "";
        public float LoadingWait;
        public bool IsLoading;
        public bool IsAdPlaying;
    }

    private static RunData S => RunState.Get<RunData>();

    public static string TargetSceneName { get => S.TargetSceneName; set => S.TargetSceneName = value; }
    public static string CurrentSceneName { get => S.CurrentSceneName; set => S.CurrentSceneName = value; }
    public static string LoadingSceneName { get => S.LoadingSceneName; set => S.LoadingSceneName = value; }
    /// <summary>Seconds the loading scene stays up after memory is cleared.</summary>
    public static float LoadingWait { get => S.LoadingWait; set => S.LoadingWait = value; }
    /// <summary>A switch is under way; further requests are ignored until it ends.</summary>
    public static bool IsLoading { get => S.IsLoading; set => S.IsLoading = value; }
    /// <summary>A subclass holds the switch here while its advert plays.</summary>
    public static bool IsAdPlaying { get => S.IsAdPlaying; set => S.IsAdPlaying = value; }

    /// <summary>Optional bar that shows the switch's progress.</summary>
    public Slider? ProgressBar;

    private ZVNative? _bridge;

    /// <summary>Starts a switch to <paramref name="sceneName"/> through the loading scene; ignored while one runs.</summary>
    public static void Load(string sceneName, string loadingSceneName, float loadingWait)
    {
        if (IsLoading) return;
        var host = GameHost.Current;
        if (host == null) return;
        IsLoading = true;
        TargetSceneName = sceneName;
        LoadingSceneName = loadingSceneName;
        LoadingWait = loadingWait;
        CurrentSceneName = host.Scenes.ActiveScene?.Name ?? "";
        host.Scenes.LoadSceneAsync(loadingSceneName, LoadSceneMode.Additive);
    }

    protected override void Start() => StartTask(Switch());

    private IEnumerator Switch()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        _bridge = ZVNative.Instance;
        _bridge.OnRewardedVideoClose += OnRewardedVideoClose;
        var group = GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.Alpha = 0f;
            yield return Tween.Fade(group, 1f, FadeSeconds).WaitForCompletion();
        }

        if (CheckShouldShowAds()) PlayAds();
        var host = GameHost.Current!;
        if (!string.IsNullOrEmpty(CurrentSceneName) && host.Scenes.GetSceneByName(CurrentSceneName) is { } current)
            host.Scenes.UnloadSceneAsync(current);
        DoGarbageCollection();
        if (LoadingWait > 0) yield return new WaitForSeconds(LoadingWait);

        while (IsAdPlaying) yield return null;

        yield return BundleScenes.LoadSceneAsync(TargetSceneName, LoadSceneMode.Single);

        if (group.Exists()) yield return Tween.Fade(group!, 0f, FadeSeconds).WaitForCompletion();
        if (host.Scenes.GetSceneByName(LoadingSceneName) is { } loading && loading != SceneObject.Scene)
            yield return host.Scenes.UnloadSceneAsync(loading);
        Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (_bridge != null) _bridge.OnRewardedVideoClose -= OnRewardedVideoClose;
        _bridge = null;
        // However the switch ends, the next one may start.
        IsLoading = false;
    }

    /// <summary>Unloads the engine's unreferenced assets, collects garbage, then the scripting layer's own.</summary>
    public virtual void DoGarbageCollection()
    {
        Resources.UnloadUnusedAssets();
        GC.Collect();
        DoScriptGarbageCollection();
    }

    public virtual void DoScriptGarbageCollection() { }

    public virtual void OnRewardedVideoClose(string getFreeLockKey, int rewarded) { }

    public virtual void ProgressTo(float p)
    {
        if (!ProgressBar.Exists()) return;
        var bar = ProgressBar!;
        Tween.To(() => bar.Value, v => bar.Value = v, p, ProgressSeconds).SetTarget(bar);
    }

    public virtual void PlayAds() { }

    public virtual bool CheckShouldShowAds() => false;
}
