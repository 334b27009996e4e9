using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.AssetBundles;

public sealed partial class AssetBundleManager
{
    /// <summary>The hooks the download helper installs when a manager starts; a new run starts with none.</summary>
    private sealed class LoaderHooks
    {
        public Action<AssetBundleManager, List<AssetBundleInfo>>? StartBackgroundPreload;
        public Func<AssetBundleManager, AssetBundleInfo, Action<AssetBundle?>, Action<Exception>, System.Collections.IEnumerator>? PreloadWithDependencies;
    }

    private static LoaderHooks Hooks => RunState.Get<LoaderHooks>();

    /// <summary>Starts a background preload of bundles that could not be opened (set by the download helper).</summary>
    public static Action<AssetBundleManager, List<AssetBundleInfo>>? StartBackgroundPreload
    {
        get => Hooks.StartBackgroundPreload;
        set => Hooks.StartBackgroundPreload = value;
    }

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
        return Bundles.OpenWithDependencies(new BundleToOpen(info, ResourcesManifest.GetAllDependencyInfos(info.assetBundleName)), logError);
    }

    public T? LoadAsset<T>(string assetPath, bool logError) where T : class => LoadAssetAt<T>(assetPath.ToLowerInvariant(), logError);

    /// <summary><see cref="LoadAsset{T}"/> for a path already lower-cased where it entered the lookup.</summary>
    internal T? LoadAssetAt<T>(string path, bool logError) where T : class
    {
        if (!isReady) return null;
        try
        {
            var lookup = ResourcesManifest.LookUpAsset(path);
            return lookup == null ? null : OpenAndLoad<T>(lookup, logError, out _);
        }
        catch (Exception e)
        {
            Logger.LogError(ErrorCode.ExceptionError, e.Message);
            return null;
        }
    }

    /// <summary>Like LoadAsset, but when no bundle opens it starts a background preload so a later call can succeed.</summary>
    public T? TryLoadAsset<T>(string asset) where T : class => TryLoadAssetAt<T>(asset.ToLowerInvariant());

    internal T? TryLoadAssetAt<T>(string path) where T : class
    {
        var lookup = ResourcesManifest.LookUpAsset(path);
        if (lookup == null) return null;
        var found = OpenAndLoad<T>(lookup, true, out var opened);
        if (!opened) StartBackgroundPreload?.Invoke(this, lookup.Infos.ToList());
        return found;
    }

    /// <summary>The asset from the first of its bundles that opens (with what it needs); <paramref name="opened"/> says whether any did.</summary>
    private T? OpenAndLoad<T>(AssetLookup lookup, bool logError, out bool opened) where T : class
    {
        foreach (var wanted in lookup.Bundles)
        {
            var bundle = Bundles.OpenWithDependencies(wanted, logError);
            if (bundle == null) continue;
            opened = true;
            return bundle.LoadAsset<T>(lookup.Key);
        }
        opened = false;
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
