using System.Collections;

namespace Tintaloo.Framework;

/// <summary>
/// Replaces the current scene by another: the old one goes through an empty temporary scene, then a release step
/// and a load step run (either may be left out: without a load step the engine loads the scene by name).
/// </summary>
public static class Loading
{
    public static WaitForLoading LoadScene(string sceneName, Func<string, IEnumerator>? releaseStep = null, Func<string, IEnumerator>? loadStep = null) =>
        LoadingManager.instance.LoadScene(sceneName, releaseStep, loadStep);
}
