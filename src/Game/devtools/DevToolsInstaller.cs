using Tintaloo.DevTools.RemoteConsole;
using Tintaloo.DevTools.TestScenes;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base.Settings;

namespace Tintaloo.DevTools;

/// <summary>The developer tools as the game sees them (<see cref="IDeveloperTools"/>); a developer build installs it.</summary>
public sealed class DevToolsInstaller : IDeveloperTools
{
    public const string PanelFont = Tintaloo.DevTools.PanelFont.Requested;

    public const string DevSceneOption = "--dev-scene";

    /// <summary>The test scene the command line asked for ("--dev-scene NAME"), opened once the first scene is in.</summary>
    public string? RequestedScene { get; init; }

    public static void Install() => DeveloperTools.Installed ??= new DevToolsInstaller { RequestedScene = SceneAsked(Environment.GetCommandLineArgs()) };

    public static string? SceneAsked(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count - 1; i++)
            if (args[i] == DevSceneOption) return args[i + 1];
        return null;
    }

    public void RegisterLauncherCommands(SettingAsset settings)
    {
        var log = DeveloperSwitches.CreateLogSwitcher(settings, on => Log.Enabled = on);
        log.OnEnableStateChanged += _ => FloatingPanelCommand();
        DeveloperSwitches.CreateConsoleServerSwitcher(ConsoleServerCommand);
    }

    /// <summary>The panel host: the command panel with its commands, once per run, over every page.</summary>
    public void FirstSceneLoaded()
    {
        var panel = DebugButtons.instance;
        if (panel.GetComponent<AddDebugButtons>() == null) panel.SceneObject.AddComponent<AddDebugButtons>();
        var host = GameHost.Current;
        if (host == null) return;
        DevScenes.Register(host.Scenes);
        if (RequestedScene == null) return;
        if (!DevScenes.Names.Contains(RequestedScene))
        {
            Log.Error($"No developer test scene '{RequestedScene}'; there are: {string.Join(", ", DevScenes.Names)}");
            return;
        }
        host.Scenes.LoadScene(RequestedScene);
    }

    /// <summary>
    /// The console server's switch: on starts the server on its port with log recording and the engine's logging,
    /// off stops both.
    /// </summary>
    internal static void ConsoleServerCommand(bool on)
    {
        if (on)
        {
            Log.Enabled = true;
            ConsoleServer.Instance.StartServer(ConsoleServer.CommandPort, true);
        }
        else
        {
            ConsoleServer.Instance.Stop();
            Log.Enabled = false;
        }
    }

    /// <summary>The log switch's second job: show the floating debug panel (one per run however often used).</summary>
    internal static ZorvaDebugPanelScript FloatingPanelCommand() => ZorvaDebugPanelScript.Create(PanelFont);
}
