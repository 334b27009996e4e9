/*
 * Answers an asset request with a promise, using bundles that open now and downloading only when
 * none does. LoadAssetPromiseAt looks the path up in the manifest and tries its bundles in order;
 * the first to open settles the promise. Otherwise LoadAssetBundleFromWebPromise runs the
 * installed PreloadWithDependencies hook as a task on this manager. A failed fetch goes to
 * OfferRetry, which can start the whole lookup again and pass its outcome to the promise the
 * caller already holds.
 */
using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.AssetBundles;

public sealed partial class AssetBundleManager
{
    /// <summary>
    /// Fetches a bundle and its dependencies (from the local tree, or downloaded) and resolves (with nothing when the
    /// fetched file cannot be opened) or rejects; set by the download helper.
    /// </summary>
    public static Func<AssetBundleManager, AssetBundleInfo, Action<AssetBundle?>, Action<Exception>, IEnumerator>? PreloadWithDependencies
    {
        get => Hooks.PreloadWithDependencies;
        set => Hooks.PreloadWithDependencies = value;
    }

    public Promise<AssetBundle?> LoadAssetBundleFromWebPromise(AssetBundleInfo info) => new((resolve, reject) =>
    {
        if (PreloadWithDependencies == null)
        {
            reject(new Exception("No bundle downloader for " + info.assetBundleName));
            return;
        }
        StartTask(PreloadWithDependencies(this, info, resolve, reject));
    });

    /// <summary>Loads an asset from the bundles, fetching its bundle when needed; a failed fetch can be retried through the user.</summary>
    public Promise<T> LoadAssetPromise<T>(string asset, Action<Action<bool>>? onClickRetry = null, int retryCount = 0) where T : class =>
        LoadAssetPromiseAt<T>(asset.ToLowerInvariant(), onClickRetry);

    /// <summary><see cref="LoadAssetPromise{T}"/> for a path already lower-cased where it entered the lookup.</summary>
    internal Promise<T> LoadAssetPromiseAt<T>(string asset, Action<Action<bool>>? onClickRetry) where T : class
    {
        // The retry hook is shared: the first one supplied stays while set, and OfferRetry uses it
        // even for callers that passed none.
        if (onClickRetry != null && AssetBundleDelegates.OnClickRetry == null) AssetBundleDelegates.OnClickRetry = onClickRetry;
        var result = new Promise<T>();
        try
        {
            // A request made before launch has finished is rejected at once, not queued.
            if (!isReady) { result.Reject(new Exception(typeof(T).Name + " is NOT ready")); return result; }
            var lookup = ResourcesManifest.LookUpAsset(asset);
            if (lookup == null || lookup.Bundles.Count == 0)
            {
                result.Reject(new Exception("can NOT find asset's assetbundles:" + asset));
                return result;
            }
            var key = lookup.Key;
            foreach (var wanted in lookup.Bundles)
            {
                var bundle = Bundles.OpenWithDependencies(wanted, true);
                if (bundle == null) continue;
                // The requested path is tried before the index key, since variant remapping can
                // make them differ. If neither is in this bundle the promise rejects, with no
                // later bundle tried and no download.
                Settle(result, bundle.LoadAsset<T>(asset) ?? bundle.LoadAsset<T>(key), asset);
                return result;
            }
            // Only the first listed bundle is fetched. A fetch that resolves with a null bundle
            // rejects through Settle, so the user is offered a retry only when the fetch itself
            // rejects.
            LoadAssetBundleFromWebPromise(lookup.Bundles[0].Bundle).Then(
                bundle => Settle(result, bundle?.LoadAsset<T>(key), asset),
                failure => OfferRetry(result, failure, key, onClickRetry));
        }
        catch (Exception e)
        {
            result.Reject(e);
        }
        return result;
    }

    private static void Settle<T>(Promise<T> result, T? asset, string path) where T : class
    {
        if (asset != null) result.Resolve(asset);
        else result.Reject(new Exception("Failed load asset from assetbundle:" + path));
    }

    private void OfferRetry<T>(Promise<T> result, Exception failure, string key, Action<Action<bool>>? onClickRetry) where T : class
    {
        var hook = AssetBundleDelegates.OnClickRetry;
        if (hook == null) { result.Reject(failure); return; }
        try
        {
            // The promise stays pending until the hook calls back with true or false.
            hook(retry =>
            {
                if (!retry) { result.Reject(failure); return; }
                // Retrying repeats the lookup, so a bundle that opens by now needs no download,
                // and another failed fetch offers a retry again.
                LoadAssetPromiseAt<T>(key, onClickRetry).Then(v => { result.Resolve(v); }, e => { result.Reject(e); });
            });
        }
        catch (Exception e)
        {
            result.Reject(e);
        }
    }
}
