using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>Opens bundles and keeps every opened bundle for the run, so each is opened once.</summary>
public static class AssetBundleHelper
{
    private static readonly OrderedDictionary<string, AssetBundle> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, AssetBundle> s_byHash = new();
    private static RunScope s_run;

    public static OrderedDictionary<string, AssetBundle> cachedAssetBundleDic { get { Renew(); return s_byName; } }
    public static Dictionary<int, AssetBundle> cachedAssetBundleHashDic { get { Renew(); return s_byHash; } }

    public static AssetBundle? GetCachedAssetBundle(AssetBundleInfo info, string assetName)
    {
        Renew();
        if (info.hashCode != 0 && s_byHash.TryGetValue(info.hashCode, out var fast))
        {
            if (fast.IsLoaded) return fast;
            s_byHash.Remove(info.hashCode);
        }
        if (s_byName.TryGetValue(info.assetBundleName, out var named) && named.IsLoaded)
        {
            var hash = named.GetHashCode();
            s_byHash[hash] = named;
            info.hashCode = hash;
            return named;
        }
        if (string.IsNullOrEmpty(assetName)) return null;
        foreach (var kv in s_byName)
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
        Renew();
        if (bundle == null || !bundle.IsLoaded) return;
        s_byName[name] = bundle;
    }

    public static void DisposeAssetBundle(AssetBundle? bundle, bool unloadAllAssets)
    {
        if (bundle == null) return;
        Renew();
        s_byName.Remove(bundle.Name);
        var record = AssetBundleManager.Instance?.ResourcesManifest.GetAssetBundleInfo(bundle.Name);
        if (record != null) record.hashCode = 0;
        bundle.Unload(unloadAllAssets);
    }

    private static void Renew()
    {
        if (!s_run.IsNewRun()) return;
        s_byName.Clear();
        s_byHash.Clear();
    }
}
