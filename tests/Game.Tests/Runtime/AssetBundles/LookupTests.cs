/*
 * Checks how ResourcesManager finds an asset, in opened bundles or in built-in resources, and how
 * bundles are opened, cached and disposed below it. A test adds bundles to the fixture, calls
 * Start to launch a manager with their manifest, and then loads by path; some delete or resize
 * things after Start to force the fallbacks. The cache belongs to the running manager but is
 * reached through static helpers, so a second Start replaces what they show. IEnumeratorRunner, at
 * the end, runs a coroutine on the host for these tests and the download tests.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Runtime.AssetBundles;

public class LookupTests : IDisposable
{
    private readonly BundleFixture _f = new();
    public void Dispose() => _f.Dispose();

    private void BuiltIn(string path, string text) => Resources.Store.AddMemory(path, text);

    /// <summary>
    /// The first row is where the two calls differ: with both copies present, Load gives the
    /// bundle's text and TryLoad the built-in one. In the last row bundles are off, so the copy in
    /// the bundle is not found at all.
    /// </summary>
    [Theory]
    // bundles on, asset in bundle, asset built in -> Load gives, TryLoad gives
    [InlineData(true, true, true, "bundle", "builtin")]
    [InlineData(true, true, false, "bundle", "bundle")]
    [InlineData(true, false, true, "builtin", "builtin")]
    [InlineData(true, false, false, null, null)]
    [InlineData(false, true, true, "builtin", "builtin")]
    [InlineData(false, true, false, null, null)]
    public void Bundles_first_for_Load_built_in_first_for_TryLoad(bool bundlesOn, bool inBundle, bool builtIn, string? load, string? tryLoad)
    {
        _f.BundlesOn = bundlesOn;
        // When the asset is not meant to be in the bundle, another text takes its place, so the
        // manager still has a bundle and an index to search.
        _f.AddBundle("ui", inBundle ? new() { ["texts/hello.txt"] = "bundle" } : new() { ["texts/other.txt"] = "x" });
        var manager = _f.Start();
        Assert.True(manager.isReady);
        if (builtIn) BuiltIn("texts/hello.txt", "builtin");

        // The capitals check that case does not matter: the asset was added as "texts/hello.txt".
        Assert.Equal(load, ResourcesManager.Load<TextAsset>("Texts/Hello.txt")?.Text);
        Assert.Equal(tryLoad, ResourcesManager.TryLoad<TextAsset>("texts/hello.txt")?.Text);
    }

    [Fact]
    public void A_path_holding_the_base_path_is_not_prefixed_twice()
    {
        _f.AddBundle("ui", new() { ["texts/hello.txt"] = "bundle" });
        _f.Start();
        Assert.Equal("assets/res/", ResourcesManager.BASE_PATH);
        // The path already starts with the base path in other letter case. Adding the prefix again
        // would give "assets/res/assets/res/texts/hello.txt", which no bundle holds.
        Assert.Equal("bundle", ResourcesManager.Load<TextAsset>("Assets/Res/texts/hello.txt")?.Text);
    }

    [Fact]
    public void A_promise_load_made_before_the_manifest_loads_does_not_fix_the_base_path()
    {
        _f.AddBundle("ui", new() { ["texts/hello.txt"] = "bundle" });
        string? early = null;
        _f.Start(beforeLaunch: () =>
        {
            // The manager exists, its manifest is not read yet.
            ResourcesManager.LoadPromise<TextAsset>("texts/hello.txt").Then(_ => { }, e => { early = e.Message; });
        });
        // A load made too early is rejected, not kept waiting until the manifest arrives.
        Assert.Equal("TextAsset is NOT ready", early);
        Assert.Equal("assets/res/", ResourcesManager.BASE_PATH);
        Assert.Equal("bundle", ResourcesManager.Load<TextAsset>("texts/hello.txt")?.Text);
        string? later = null;
        ResourcesManager.LoadPromise<TextAsset>("texts/hello.txt").Then(t => { later = t.Text; }, _ => { });
        // No frame runs between the call and this check, so a load that can be answered calls its
        // callback at once.
        Assert.Equal("bundle", later);
    }

    [Fact]
    public void Each_bundle_opens_once_and_a_disposed_bundle_gets_a_fresh_hash()
    {
        var info = _f.AddBundle("ui", new() { ["a.txt"] = "a", ["b.txt"] = "b" });
        var manager = _f.Start();
        Assert.NotNull(ResourcesManager.Load<TextAsset>("a.txt"));
        Assert.NotNull(ResourcesManager.Load<TextAsset>("b.txt"));
        var record = manager.ResourcesManifest.GetAssetBundleInfo("ui")!;
        var first = AssetBundleHelper.GetFromCacheOrFromFile(record)!;
        // Two loads and one direct look-up of the same bundle leave a single cache entry.
        Assert.Single(AssetBundleHelper.cachedAssetBundleDic);
        Assert.NotEqual(0, record.hashCode);

        AssetBundleHelper.DisposeAssetBundle(first, true);
        // The record's hash goes back to 0 on disposal, and is not 0 while the bundle is open.
        Assert.Equal(0, record.hashCode);
        var again = AssetBundleHelper.GetFromCacheOrFromFile(record)!;
        Assert.NotSame(first, again);
        AssetBundleHelper.GetCachedAssetBundle(record, "");
        // The record must now carry the hash of the reopened bundle, not that of the disposed one.
        Assert.Equal(again.GetHashCode(), record.hashCode);
    }

    [Fact]
    public void Opened_bundles_belong_to_the_manager_and_a_new_run_starts_with_none()
    {
        _f.AddBundle("ui", new() { ["a.txt"] = "a" });
        var manager = _f.Start();
        Assert.NotNull(ResourcesManager.Load<TextAsset>("A.TXT"));
        Assert.True(manager.Bundles.ByName.ContainsKey("ui"));
        // The static dictionary is the manager's own object, not a copy of it.
        Assert.Same(manager.Bundles.ByName, AssetBundleHelper.cachedAssetBundleDic);

        var second = _f.Start();
        Assert.NotSame(manager.Bundles, second.Bundles);
        // Has to be checked before the next load, which opens the bundle again and adds an entry.
        Assert.Empty(AssetBundleHelper.cachedAssetBundleDic);
        Assert.Equal("a", ResourcesManager.Load<TextAsset>("a.txt")?.Text);
        Assert.Single(second.Bundles.ByName);
    }

    [Theory]
    [InlineData(-1, false, false)] // shorter than the manifest says: an incomplete download, never opened
    [InlineData(0, true, false)]
    [InlineData(+1, true, true)]   // longer: opened after logging
    public void A_local_file_is_checked_against_the_manifest_size(int delta, bool opens, bool logs)
    {
        var info = _f.AddBundle("ui", new() { ["a.txt"] = "a" });
        var manager = _f.Start();
        using var log = new LogCapture();
        var record = manager.ResourcesManifest.GetAssetBundleInfo("ui")!;
        // The file stays as it is and the record moves the other way. A delta of -1 makes the
        // record one byte larger than the file, which is refused; +1 makes it one byte smaller,
        // which opens with an error logged.
        record.size += -delta; // a record saying more bytes than the file has makes the file "shorter"
        var bundle = AssetBundleHelper.CreateFromFile(record, _f.LocalBundle("ui.ab"));
        Assert.Equal(opens, bundle != null);
        Assert.Equal(logs, log.Errors.Contains("Download size larger than should be! : ui"));
    }

    [Fact]
    public void A_dependency_that_fails_makes_the_load_fail_and_logs_only_when_asked()
    {
        _f.AddBundle("base", new() { ["base.txt"] = "b" });
        _f.AddBundle("ui", new() { ["a.txt"] = "a" }, "base");
        var manager = _f.Start();
        File.Delete(_f.LocalBundle("base.ab"));
        // The packaged copy has to go as well, since a bundle missing locally is restored from
        // there.
        File.Delete(_f.PackagedBundle("base.ab"));
        using var log = new LogCapture();
        var record = manager.ResourcesManifest.GetAssetBundleInfo("ui")!;
        // The quiet call comes first because the log keeps collecting: after the other call, the
        // check that nothing was logged would fail. Both give null although the file of "ui"
        // itself is intact.
        Assert.Null(manager.LoadAssetBundleAndDependencies(record, logError: false));
        Assert.DoesNotContain(log.Errors, e => e.Contains("Dependency AssetBundle can't find"));
        Assert.Null(manager.LoadAssetBundleAndDependencies(record, logError: true));
        Assert.Contains(log.Errors, e => e.StartsWith("ui's Dependency AssetBundle can't find. Name is \nbase"));
    }

    [Fact]
    public void A_bundle_missing_locally_is_copied_from_the_packaged_folder_on_demand()
    {
        _f.AddBundle("ui", new() { ["a.txt"] = "a" });
        _f.Start();
        File.Delete(_f.LocalBundle("ui.ab"));
        Assert.Equal("a", ResourcesManager.Load<TextAsset>("a.txt")?.Text);
        // The copy stays in the local folder, so it is there for later loads.
        Assert.True(File.Exists(_f.LocalBundle("ui.ab")));
    }

    [Fact]
    public void TryLoad_of_an_asset_whose_bundle_is_nowhere_starts_a_background_preload()
    {
        _f.AddBundle("ui", new() { ["a.txt"] = "a" });
        _f.Start();
        File.Delete(_f.LocalBundle("ui.ab"));
        File.Delete(_f.PackagedBundle("ui.ab"));
        var started = new List<string>();
        // Replaces the static hook with one that only notes the bundle names, so nothing is
        // downloaded. The finally block clears it even when an assertion fails.
        AssetBundleManager.StartBackgroundPreload = (_, infos) => started.AddRange(infos.Select(i => i.assetBundleName));
        try
        {
            // The call does not wait for the preload: it gives null now and leaves the bundle to
            // be fetched.
            Assert.Null(ResourcesManager.TryLoad<TextAsset>("a.txt"));
            Assert.Equal(new[] { "ui" }, started);
        }
        finally { AssetBundleManager.StartBackgroundPreload = null; }
    }

    [Fact]
    public void A_scene_in_a_bundle_loads_after_its_bundle_is_ready()
    {
        var scene = """{ "format": "tintaloo-scene", "version": 1, "objects": [ { "name": "FromBundle", "components": [], "children": [] } ] }""";
        var bytes = BundleFixture.Zip(new() { ["assets/res/scenes/level.scene"] = scene });
        Directory.CreateDirectory(Path.GetDirectoryName(_f.PackagedBundle("scenes.ab"))!);
        File.WriteAllBytes(_f.PackagedBundle("scenes.ab"), bytes);
        // The scene path here must match the one in the scene record below, which ties the name
        // "Level" to this bundle. The size is the real length, since a file shorter than its
        // record is not opened.
        _f.Manifest.assetBundleInfos!.Add(new AssetBundleInfo { assetBundleName = "scenes", fileName = "scenes.ab", scenes = new() { "assets/res/scenes/level.scene" }, size = bytes.Length });
        _f.Manifest.sceneInfos!.Add(new SceneInfo { sceneLevelName = "Level", scenePath = "assets/res/scenes/level.scene" });
        _f.Start();
        var host = _f.Host!;
        var done = false;
        IEnumeratorRunner.Run(host, Tintaloo.Runtime.AssetBundles.SceneManager.LoadSceneAsync("Level"), () => done = true);
        Assert.True(BundleFixture.RunUntil(host, () => done));
        Assert.Equal("Level", host.Scenes.ActiveScene.Name);
        // The object exists only in the bundled scene text, so finding it shows that the scene was
        // read from the bundle.
        Assert.NotNull(SceneObject.Find("FromBundle"));
    }
}

/// <summary>
/// Starts a coroutine on a new scene object and calls back when it has ended. The caller still has
/// to step the host, as nothing here waits.
/// </summary>
internal static class IEnumeratorRunner
{
    public static void Run(GameHost host, System.Collections.IEnumerator routine, Action done)
    {
        // Yielding the routine makes the host run it to its end before Wrap goes on, so `done` is
        // called once and after the last step.
        System.Collections.IEnumerator Wrap() { yield return routine; done(); }
        var holder = new SceneObject("runner");
        // Without this, a routine that loads a scene could lose the object it runs on halfway
        // through.
        SceneObject.DontDestroyOnLoad(holder);
        holder.AddComponent<Holder>().StartTask(Wrap());
    }

    /// <summary>
    /// Adds nothing to Component; it only gives the coroutine an owner.
    /// </summary>
    private sealed class Holder : Component { }
}
