using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.App;

/// <summary>
/// Makes the resource lookup the texture cache's only texture source: every image bound by path comes from the
/// game's asset bundles or, failing that, its built-in resources.
/// </summary>
public static class StaticLoader
{
    private static readonly Func<string, Texture2D?> s_loadTexture = path => ResourcesManager.Load<Texture2D>(path, true);

    static StaticLoader() => InitStaticLoader();

    /// <summary>Installs the load function (always the same one); runs once the first scene has loaded.</summary>
    [AfterFirstSceneLoad]
    public static void InitStaticLoader()
    {
        DynamicAssetManager.LoadTextureDelegate = s_loadTexture;
        // Layout assets are read by the same lookup, so they must be loadable before the first page asks.
        DynamicAssetData.EnsureLoadable();
    }
}
