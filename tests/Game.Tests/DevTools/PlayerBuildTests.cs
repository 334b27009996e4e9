using System.Reflection;
using Tintaloo.Data;
using Tintaloo.DevTools;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base.Settings;

namespace Tintaloo.Game.Tests.DevTools;

/// <summary>A player build is the game without the developer tools' assembly: nothing of them is in the game's.</summary>
public class PlayerBuildTests
{
    private static readonly Assembly GameAssembly = typeof(DataGuide).Assembly;
    private static readonly Assembly ToolsAssembly = typeof(DebugButtons).Assembly;

    [Fact]
    public void Game_assembly_holds_and_references_none_of_the_developer_tools()
    {
        Assert.NotEqual(GameAssembly, ToolsAssembly);
        Assert.DoesNotContain(GameAssembly.GetReferencedAssemblies(), a => a.Name == ToolsAssembly.GetName().Name);
        var toolNames = ToolsAssembly.GetTypes().Where(t => !t.IsNested && !t.Name.StartsWith('<')).Select(t => t.FullName!).ToHashSet();
        Assert.Contains("Tintaloo.DevTools.DebugButtons", toolNames);
        var leaked = GameAssembly.GetTypes().Where(t => t.Namespace?.StartsWith("Tintaloo.DevTools", StringComparison.Ordinal) == true || toolNames.Contains(t.FullName!)).ToList();
        Assert.Empty(leaked);
    }

    [Fact]
    public void Without_installed_tools_the_launcher_hooks_create_nothing()
    {
        // Only a developer build's executable installs the tools; this process is like a player build's game.
        Assert.Null(DeveloperTools.Installed);
        using var host = new HeadlessHost();
        DeveloperTools.RegisterLauncherCommands(new SettingAsset());
        InitDebugButtons.Init();
        HeadlessInputDevice.Of(host).KeyDown(KeyCode.F1);
        host.Step();
        Assert.Null(SceneObject.Find("LogSwitcher"));
        Assert.Null(SceneObject.Find("ConsoleServerSwitcher"));
        Assert.Null(SceneObject.FindObjectOfType<DebugButtons>(includeInactive: true));
    }

    [Fact]
    public void Installed_tools_register_both_hidden_commands_and_the_panel()
    {
        // The installer itself, not installed process-wide: other tests' runs must not grow a panel.
        var tools = new DevToolsInstaller();
        using var host = new HeadlessHost();
        tools.RegisterLauncherCommands(new SettingAsset());
        tools.FirstSceneLoaded();
        host.Step();
        Assert.NotNull(SceneObject.Find("LogSwitcher"));
        Assert.NotNull(SceneObject.Find("ConsoleServerSwitcher"));
        Assert.NotNull(SceneObject.FindObjectOfType<AddDebugButtons>(includeInactive: true));
    }
}
