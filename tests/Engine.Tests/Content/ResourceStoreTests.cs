/*
 * Exercises resource lookup, sharing and unloading against real files in a temporary packaged
 * folder. The constructor writes the files and starts a host over that folder, and the tests then
 * go through the static Resources class that the host serves. They cover path matching, one shared
 * instance per asset until it is released, the error for a type with no loader, and a sweep that
 * frees only unreferenced assets.
 */
namespace Tintaloo.Engine.Tests.Content;

public class ResourceStoreTests : IDisposable
{
    private readonly string _packaged = Path.Combine(Path.GetTempPath(), "tintaloo-packaged-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public ResourceStoreTests()
    {
        var dir = Path.Combine(_packaged, "Resources", "Config");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "LevelByte.bytes"), "levels");
        // The text starts with a byte order mark, yet the lookup rows expect plain "words", so
        // loading has to strip it.
        File.WriteAllText(Path.Combine(dir, "Words.txt"), "\uFEFFwords");
        _host = new HeadlessHost(HeadlessHost.TempOptions(_packaged));
    }

    public void Dispose()
    {
        // The host goes first, so that it is no longer using the folder when that is deleted.
        _host.Dispose();
        Directory.Delete(_packaged, true);
    }

    /// <summary>
    /// Rows vary case, extension, an optional "Resources/" prefix, a leading slash and backslashes.
    /// "Config" exists as a folder but is not an asset, so it misses just as an empty path does.
    /// </summary>
    [Theory]
    [InlineData("Config/LevelByte", "levels")]
    [InlineData("config/levelbyte", "levels")]
    [InlineData("CONFIG/LEVELBYTE.BYTES", "levels")]
    [InlineData("Resources/Config/LevelByte", "levels")]
    [InlineData("/Config\\Words", "words")]
    [InlineData("Config/Missing", null)]
    [InlineData("Config", null)]
    [InlineData("", null)]
    public void Lookups_ignore_case_and_extension_and_miss_with_null(string path, string? expected)
    {
        Assert.Equal(expected, Resources.LoadText(path));
        Assert.Equal(expected != null, Resources.Exists(path));
        Assert.Equal(expected, Resources.Load<TextAsset>(path)?.Text);
    }

    [Fact]
    public void A_loaded_asset_is_shared_until_released()
    {
        var first = Resources.Load<TextAsset>("Config/LevelByte");
        Assert.Same(first, Resources.Load<TextAsset>("config/levelbyte.bytes"));
        Resources.Release(first!);
        Assert.NotSame(first, Resources.Load<TextAsset>("Config/LevelByte"));
    }

    private sealed class NoLoaderAsset;

    [Fact]
    public void A_type_without_a_loader_is_a_logged_error_and_null()
    {
        var errors = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Error) errors.Add(m); }
        Log.MessageReceived += OnLog;
        try { Assert.Null(Resources.Load<NoLoaderAsset>("Config/LevelByte")); }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Contains(errors, e => e.Contains("No loader") && e.Contains("Config/LevelByte"));
    }

    private sealed class DeviceAsset(string name)
    {
        public string Name { get; } = name;
    }

    private sealed class Holder : Component
    {
        public DeviceAsset? Held;
    }

    /// <summary>
    /// Loading in a separate method that is not inlined keeps the strong reference out of the
    /// test's own stack frame, where it could hold the asset alive through the sweep.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndDrop(string path) => new(Resources.Load<DeviceAsset>(path));

    [Fact]
    public void Unloading_unused_assets_drops_and_frees_only_what_nothing_references()
    {
        var freed = new List<string>();
        // The name is copied out before the free action is built; an action that captured the
        // asset itself would keep it reachable and it could not be collected.
        Resources.Store.RegisterLoader(e => new DeviceAsset(e.Name), a => { var n = a.Name; return () => freed.Add(n); });
        var holder = new SceneObject("holder").AddComponent<Holder>();
        // A component field on a live scene object is the reference that must protect this asset
        // from the sweep.
        holder.Held = Resources.Load<DeviceAsset>("Config/LevelByte");
        var dropped = LoadAndDrop("Config/Words");

        var op = Resources.UnloadUnusedAssets();
        // The call only queues the sweep, and the work is done in the next frame.
        Assert.False(op.IsDone);
        _host.Step();

        Assert.True(op.IsDone);
        // Two assets were loaded and one is held, so the count of dropped assets is 1.
        Assert.Equal(1, op.Result);
        Assert.Equal(new[] { "Words" }, freed);
        Assert.False(dropped.IsAlive);
        Assert.Same(holder.Held, Resources.Load<DeviceAsset>("config/levelbyte"));
        Assert.Single(Resources.Store.LoadedAssets);
    }
}
