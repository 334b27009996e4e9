using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Framework;

/// <summary>The resource lookup as the view loaders use it: whether the bundles list an asset, and a template by path.</summary>
internal static class ViewTemplates
{
    private static List<AssetBundleInfo>? _indexedInfos;
    private static int _indexedCount = -1;
    private static HashSet<string> _assetPaths = new(StringComparer.Ordinal);

    /// <summary>Whether the bundle manifest lists the manifest's base path + "/" + the name (compared lower-cased).</summary>
    public static bool ExistsAsset(string assetName)
    {
        var manifest = ResourcesManifest.Instance;
        var path = manifest.assetBundleLocateBasePath + "/" + assetName;
        Log.Info("ExistsAsset:" + path);
        return AssetPaths(manifest).Contains(path.ToLowerInvariant());
    }

    /// <summary>The lookup's promise of the template (bundles first, built-in second); null, logged, when asking fails.</summary>
    public static Promise<Template>? LoadPromise(string assetName)
    {
        try
        {
            return ResourcesManager.LoadPromise<Template>(assetName);
        }
        catch (Exception e)
        {
            Log.Error("LoadByRelativePathPromise LoadFaild:" + e);
            return null;
        }
    }

    private static HashSet<string> AssetPaths(ResourcesManifest manifest)
    {
        var infos = manifest.assetBundleInfos;
        if (ReferenceEquals(infos, _indexedInfos) && (infos?.Count ?? 0) == _indexedCount) return _assetPaths;
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var info in infos ?? new List<AssetBundleInfo>())
            foreach (var a in info?.assets ?? new List<string>())
                paths.Add(a.ToLowerInvariant());
        _indexedInfos = infos;
        _indexedCount = infos?.Count ?? 0;
        _assetPaths = paths;
        return paths;
    }
}
