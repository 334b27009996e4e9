using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>Loads a scene after its bundles are ready (in bundle mode) and outside a busy frame.</summary>
public static class SceneManager
{
    public static IEnumerator LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single,
        Action<float>? onProgress = null, List<string>? extraDeps = null)
    {
        if (SettingReader.ScriptableObject?.isLoadFromAssetBundle == true)
            yield return new WaitUntilSceneIsReady(sceneName, onProgress, extraDeps);
        yield return null;
        if (AssetBundleManager.Instance?.Updater.Busy == true) yield return null;
        var host = GameHost.Current;
        if (host == null) yield break;
        yield return host.Scenes.LoadSceneAsync(sceneName, mode);
    }
}
