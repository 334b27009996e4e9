using Tintaloo.DevTools.RemoteConsole;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base.Settings;

namespace Tintaloo.DevTools;

/// <summary>The developer tools as the game sees them (<see cref="IDeveloperTools"/>); a developer build installs it.</summary>
public sealed class DevToolsInstaller : IDeveloperTools
{
    public const string PanelFont = Tintaloo.DevTools.PanelFont.Requested;

    public static void Install() => DeveloperTools.Installed ??= new DevToolsInstaller();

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
