using Tintaloo.Engine;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>A wait that ends once a scene's bundle and its dependencies open; starts the scene's preload when made.</summary>
public class WaitUntilSceneIsReady : CustomWait
{
    /// <summary>Starts the preload of a scene's bundles (scene name, progress, extra dependencies); set by the download helper.</summary>
    public static Action<AssetBundleManager, string, Action<float>?, List<string>?>? StartScenePreload
    {
        get => RunState.Get<Hook>().StartScenePreload;
        set => RunState.Get<Hook>().StartScenePreload = value;
    }

    private sealed class Hook
    {
        public Action<AssetBundleManager, string, Action<float>?, List<string>?>? StartScenePreload;
    }

    public readonly string sceneName;
    public readonly Action<float>? onUpdate;
    public readonly bool isJumpped;
    public readonly List<string>? extraDependencies;

    public WaitUntilSceneIsReady(string sceneName, Action<float>? onProgress = null, List<string>? extraDeps = null)
    {
        this.sceneName = sceneName ?? "";
        onUpdate = onProgress;
        extraDependencies = extraDeps;
        var manager = AssetBundleManager.Instance;
        // A name the manifest does not know needs no waiting: the engine's own load reports whether it exists.
        isJumpped = this.sceneName.Length == 0 || manager == null
            || manager.ResourcesManifest.GetSceneInfoBySceneName(this.sceneName) == null
            || manager.CheckIsSceneReady(this.sceneName, extraDeps);
        if (manager != null) StartScenePreload?.Invoke(manager, this.sceneName, onProgress, extraDeps);
    }

    public override bool KeepWaiting
    {
        get
        {
            if (isJumpped) return false;
            var manager = AssetBundleManager.Instance;
            return manager != null && !manager.CheckIsSceneReady(sceneName, extraDependencies);
        }
    }
}
