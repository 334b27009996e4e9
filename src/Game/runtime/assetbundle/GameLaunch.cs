using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;

namespace ZVLibraryEngineAssetBundle;

/// <summary>
/// The bundle library's own minimal launcher: waits for the bundle manager, preloads every bundle marked for
/// preloading, waits until the first scene's bundles open, then opens that scene. A manager that ends its launch
/// without being ready is logged and the scene opens at once from the packaged resources. Progress runs 0..1: the
/// preloads fill the first <see cref="preloadRatio"/>, the scene's bundles the rest.
/// </summary>
public sealed class GameLaunch : Component
{
    public string firstSceneName = "";
    public float preloadRatio = 0.6f;
    public Action<float>? OnUpdateProgress;

    protected override void Start() => StartTask(Launch());

    private IEnumerator Launch()
    {
        var manager = AssetBundleManager.Instance;
        if (manager == null) yield break;
        // The manager's launch can end without it being ready (a damaged manifest, a failed copy): waiting on
        // readiness alone would leave a blank window for ever. Start with the packaged resources instead.
        while (!manager.isReady && !manager.LaunchFinished) yield return null;
        if (!manager.isReady)
        {
            Log.Error($"GameLaunch: the bundle manager is not ready ({Logger.ErrorCode}); starting '{firstSceneName}' with the packaged resources");
            OnUpdateProgress?.Invoke(1f);
            var fallbackHost = GameHost.Current;
            if (fallbackHost != null) yield return fallbackHost.Scenes.LoadSceneAsync(firstSceneName, LoadSceneMode.Single);
            yield break;
        }
        yield return RequestPreloads();
        yield return null;
        yield return new WaitUntilSceneIsReady(firstSceneName, p => OnUpdateProgress?.Invoke(preloadRatio + (1 - preloadRatio) * p));
        if (manager.Updater.Busy) yield return null;
        var host = GameHost.Current;
        if (host != null) yield return host.Scenes.LoadSceneAsync(firstSceneName, LoadSceneMode.Single);
    }

    public IEnumerator RequestPreloads() =>
        AssetBundleDownloadHelper.PreloadAllMarked(this, p => OnUpdateProgress?.Invoke(preloadRatio * p));
}
