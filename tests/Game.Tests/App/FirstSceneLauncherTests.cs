/*
 * These tests run EngineGameLauncher in a headless host over the packaged content and check its
 * start-up duties: clearing the download cache, making the native library object, applying the log
 * switch and handing settings to developer tools. StartLauncher does the work for all of them; it
 * lets the launcher start, then destroys the GameLaunch it made so that no real launch follows. A
 * restart is imitated by disposing the host and making a new one on the same writable folder.
 * Log.Enabled, the resources manifest and the installed tools are static, so they are put back
 * after use.
 */
using Tintaloo.App;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.App;

/// <summary>The first scene's launcher over the packaged content.</summary>
public sealed class FirstSceneLauncherTests : IDisposable
{
    /// <summary>
    /// Kept because a launcher start changes this static switch, which would otherwise carry over
    /// into other tests.
    /// </summary>
    private readonly bool _logWasEnabled = Log.Enabled;
    private HeadlessHost _host;

    public FirstSceneLauncherTests() => _host = NewHost(Directory.CreateTempSubdirectory("tintaloo-launcher-").FullName, "2.0.0");

    public void Dispose()
    {
        // The path is read while the host is still alive, and the folder is deleted only after the
        // host is disposed. A folder that can't be deleted is left behind without failing the
        // test.
        var writable = _host.WritableFolder;
        _host.Dispose();
        try { Directory.Delete(writable, true); } catch (IOException) { }
        Log.Enabled = _logWasEnabled;
        ResourcesManifest.Instance = new ResourcesManifest();
    }

    private static HeadlessHost NewHost(string writable, string version)
    {
        var host = new HeadlessHost(new HostOptions
        {
            WritableFolder = writable,
            PackagedFolder = Path.Combine(AppContext.BaseDirectory, "packaged"),
            SystemLanguage = "English",
            DeviceId = "headless-device",
            Version = version,
        });
        // The manifest is static, so a new host would otherwise go on with the one the previous
        // host had filled.
        ResourcesManifest.Instance = new ResourcesManifest();
        return host;
    }

    /// <summary>Starts a launcher, counting cache clears, and stops the launch it makes before it goes anywhere.</summary>
    private static int StartLauncher(HeadlessHost host)
    {
        var cleared = 0;
        var launcher = new SceneObject("Launcher").AddComponent<EngineGameLauncher>();
        // The handler is added before any frame runs, so a clear made when the launcher starts is
        // counted.
        launcher.downloadCacheCleared += () => cleared++;
        host.RunFrames(2);
        foreach (var launch in SceneObject.FindObjectsOfType<GameLaunch>()) EngineObject.Destroy(launch.SceneObject);
        // One more frame lets the destroyed launch objects go before the caller looks at the
        // scene.
        host.RunFrames(1);
        return cleared;
    }

    [Fact]
    public void The_download_cache_is_cleared_once_per_version()
    {
        var writable = _host.WritableFolder;
        Assert.Equal(1, StartLauncher(_host));
        Assert.Equal(1, StoredSettings.GetInt(EngineGameLauncher.ClearCacheKeyPrefix + "2.0.0"));
        // The first start stored 1 under the key for this version, and a second launcher in the
        // same run finds it there.
        Assert.Equal(0, StartLauncher(_host));

        // The same folder after a restart: cleared no more for this version, once for the next.
        _host.Dispose();
        _host = NewHost(writable, "2.0.0");
        Assert.Equal(0, StartLauncher(_host));
        _host.Dispose();
        // The key contains the version, so 2.1.0 has no mark yet in this folder and the cache is
        // cleared once more.
        _host = NewHost(writable, "2.1.0");
        Assert.Equal(1, StartLauncher(_host));
    }

    [Fact]
    public void The_launcher_makes_the_native_library_object_only_when_there_is_none_and_applies_the_log_switch()
    {
        using var log = new LogCapture();
        StartLauncher(_host);
        var engines = SceneObject.FindObjectsOfType<KPApplication>();
        Assert.Single(engines);
        Assert.Equal(KPApplication.ObjectName, engines[0].Name);
        // The packaged settings have logging switched off; the launcher says so as an error and
        // then turns Log off.
        Assert.Contains("SettingAsset中日志已关闭，需要调试请打开！！", log.Errors);
        Assert.False(Log.Enabled);
        Assert.Equal(Tintaloo.Runtime.Base.Commands.DeveloperSwitches.BuiltInLogSequence, SettingReader.ScriptableObject!.CommandPostions);

        // Logging is turned on by hand before the second start, which must find the existing
        // native library object and not add another.
        Log.Enabled = true;
        StartLauncher(_host);
        Assert.Single(SceneObject.FindObjectsOfType<KPApplication>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_launcher_hands_its_settings_to_the_developer_tools_only_where_they_are_installed(bool installed)
    {
        var tools = new RecordingTools();
        if (installed) Tintaloo.Runtime.Base.Commands.DeveloperTools.Installed = tools;
        try
        {
            StartLauncher(_host);
        }
        finally
        {
            // The slot is static, so it is emptied even when the start throws; otherwise the
            // recorder would receive calls from later tests.
            Tintaloo.Runtime.Base.Commands.DeveloperTools.Installed = null;
        }
        // They get the settings once their built-in log sequence is in place.
        Assert.Equal(installed ? 1 : 0, tools.Registered.Count);
        if (installed)
            Assert.Equal(Tintaloo.Runtime.Base.Commands.DeveloperSwitches.BuiltInLogSequence, tools.Registered[0].CommandPostions);
    }

    /// <summary>
    /// Keeps the settings it is given, so a test can see both how often the launcher registered and
    /// what the settings held.
    /// </summary>
    private sealed class RecordingTools : Tintaloo.Runtime.Base.Commands.IDeveloperTools
    {
        public List<SettingAsset> Registered { get; } = new();
        public void RegisterLauncherCommands(SettingAsset settings) => Registered.Add(settings);
        public void FirstSceneLoaded() { }
    }
}
