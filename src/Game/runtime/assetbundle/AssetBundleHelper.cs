using Tintaloo.Engine;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>
/// Opens bundles and keeps every opened bundle for the run, so each is opened once. The cache is the bundle
/// manager's (<see cref="AssetBundleManager.Bundles"/>); with no manager alive nothing is kept.
/// </summary>
public static class AssetBundleHelper
{
    /// <summary>The live manager's cache, or null; never makes a manager.</summary>
    private static LoadedBundles? Bundles => AssetBundleManager.Live?.Bundles;

    public static OrderedDictionary<string, AssetBundle> cachedAssetBundleDic => Bundles?.ByName ?? new(StringComparer.Ordinal);
    public static Dictionary<int, AssetBundle> cachedAssetBundleHashDic => Bundles?.ByHash ?? new();

    public static AssetBundle? GetCachedAssetBundle(AssetBundleInfo info, string assetName) => Bundles?.GetCached(info, assetName);

    public static AssetBundle? LoadAssetBundle(AssetBundleInfo? info, string assetName) => AssetBundleManager.Instance?.Bundles.Open(info, assetName);

    public static AssetBundle? GetFromCacheOrFromFile(AssetBundleInfo info) => GetCachedAssetBundle(info, "") ?? LoadAssetBundle(info, "");

    /// <summary>Opens a local bundle file; a file shorter than the manifest size is an incomplete download and is never opened.</summary>
    public static AssetBundle? CreateFromFile(AssetBundleInfo info, string path) => (Bundles ?? new LoadedBundles()).CreateFromFile(info, path);

    /// <summary>Opens bundle bytes, refusing data whose CRC differs from the manifest's.</summary>
    public static AssetBundle? CreateFromMemory(AssetBundleInfo info, byte[] bytes) => (Bundles ?? new LoadedBundles()).CreateFromMemory(info, bytes);

    public static void CacheAssetBundle(AssetBundle? bundle, string name) => Bundles?.Keep(bundle, name);

    public static void DisposeAssetBundle(AssetBundle? bundle, bool unloadAllAssets)
    {
        if (bundle == null) return;
        var manager = AssetBundleManager.Live;
        if (manager != null) manager.Bundles.Dispose(bundle, unloadAllAssets, manager.ResourcesManifest);
        else bundle.Unload(unloadAllAssets);
    }
}
