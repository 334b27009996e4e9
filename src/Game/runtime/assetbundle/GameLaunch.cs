using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;

namespace ZVLibraryEngineAssetBundle;

/// <summary>
/// The bundle library's own minimal launcher: waits for the bundle manager, preloads every bundle marked for
/// preloading, waits until the first scene's bundles open, then opens that scene. Progress runs 0..1: the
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
        while (!manager.isReady) yield return null;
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
