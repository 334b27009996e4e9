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
        DeveloperSwitches.CreateConsoleServerSwitcher(on => Log.Enabled = on);
    }

    /// <summary>The panel host: the command panel with its commands, once per run, over every page.</summary>
    public void FirstSceneLoaded()
    {
        var panel = DebugButtons.instance;
        if (panel.GetComponent<AddDebugButtons>() == null) panel.SceneObject.AddComponent<AddDebugButtons>();
    }

    /// <summary>The log switch's second job: show the floating debug panel (one per run however often used).</summary>
    internal static ZorvaDebugPanelScript FloatingPanelCommand() => ZorvaDebugPanelScript.Create(PanelFont);
}
