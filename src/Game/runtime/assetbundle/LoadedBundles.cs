using Tintaloo.Engine;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>
/// The bundles the bundle manager has opened, by name and by hash, so each bundle is opened once. The manager owns
/// it (<see cref="AssetBundleManager.Bundles"/>); <see cref="AssetBundleHelper"/> is its static front door.
/// </summary>
public sealed class LoadedBundles
{
    public OrderedDictionary<string, AssetBundle> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, AssetBundle> ByHash { get; } = new();

    /// <summary>The open bundle of the record (by its remembered hash, then its name), or one holding the asset.</summary>
    public AssetBundle? GetCached(AssetBundleInfo info, string assetName)
    {
        if (info.hashCode != 0 && ByHash.TryGetValue(info.hashCode, out var fast))
        {
            if (fast.IsLoaded) return fast;
            ByHash.Remove(info.hashCode);
        }
        if (ByName.TryGetValue(info.assetBundleName, out var named) && named.IsLoaded)
        {
            var hash = named.GetHashCode();
            ByHash[hash] = named;
            info.hashCode = hash;
            return named;
        }
        if (string.IsNullOrEmpty(assetName)) return null;
        foreach (var kv in ByName)
            if (kv.Value.IsLoaded && kv.Value.Contains(assetName)) return kv.Value;
        return null;
    }

    /// <summary>The open bundle, else the one in the local tree (copied there from the packaged folder when missing).</summary>
    public AssetBundle? Open(AssetBundleInfo? info, string assetName)
    {
        if (info == null || string.IsNullOrEmpty(info.assetBundleName)) return null;
        var cached = GetCached(info, assetName);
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

    /// <summary>Opens the bundle after the ones it needs first; null (logged when asked) when any of them fails.</summary>
    public AssetBundle? OpenWithDependencies(BundleToOpen wanted, bool logError)
    {
        if (string.IsNullOrEmpty(wanted.Bundle.assetBundleName))
        {
            Logger.LogError("assetbundlename is null!");
            return null;
        }
        foreach (var dep in wanted.Dependencies)
        {
            if (Open(dep, "") != null) continue;
            if (logError)
                Logger.LogError(wanted.Bundle.assetBundleName + "'s Dependency AssetBundle can't find. Name is " + dep + "!");
            return null;
        }
        return Open(wanted.Bundle, "");
    }

    /// <summary>Opens a local bundle file; a file shorter than the manifest size is an incomplete download and is never opened.</summary>
    public AssetBundle? CreateFromFile(AssetBundleInfo info, string path)
    {
        if (!File.Exists(path)) return null;
        var length = new FileInfo(path).Length;
        if (length < info.size) return null;
        if (length > info.size && info.size > 0)
            Logger.LogError("Download size larger than should be! : " + info.assetBundleName);
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle == null) return null;
        bundle.Name = info.assetBundleName;
        Keep(bundle, info.assetBundleName);
        return bundle;
    }

    /// <summary>Opens bundle bytes, refusing data whose CRC differs from the manifest's.</summary>
    public AssetBundle? CreateFromMemory(AssetBundleInfo info, byte[] bytes)
    {
        var cached = GetCached(info, "");
        if (cached != null) return cached;
        var bundle = AssetBundle.LoadFromMemory(bytes, info.crc, info.assetBundleName);
        if (bundle == null) return null;
        bundle.Name = info.assetBundleName;
        Keep(bundle, info.assetBundleName);
        return bundle;
    }

    public void Keep(AssetBundle? bundle, string name)
    {
        if (bundle == null || !bundle.IsLoaded) return;
        ByName[name] = bundle;
    }

    /// <summary>Forgets and unloads the bundle; the manifest record forgets its hash.</summary>
    public void Dispose(AssetBundle bundle, bool unloadAllAssets, ResourcesManifest? manifest)
    {
        ByName.Remove(bundle.Name);
        var record = manifest?.GetAssetBundleInfo(bundle.Name);
        if (record != null) record.hashCode = 0;
        bundle.Unload(unloadAllAssets);
    }
}
