/*
 * Follows the launch pass that copies packaged bundles into the local folder, and what the manager
 * does when its manifest is bad or missing. Frame hooks push the clock forward to make frames look
 * busy, which shows that copying waits for frames with time to spare. Most tests go through the
 * fixture's Start, while those that must step through launch themselves, or leave the manifest
 * out, build their own host. Bundles and settings have to be in place before launch runs.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Runtime.AssetBundles;

public class StartupTests : IDisposable
{
    private readonly BundleFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(61)]
    public void Every_bundle_is_copied_afresh_but_never_in_a_busy_frame(int count)
    {
        for (var i = 0; i < count; i++) _f.AddBundle("b" + i, new() { [$"t{i}.txt"] = "v" + i });
        Directory.CreateDirectory(Path.GetDirectoryName(_f.LocalBundle("x"))!);
        // This file belongs to no bundle in the manifest, so its absence later shows that the
        // folder is emptied and not merely overwritten.
        File.WriteAllText(_f.LocalBundle("stale.ab"), "left by an earlier run");

        var busyFrames = 40;
        // The hook must be in place before launch. It adds 0.02 to the clock in each of the first
        // 40 frames and then does nothing, so a launch that respects busy frames ends with a frame
        // count above 40.
        var manager = _f.Start(beforeLaunch: () =>
            _f.Host!.AddFrameHook(FrameStage.PreTasks, () => { if (busyFrames-- > 0) _f.Host!.AdvanceClock(0.02); }));

        Assert.True(manager.isReady);
        Assert.False(File.Exists(_f.LocalBundle("stale.ab")));
        for (var i = 0; i < count; i++) Assert.True(File.Exists(_f.LocalBundle($"b{i}.ab")), $"b{i} not copied");
        Assert.True(Time.FrameCount > 40, "copies ran during the busy frames");
    }

    [Fact]
    public void A_frame_with_time_to_spare_starts_every_copy_and_the_pass_ends_once_all_have_ended()
    {
        for (var i = 0; i < 8; i++) _f.AddBundle("b" + i, new() { [$"t{i}.txt"] = "v" + i });
        var started = new List<(string Message, int Frame)>();
        // Keeps the start message of each copy and the closing message with their frames. With
        // eight bundles that makes nine entries, the end of the pass at index 8.
        void Heard(string message, string _, LogType __)
        {
            if (message.StartsWith("    => CopyAllInitialFiles : ", StringComparison.Ordinal) || message == " => CopyAllInitialFiles End")
                started.Add((message, Time.FrameCount));
        }
        Log.MessageReceived += Heard;
        try
        {
            var manager = _f.Start();
            Assert.True(manager.isReady);
        }
        finally { Log.MessageReceived -= Heard; }

        Assert.Equal(Enumerable.Range(0, 8).Select(i => "    => CopyAllInitialFiles : b" + i).Append(" => CopyAllInitialFiles End"),
            started.Select(s => s.Message));
        // Nothing made those frames busy, so all eight copies started in one frame, and the pass ended after them.
        Assert.Single(started.Take(8).Select(s => s.Frame).Distinct());
        Assert.True(started[8].Frame > started[0].Frame);
        for (var i = 0; i < 8; i++) Assert.True(File.Exists(_f.LocalBundle($"b{i}.ab")), $"b{i} not copied");
    }

    [Fact]
    public void No_copy_starts_while_every_frame_is_busy()
    {
        _f.AddBundle("b", new() { ["t.txt"] = "v" });
        // The host is made here so that frames can be run one batch at a time while launch is
        // still pending. The settings and manifest must be added before the first frame.
        var host = new HeadlessHost(new HostOptions { WritableFolder = _f.Writable, PackagedFolder = _f.Packaged, Version = "1" });
        try
        {
            Resources.Store.AddMemory("SettingAsset.json", """{ "GameName": "TestGame", "isLoadFromAssetBundle": true }""");
            Resources.Store.AddMemory(ResourcesManifest.ResourceName, _f.Manifest.ToJson());
            // The hook reads this variable on each frame, so setting it to false later frees the
            // frames without removing the hook.
            var busy = true;
            host.AddFrameHook(FrameStage.PreTasks, () => { if (busy) host.AdvanceClock(0.02); });
            var manager = AssetBundleManager.Instance!;
            host.RunFrames(60);
            Assert.False(File.Exists(_f.LocalBundle("b.ab")));
            busy = false;
            Assert.True(BundleFixture.RunUntil(host, () => manager.LaunchFinished));
            Assert.True(File.Exists(_f.LocalBundle("b.ab")));
        }
        finally { host.Dispose(); }
    }

    /// <summary>
    /// The first start clears the junk and stores a flag named after version 1.2. The second finds
    /// that flag and leaves the new junk alone. Version 1.3 has no flag yet, so the third start
    /// clears again.
    /// </summary>
    [Fact]
    public void The_local_tree_is_cleared_once_per_version()
    {
        _f.ClearCache = true;
        var junk = Path.Combine(_f.Writable, "AssetBundle", "other", "junk.bin");
        void PutJunk() { Directory.CreateDirectory(Path.GetDirectoryName(junk)!); File.WriteAllText(junk, "x"); }

        PutJunk();
        _f.Start();
        Assert.False(File.Exists(junk));
        Assert.Equal(1, StoredSettings.GetInt("IsCleared_1.2"));

        PutJunk();
        _f.Start();
        Assert.True(File.Exists(junk));

        _f.Version = "1.3";
        _f.Start();
        Assert.False(File.Exists(junk));
    }

    /// <summary>
    /// Text that cannot be parsed latches ManifestNull and leaves the manager not ready. The other
    /// rows parse but name a file that cannot be copied, which is logged while launch still ends
    /// ready.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json", ErrorCode.ManifestNull)]
    [InlineData("""{ "version": "1", "assetBundleInfos": [ { "assetBundleName": "x", "fileName": "../../escape.ab" } ] }""", ErrorCode.None)]
    [InlineData("""{ "version": "1", "assetBundleInfos": [ { "assetBundleName": "x", "fileName": "/etc/passwd" } ] }""", ErrorCode.None)]
    [InlineData("""{ "version": "1", "assetBundleInfos": [ { "assetBundleName": "x", "fileName": "missing.ab" } ] }""", ErrorCode.None)]
    public void Bad_manifests_are_logged_never_crash_and_touch_nothing_outside_the_tree(string manifest, ErrorCode latched)
    {
        var outside = Path.Combine(_f.Root, "escape.ab");
        AssetBundleManager manager;
        // The capture spans Start alone, so the errors it must hold come from launch and not from
        // the lookups below.
        using (var log = new LogCapture())
        {
            manager = _f.Start(manifest);
            Assert.NotEmpty(log.Errors);
        }
        Assert.Equal(latched, Logger.ErrorCode);
        Assert.Equal(latched == ErrorCode.None, manager.isReady);
        Assert.False(File.Exists(outside));
        Resources.Store.AddMemory("texts/a.txt", "builtin");
        // Built-in resources must load in all four rows, including the one where the manager is
        // not ready.
        Assert.Equal("builtin", ResourcesManager.Load<TextAsset>("texts/a.txt")?.Text);
    }

    /// <summary>
    /// No manifest resource is added here. Unlike a manifest that fails to parse, a missing one
    /// leaves the manager ready, and lookups fall through to the built-in resources.
    /// </summary>
    [Fact]
    public void A_missing_manifest_gives_a_ready_manager_whose_lookups_miss()
    {
        _f.Host?.Dispose();
        var host = new HeadlessHost(new HostOptions { WritableFolder = _f.Writable, PackagedFolder = _f.Packaged });
        try
        {
            Resources.Store.AddMemory("SettingAsset.json", """{ "GameName": "TestGame", "isLoadFromAssetBundle": true }""");
            var manager = AssetBundleManager.Instance!;
            Assert.True(BundleFixture.RunUntil(host, () => manager.LaunchFinished));
            Assert.True(manager.isReady);
            Resources.Store.AddMemory("a.txt", "builtin");
            Assert.Equal("builtin", ResourcesManager.Load<TextAsset>("a.txt")?.Text);
        }
        finally { host.Dispose(); }
    }
}
