using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.AssetBundles;

public sealed partial class AssetBundleManager
{
    /// <summary>Starts a background preload of bundles that could not be opened (set by the download helper).</summary>
    public static Action<AssetBundleManager, List<AssetBundleInfo>>? StartBackgroundPreload;

    public (List<AssetBundleInfo>? Infos, string? Path) FindAllAssetBundleNameByAsset(string asset)
    {
        if (_manifest == null && ResourcesManifest == null)
        {
            Logger.LogError(string.Format("ResourceManifest is null, can not load {0}", asset));
            return (null, null);
        }
        return ResourcesManifest.GetAllAssetBundleInfo(asset);
    }

    /// <summary>Opens a bundle after the bundles its record lists (one level: the manifest lists everything a bundle needs).</summary>
    public AssetBundle? LoadAssetBundleAndDependencies(AssetBundleInfo? info, bool logError)
    {
        if (info == null || string.IsNullOrEmpty(info.assetBundleName))
        {
            Logger.LogError("assetbundlename is null!");
            return null;
        }
        foreach (var dep in ResourcesManifest.GetAllDependencyInfos(info.assetBundleName))
        {
            if (AssetBundleHelper.LoadAssetBundle(dep, "") != null) continue;
            if (logError)
                Logger.LogError(info.assetBundleName + "'s Dependency AssetBundle can't find. Name is " + dep + "!");
            return null;
        }
        return AssetBundleHelper.LoadAssetBundle(info, "");
    }

    public T? LoadAsset<T>(string assetPath, bool logError) where T : class
    {
        if (!isReady) return null;
        try
        {
            var (infos, key) = FindAllAssetBundleNameByAsset(assetPath.ToLowerInvariant());
            if (infos == null || key == null) return null;
            foreach (var info in infos)
            {
                var bundle = LoadAssetBundleAndDependencies(info, logError);
                if (bundle != null) return bundle.LoadAsset<T>(key);
            }
            return null;
        }
        catch (Exception e)
        {
            Logger.LogError(ErrorCode.ExceptionError, e.Message);
            return null;
        }
    }

    /// <summary>Like LoadAsset, but when no bundle opens it starts a background preload so a later call can succeed.</summary>
    public T? TryLoadAsset<T>(string asset) where T : class
    {
        var (infos, key) = FindAllAssetBundleNameByAsset(asset.ToLowerInvariant());
        if (infos == null || key == null) return null;
        foreach (var info in infos)
        {
            var bundle = LoadAssetBundleAndDependencies(info, true);
            if (bundle != null) return bundle.LoadAsset<T>(key);
        }
        StartBackgroundPreload?.Invoke(this, infos);
        return null;
    }

    /// <summary>True when the scene's bundle and its dependencies open now.</summary>
    public bool CheckIsSceneReady(string sceneName, List<string>? extraDeps)
    {
        var scene = ResourcesManifest.GetSceneInfoBySceneName(sceneName);
        if (scene != null && extraDeps != null) scene.SetExtraDependencies(extraDeps);
        var info = ResourcesManifest.FindAssetBundleByScene(scene);
        if (info == null || string.IsNullOrEmpty(info.assetBundleName)) return false;
        return LoadAssetBundleAndDependencies(info, false) != null;
    }
}
