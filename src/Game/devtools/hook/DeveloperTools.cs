using Tintaloo.Runtime.Base.Settings;

namespace Tintaloo.Runtime.Base.Commands;

/// <summary>What the game asks of the developer tools; installed by a developer build only.</summary>
public interface IDeveloperTools
{
    /// <summary>The launcher's two hidden commands, "LogSwitcher" and "ConsoleServerSwitcher".</summary>
    void RegisterLauncherCommands(SettingAsset settings);

    /// <summary>Once after the first scene has loaded: the debug button panel.</summary>
    void FirstSceneLoaded();
}

/// <summary>
/// The game's one door to the developer tools. A developer build's executable installs them before the game
/// starts; a player build installs nothing, so these calls do nothing there and no hidden tap, key or touch can
/// reach a tool.
/// </summary>
public static class DeveloperTools
{
    /// <summary>The installed tools, or null in a player build. Set once per process (tests set and put it back).</summary>
    public static IDeveloperTools? Installed { get; set; }

    public static void RegisterLauncherCommands(SettingAsset settings) => Installed?.RegisterLauncherCommands(settings);

    public static void FirstSceneLoaded() => Installed?.FirstSceneLoaded();
}
