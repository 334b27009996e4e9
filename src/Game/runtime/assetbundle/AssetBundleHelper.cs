using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>Opens bundles and keeps every opened bundle for the run, so each is opened once.</summary>
public static class AssetBundleHelper
{
    /// <summary>The bundles loaded in this run, by name and by hash.</summary>
    private sealed class RunData
    {
        public readonly OrderedDictionary<string, AssetBundle> ByName = new(StringComparer.Ordinal);
        public readonly Dictionary<int, AssetBundle> ByHash = new();
    }

    private static RunData S => RunState.Get<RunData>();

    public static OrderedDictionary<string, AssetBundle> cachedAssetBundleDic => S.ByName;
    public static Dictionary<int, AssetBundle> cachedAssetBundleHashDic => S.ByHash;

    public static AssetBundle? GetCachedAssetBundle(AssetBundleInfo info, string assetName)
    {
        if (info.hashCode != 0 && S.ByHash.TryGetValue(info.hashCode, out var fast))
        {
            if (fast.IsLoaded) return fast;
            S.ByHash.Remove(info.hashCode);
        }
        if (S.ByName.TryGetValue(info.assetBundleName, out var named) && named.IsLoaded)
        {
            var hash = named.GetHashCode();
            S.ByHash[hash] = named;
            info.hashCode = hash;
            return named;
        }
        if (string.IsNullOrEmpty(assetName)) return null;
        foreach (var kv in S.ByName)
            if (kv.Value.IsLoaded && kv.Value.Contains(assetName)) return kv.Value;
        return null;
    }

    public static AssetBundle? LoadAssetBundle(AssetBundleInfo? info, string assetName)
    {
        if (info == null || string.IsNullOrEmpty(info.assetBundleName)) return null;
        var manager = AssetBundleManager.Instance;
        if (manager == null) return null;
        var cached = GetCachedAssetBundle(info, assetName);
        if (cached != null) return cached;
        if (!Utils.IsSafeFileName(info.fileName))
        {
            Logger.LogError("Bundle file name leaves the bundle folder: " + info.fileName);
            return null;
        }
        var path = Utils.GetFileFullName(info.fileName);
        if (!File.Exists(path))
            FileHelper.SyncCopyStreamingAssetsToFile(Utils.GetInitialFileFullName(info.fileName), path);
        return File.Exists(path) ? CreateFromFile(info, path) : null;
    }

    public static AssetBundle? GetFromCacheOrFromFile(AssetBundleInfo info) => GetCachedAssetBundle(info, "") ?? LoadAssetBundle(info, "");

    /// <summary>Opens a local bundle file; a file shorter than the manifest size is an incomplete download and is never opened.</summary>
    public static AssetBundle? CreateFromFile(AssetBundleInfo info, string path)
    {
        if (!File.Exists(path)) return null;
        var length = new FileInfo(path).Length;
        if (length < info.size) return null;
        if (length > info.size && info.size > 0)
            Logger.LogError("Download size larger than should be! : " + info.assetBundleName);
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle == null) return null;
        bundle.Name = info.assetBundleName;
        CacheAssetBundle(bundle, info.assetBundleName);
        return bundle;
    }

    /// <summary>Opens bundle bytes, refusing data whose CRC differs from the manifest's.</summary>
    public static AssetBundle? CreateFromMemory(AssetBundleInfo info, byte[] bytes)
    {
        var cached = GetCachedAssetBundle(info, "");
        if (cached != null) return cached;
        var bundle = AssetBundle.LoadFromMemory(bytes, info.crc, info.assetBundleName);
        if (bundle == null) return null;
        bundle.Name = info.assetBundleName;
        CacheAssetBundle(bundle, info.assetBundleName);
        return bundle;
    }

    public static void CacheAssetBundle(AssetBundle? bundle, string name)
    {
        if (bundle == null || !bundle.IsLoaded) return;
        S.ByName[name] = bundle;
    }

    public static void DisposeAssetBundle(AssetBundle? bundle, bool unloadAllAssets)
    {
        if (bundle == null) return;
        S.ByName.Remove(bundle.Name);
        var record = AssetBundleManager.Instance?.ResourcesManifest.GetAssetBundleInfo(bundle.Name);
        if (record != null) record.hashCode = 0;
        bundle.Unload(unloadAllAssets);
    }
}
