using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;

namespace Tintaloo.App;

/// <summary>
/// The first scene of the game, "Launch": the launch screen from its template, a UI event system for the consent
/// window, and the first-scene launcher that starts everything else.
/// </summary>
public static class LaunchScene
{
    public const string Name = "Launch";
    public const string LaunchScreenTemplate = "Prefabs/LaunchScreen";
    public const string LauncherName = "EngineGameLauncher";

    public static void Register(GameHost host) => host.Scenes.RegisterBuilder(Name, _ => Build());

    private static void Build()
    {
        var screen = Resources.Load<Template>(LaunchScreenTemplate)?.Instantiate();
        if (screen?.GetComponent<LaunchSceneScript>() == null) Log.Error($"LaunchScene: no launch screen in '{LaunchScreenTemplate}'");
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        new SceneObject(LauncherName).AddComponent<EngineGameLauncher>();
    }
}
