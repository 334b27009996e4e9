using System.Collections;
using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Framework;

/// <summary>
/// The persistent host of scene replacements, on the object "[LoadingManager]" (kept across scene loads, made on
/// first use). Hosting the work here lets it outlive the scene it takes down.
/// </summary>
public sealed class LoadingManager : Component
{
    public const string HostName = "[LoadingManager]";
    public const string TemporarySceneName = "LoadingTemporary";

    private sealed class RunData
    {
        public LoadingManager? s_Instance;
    }

    private static RunData S => RunState.Get<RunData>();

    public static LoadingManager instance
    {
        get
        {
            if (!S.s_Instance.Exists())
            {
                var host = new SceneObject(HostName);
                SceneObject.DontDestroyOnLoad(host);
                S.s_Instance = host.AddComponent<LoadingManager>();
            }
            return S.s_Instance!;
        }
    }

    /// <summary>The temporary scene's name in a frame: "[LoadingTemporary1532]" in frame 1532.</summary>
    public static string TemporarySceneNameAt(int frameCount) =>
        string.Format(CultureInfo.InvariantCulture, "[{0}{1:D}]", TemporarySceneName, frameCount);

    /// <summary>Starts the replacement and gives its wait at once.</summary>
    public WaitForLoading LoadScene(string sceneName, Func<string, IEnumerator>? releaseStep, Func<string, IEnumerator>? loadStep)
    {
        var wait = new WaitForLoading();
        StartTask(DoLoadScene(sceneName, releaseStep, loadStep, wait));
        return wait;
    }

    private static IEnumerator DoLoadScene(string sceneName, Func<string, IEnumerator>? releaseStep, Func<string, IEnumerator>? loadStep, WaitForLoading wait)
    {
        var scenes = GameHost.Current!.Scenes;
        var old = scenes.ActiveScene;
        // While the old scene goes, no scene the game uses is active; the single-mode load drops this one too.
        var temporary = scenes.CreateScene(TemporarySceneNameAt(Time.FrameCount));
        scenes.SetActiveScene(temporary);
        yield return scenes.UnloadSceneAsync(old);

        if (releaseStep != null) yield return releaseStep(sceneName);

        if (loadStep != null) yield return loadStep(sceneName);
        else yield return scenes.LoadSceneAsync(sceneName, LoadSceneMode.Single);

        wait.Complete();
    }
}
