using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Commands;

/// <summary>The load-time hook that gives a developer build its debug button panel once the first scene is in.</summary>
public static class InitDebugButtons
{
    [AfterFirstSceneLoad]
    public static void Init() => DeveloperTools.FirstSceneLoaded();
}
