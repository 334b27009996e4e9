using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;
using static Tintaloo.Runtime.AssetBundles.AssetBundleManager;

namespace Tintaloo.App;

/// <summary>
/// The launch's bundle preloads. A bundle that cannot be had asks the player whether to retry (the bundle library's
/// retry hook); declined, it counts as finished, so the launch never waits for ever, and the bundle is fetched again
/// when first needed.
/// </summary>
public static class LaunchPreloads
{
    /// <summary>
    /// Every preload bundle of the manifest side by side as tasks of <paramref name="host"/>; while some are still
    /// running, once a frame, <paramref name="progress"/> gets finished ÷ total. Without preload bundles it ends
    /// after one frame and reports nothing.
    /// </summary>
    public static IEnumerator RequestPreloads(Component host, Action<float>? progress)
    {
        var infos = AssetBundleManager.Instance?.ResourcesManifest.GetAllPreloadAssetBundleInfos() ?? new List<AssetBundleInfo>();
        var finished = new List<string>();
        foreach (var info in infos)
            host.StartTask(PreloadWithRetry(info, null, finished.Add));
        while (true)
        {
            if (finished.Count >= infos.Count)
            {
                yield return null;
                yield break;
            }
            yield return null;
            progress?.Invoke((float)finished.Count / infos.Count);
        }
    }

    /// <summary>Preloads one bundle with its dependencies; on a failure asks the player, and again while the answer is yes.</summary>
    public static IEnumerator PreloadWithRetry(AssetBundleInfo info, Action<float>? progress, Action<string> onFinished)
    {
        while (true)
        {
            var failed = false;
            yield return AssetBundleDownloadHelper.PreloadAssetBundleWithDependenciesCoroutine(info, _ => { }, e =>
            {
                failed = true;
                Log.Error($"GameLaunch: bundle '{info.assetBundleName}' could not be had: {e.Message}");
            }, progress);
            if (!failed)
            {
                onFinished(info.assetBundleName);
                yield break;
            }
            bool? retry = null;
            var ask = AssetBundleDelegates.OnClickRetry;
            if (ask == null) retry = false;
            else ask(answer => retry = answer);
            while (retry == null) yield return null;
            if (retry == false)
            {
                onFinished(info.assetBundleName);
                yield break;
            }
        }
    }
}
