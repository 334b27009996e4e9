namespace Tintaloo.Engine;

/// <summary>What the content layer plugs into every host when it starts: scene files and load-time hooks.</summary>
internal static class ContentSetup
{
    public static void Install(GameHost host)
    {
        host.Scenes.AddSource(SceneFiles.FromResources);
        LoadTimeHooks.Install(host);
    }
}
