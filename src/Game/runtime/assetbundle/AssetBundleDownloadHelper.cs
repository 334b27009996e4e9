using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>
/// Makes bundles present and loaded before they are needed: from the cache or the local tree first, then a
/// reachability test, then a download through the queue, three attempts in all.
/// </summary>
public static class AssetBundleDownloadHelper
{
    public const int DefaultRetry = 2;

    /// <summary>Whether the network can be reached: the engine's network state, which the platform side feeds; tests may replace it.</summary>
    public static Func<bool> IsNetworkReachable = () =>
        GameHost.Current == null || Network.Reachability != NetworkReachability.NotReachable;

    /// <summary>Connects the loaders' hooks to the preloads here.</summary>
    public static void Install()
    {
        AssetBundleManager.StartBackgroundPreload = (manager, infos) =>
            manager.StartTask(PreloadGivenAssetBundlesCoroutine(infos, null, null, null, false));
        // A bundle that arrived but cannot be opened resolves with nothing: the asset load rejects it for good
        // ("Failed load asset from assetbundle:"), since fetching the same file again would not mend it.
        AssetBundleManager.PreloadWithDependencies = (_, info, resolve, reject) =>
            PreloadAssetBundleWithDependenciesCoroutine(info, resolve, reject, null);
        WaitUntilSceneIsReady.StartScenePreload = (manager, scene, progress, extra) =>
            manager.StartTask(PreloadSceneAssetBundles(scene, progress, null, extra));
    }

    private static AssetBundleManager Manager => AssetBundleManager.Instance ?? throw new InvalidOperationException("No bundle manager.");

    public static IEnumerator PreloadAssetBundleCoroutine(AssetBundleInfo info, string source, Action<AssetBundle?>? onSucceed,
        Action<AssetBundleInfo, float>? progressAction, Action<Exception>? onError, int retry)
    {
        var bundle = AssetBundleHelper.GetFromCacheOrFromFile(info);
        if (bundle != null)
        {
            progressAction?.Invoke(info, 1f);
            onSucceed?.Invoke(bundle);
            yield break;
        }
        if (!IsNetworkReachable())
        {
            onError?.Invoke(new Exception("NetworkReachability.NotReachable : " + info));
            yield break;
        }
        if (!Utils.IsSafeFileName(info.fileName))
        {
            onError?.Invoke(new Exception("Bundle file name leaves the bundle folder: " + info.fileName));
            yield break;
        }
        var request = new RequestInfo { assetBundleInfo = info, savePath = Utils.GetFileFullName(info.fileName), url = source };
        var downloader = BaseDownloader.DownloadAsync(request, null);
        downloader.updated = d => progressAction?.Invoke(d.info.assetBundleInfo, d.progress);
        yield return downloader;
        yield return null;
        if (downloader.status == RequestStatus.Failed)
        {
            if (retry > 0)
            {
                // A failed downloader would stay mapped to its address until the queue is idle and answer the
                // retry at once with the old failure; forget it so the next attempt is a real new transfer.
                if (BaseDownloader.Cache.TryGetValue(source, out var stale) && stale == downloader) BaseDownloader.Cache.Remove(source);
                yield return PreloadAssetBundleCoroutine(info, source, onSucceed, progressAction, onError, retry - 1);
                yield break;
            }
            onError?.Invoke(new Exception(downloader.error ?? "download failed"));
            yield break;
        }
        onSucceed?.Invoke(AssetBundleHelper.GetFromCacheOrFromFile(info));
    }

    public static IEnumerator PreloadGivenAssetBundlesCoroutine(List<AssetBundleInfo> infos, Action<float>? loadProgressAction,
        Action<AssetBundle?[]>? onFinished, Action<Exception>? reject, bool isPreload)
    {
        var result = new List<AssetBundle?>();
        var progress = new Dictionary<AssetBundleInfo, float>(ReferenceEqualityComparer.Instance);
        Exception? error = null;
        var manager = Manager;
        foreach (var info in infos)
        {
            var cached = AssetBundleManager.AssetBundleDelegates.IsAssetBundleShouldBeCached?.Invoke(info.assetBundleName) ?? true;
            if (!manager.ResourcesManifest.CheckValid(info))
            {
                result.Add(null);
                continue;
            }
            yield return PreloadAssetBundleCoroutine(info, manager.ResRoot + info.fileName,
                bundle =>
                {
                    if (bundle == null) return;
                    if (isPreload && cached) AssetBundleHelper.DisposeAssetBundle(bundle, false);
                    else result.Add(bundle);
                },
                (record, value) =>
                {
                    progress[record] = value;
                    loadProgressAction?.Invoke(progress.Values.Sum() / infos.Count);
                },
                e => error = e, DefaultRetry);
            if (error != null)
            {
                reject?.Invoke(error);
                yield break;
            }
        }
        onFinished?.Invoke(result.ToArray());
    }

    public static IEnumerator PreloadAssetBundleWithDependenciesCoroutine(AssetBundleInfo info, Action<AssetBundle?>? onFinished,
        Action<Exception>? reject, Action<float>? progress)
    {
        var manager = Manager;
        var mapped = manager.ResourcesManifest.RemapAssetBundleInfo(info);
        var deps = manager.ResourcesManifest.GetAllDependencyInfos(mapped.assetBundleName);
        if (deps.Count > 0)
        {
            AssetBundle?[]? got = null;
            Exception? kept = null;
            yield return PreloadGivenAssetBundlesCoroutine(deps, progress, a => got = a, e => kept = e, false);
            if (got == null || got.Length != deps.Count)
            {
                reject?.Invoke(kept ?? new Exception("Download failed:\nDownloaded: " + (got?.Length ?? 0) + "\nAll: " + deps.Count));
                yield break;
            }
        }
        yield return PreloadAssetBundleCoroutine(mapped, manager.ResRoot + mapped.fileName, onFinished, null, reject, DefaultRetry);
    }

    public static IEnumerator PreloadSceneAssetBundles(string sceneName, Action<float>? loadProgressAction, Action? onFinish, List<string>? extraDependencies)
    {
        var manifest = Manager.ResourcesManifest;
        var scene = manifest.GetSceneInfoBySceneName(sceneName);
        if (scene != null && extraDependencies != null) scene.SetExtraDependencies(extraDependencies);
        var bundle = manifest.FindAssetBundleByScene(scene);
        if (bundle == null || string.IsNullOrEmpty(bundle.assetBundleName))
        {
            yield return null;
            yield break;
        }
        var list = manifest.GetAllDependencyInfos(bundle.assetBundleName);
        list.Add(bundle);
        yield return PreloadGivenAssetBundlesCoroutine(list, loadProgressAction, null, null, false);
        onFinish?.Invoke();
    }

    /// <summary>
    /// Preloads every bundle the manifest marks for preloading, side by side as tasks of <paramref name="host"/>,
    /// reporting finished/total each frame while they run. A failed preload counts as finished, so the caller
    /// never waits for ever; the bundle is fetched again when first needed. Shared by the launchers.
    /// </summary>
    public static IEnumerator PreloadAllMarked(Component host, Action<float>? onProgress)
    {
        var preloads = Manager.ResourcesManifest.GetAllPreloadAssetBundleInfos();
        var finished = 0;
        foreach (var info in preloads)
            host.StartTask(PreloadAssetBundleWithDependenciesCoroutine(info, _ => finished++, _ => finished++, null));
        yield return null;
        if (finished >= preloads.Count) yield break;
        while (true)
        {
            onProgress?.Invoke((float)finished / preloads.Count);
            if (finished >= preloads.Count) { yield return null; yield break; }
            yield return null;
        }
    }
}
