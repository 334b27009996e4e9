using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>
/// Turns an asset path into a loaded asset: asset bundles first, built-in resources second
/// (<see cref="TryLoad{T}"/> in the reverse order). Paths are relative to the project's asset root.
/// </summary>
public static partial class ResourcesManager
{
    /// <summary>The lookup prefix fixed in this run.</summary>
    private sealed class RunData
    {
        public string BasePath = "";
    }

    private static RunData S => RunState.Get<RunData>();

    /// <summary>
    /// The lookup prefix, from the manifest's base path; kept from the first use after the manifest has loaded.
    /// Asked earlier (the manager exists but its manifest is still on its way), it is worked out from what is there
    /// and not kept, so an early promise load cannot fix a wrong prefix for the whole run.
    /// </summary>
    public static string BASE_PATH
    {
        get
        {
            if (S.BasePath.Length > 0) return S.BasePath;
            var manager = AssetBundleManager.Instance;
            var raw = manager?.ResourcesManifest.assetBundleLocateBasePath ?? "";
            var p = raw.ToLowerInvariant().Replace('\\', '/').Replace("//", "/");
            var loaded = manager != null && manager.ManifestLoaded;
            if (loaded && !p.StartsWith("assets", StringComparison.Ordinal)) Log.Error("根路径设置错误，资源不能加载！：" + p);
            if (!p.EndsWith('/')) p += "/";
            if (loaded) S.BasePath = p;
            return p;
        }
    }

    private static bool BundlesOn(out AssetBundleManager? manager)
    {
        manager = null;
        if (SettingReader.ScriptableObject?.isLoadFromAssetBundle != true) return false;
        manager = AssetBundleManager.Instance;
        return manager != null && manager.isReady;
    }

    /// <summary>The one place a path is normalised on its way into the lookup; everything below takes it as it is.</summary>
    private static string Normalise(string asset) => asset.ToLowerInvariant();

    public static T? Load<T>(string asset, bool logError = true) where T : class
    {
        if (string.IsNullOrEmpty(asset)) return null;
        return LoadNormalised<T>(Normalise(asset), logError);
    }

    private static T? LoadNormalised<T>(string asset, bool logError) where T : class
    {
        if (BundlesOn(out var manager))
        {
            var basePath = BASE_PATH;
            var bundlePath = asset.Contains(basePath, StringComparison.Ordinal) ? asset : basePath + asset;
            var fromBundle = manager!.LoadAssetAt<T>(bundlePath, logError);
            if (fromBundle != null) return fromBundle;
        }
        return Resources.Load<T>(asset);
    }

    /// <summary>Built-in resources first, then bundles without waiting for any download.</summary>
    public static T? TryLoad<T>(string asset) where T : class
    {
        if (string.IsNullOrEmpty(asset)) return null;
        asset = Normalise(asset);
        var builtIn = Resources.Load<T>(asset);
        if (builtIn != null) return builtIn;
        if (!BundlesOn(out var manager)) return null;
        return manager!.TryLoadAssetAt<T>(BASE_PATH + asset);
    }
}
