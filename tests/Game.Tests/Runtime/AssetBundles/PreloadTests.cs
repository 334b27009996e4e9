/*
 * Runs the preload coroutines and one promise load against a fake server held in memory. A test
 * adds bundles and edits the manifest, starts the fixture, and then uses OnlyOnServer to take
 * files away from disk so that a load has to go through ServedDownloader. The downloader answers
 * from s_served and notes each request in s_asked, which the tests compare with the exact fetch
 * order. Both collections and the downloader factory are static, so the constructor and Dispose
 * reset them around each test.
 */
using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Runtime.AssetBundles;

/// <summary>Preloading bundles through the download helper, with a downloader that hands over chosen bytes.</summary>
public class PreloadTests : IDisposable
{
    private readonly BundleFixture _f = new();
    private readonly LogCapture _log = new();
    // What the fake server holds, by bundle file name; a file it does not hold fails to download.
    private static readonly Dictionary<string, byte[]> s_served = new();
    private static readonly List<string> s_asked = new();

    public PreloadTests()
    {
        // These collections outlive the test instance. Without the clearing, requests from a
        // previous test would stay in s_asked and break the comparisons of the whole list.
        lock (s_served) { s_served.Clear(); s_asked.Clear(); }
        BaseDownloader.CreateDownloader = () => new ServedDownloader();
    }

    public void Dispose()
    {
        // The factory is shared by the whole process, so the real downloader has to be put back or
        // later tests would go on asking the fake server.
        BaseDownloader.CreateDownloader = () => new HttpWebRequestDownloader();
        AssetBundleManager.AssetBundleDelegates.OnClickRetry = null;
        _log.Dispose();
        _f.Dispose();
    }

    private sealed class ServedDownloader : BaseDownloader
    {
        /// <summary>
        /// Finishes within the call: on return the request has either failed or succeeded. The name
        /// is noted before the lookup, so failed tries are counted too, which the three-tries test
        /// depends on.
        /// </summary>
        public override void Start()
        {
            var name = Path.GetFileName(info.savePath);
            s_asked.Add(name);
            if (!s_served.TryGetValue(name, out var bytes)) { Fail("Not found:404    " + info.url); return; }
            Directory.CreateDirectory(Path.GetDirectoryName(info.savePath)!);
            // The file is written before the status turns to Success, so code that waits for the
            // status finds the bytes at savePath.
            File.WriteAllBytes(info.savePath, bytes);
            downloadedBytes = bytes.Length;
            status = RequestStatus.Success;
        }
    }

    /// <summary>Moves a bundle from the packaged and local folders onto the fake server.</summary>
    private void OnlyOnServer(AssetBundleInfo info, bool damaged = false)
    {
        var bytes = File.ReadAllBytes(_f.PackagedBundle(info.fileName));
        // A damaged bundle keeps its length but has all its bytes zeroed, so the download itself
        // succeeds and the trouble shows when the file is opened.
        s_served[info.fileName] = damaged ? new byte[bytes.Length] : bytes;
        // Both copies must go, because a bundle still on disk can be opened without a request.
        // Call this after Start, since launch copies the packaged files into the local folder, and
        // after the bytes have been read above.
        File.Delete(_f.PackagedBundle(info.fileName));
        File.Delete(_f.LocalBundle(info.fileName));
    }

    private void Run(IEnumerator task, Func<bool> until)
    {
        // The condition must also turn true on the outcome a test does not want, or the run goes
        // on to its limit of 10 and reports a preload that never ended.
        AssetBundleManager.Instance!.StartTask(task);
        Assert.True(BundleFixture.RunUntil(_f.Host!, until, 10), "the preload never ended");
    }

    [Fact]
    public void A_bundle_that_arrives_but_cannot_be_opened_is_rejected_without_a_retry()
    {
        var ui = _f.AddBundle("ui", new() { ["a.txt"] = "a" });
        _f.Start();
        OnlyOnServer(ui, damaged: true);
        var offered = 0;
        string? error = null;
        // The callback would agree to a retry if asked. An offered count of 0 therefore shows that
        // a file that arrived but would not open skips the retry question altogether.
        ResourcesManager.LoadPromise<TextAsset>("a.txt", answer => { offered++; answer(true); })
            .Then(_ => { }, e => { error = e.Message; });
        Assert.True(BundleFixture.RunUntil(_f.Host!, () => error != null, 10));
        Assert.Equal("Failed load asset from assetbundle:assets/res/a.txt", error);
        Assert.Equal(0, offered);
    }

    [Fact]
    public void A_list_reports_one_summed_progress_and_a_disabled_variant_counts_as_an_empty_entry()
    {
        // Variants must be renamed before their file names are copied into the manifest's variant
        // list, and all of it must be in place before Start.
        var cn = Variant("ui.cn", "cn/a.txt");
        var en = Variant("ui.en", "en/a.txt");
        var other = _f.AddBundle("other", new() { ["b.txt"] = "b" });
        _f.Manifest.assetBundlesWithVariant = [cn.fileName, en.fileName];
        _f.Manifest.variantGroups = LanguageGroup(enabled: "en");
        _f.Start();
        OnlyOnServer(other);
        var reported = new List<float>();
        AssetBundle?[]? got = null;
        Run(AssetBundleDownloadHelper.PreloadGivenAssetBundlesCoroutine([cn, en, other], reported.Add, a => got = a, null, false),
            () => got != null);

        Assert.Equal([null, "ui.en", "other"], got!.Select(b => b?.Name));   // the disabled variant holds its place
        Assert.Equal(["other.ab"], s_asked);   // the enabled variant came from the packaged folder
        // Two of the three entries report, each 1 when done: the disabled variant never adds its share.
        Assert.Equal(2f / 3f, reported[^1], 3);
        // The upper bound catches a sum that overshoots at some point and then settles. The extra
        // 1e-5 allows for float rounding.
        Assert.All(reported, v => Assert.InRange(v, 0f, 2f / 3f + 1e-5f));
    }

    /// <summary>
    /// The counts cover the two dependencies and leave out main itself: good opens from disk and
    /// bad arrives zeroed, giving 1 of 2.
    /// </summary>
    [Fact]
    public void A_dependency_that_cannot_be_opened_fails_the_preload_with_the_counts()
    {
        var good = _f.AddBundle("good", new() { ["g.txt"] = "g" });
        var bad = _f.AddBundle("bad", new() { ["x.txt"] = "x" });
        var main = _f.AddBundle("main", new() { ["m.txt"] = "m" }, "good", "bad");
        _f.Start();
        OnlyOnServer(bad, damaged: true);
        string? error = null;
        var finished = false;
        // Waiting for either callback lets an unexpected success end the run at once, and the
        // assertions below then report it.
        Run(AssetBundleDownloadHelper.PreloadAssetBundleWithDependenciesCoroutine(main, _ => finished = true, e => error = e.Message, null),
            () => error != null || finished);
        Assert.Equal("Download failed:\nDownloaded: 1\nAll: 2", error);
        Assert.False(finished);
    }

    [Fact]
    public void A_missing_dependency_passes_on_the_downloaders_error_after_three_tries()
    {
        var dep = _f.AddBundle("dep", new() { ["d.txt"] = "d" });
        var main = _f.AddBundle("main", new() { ["m.txt"] = "m" }, "dep");
        _f.Start();
        OnlyOnServer(dep);
        // OnlyOnServer has already removed the disk copies, so emptying the server leaves the
        // dependency nowhere to be found and each try ends in the 404 failure.
        s_served.Clear();
        string? error = null;
        Run(AssetBundleDownloadHelper.PreloadAssetBundleWithDependenciesCoroutine(main, _ => { }, e => error = e.Message, null),
            () => error != null);
        Assert.StartsWith("Not found:404", error);
        Assert.Equal(["dep.ab", "dep.ab", "dep.ab"], s_asked);
    }

    /// <summary>
    /// The preload is asked for ui.en while cn is enabled, and must deliver ui.cn. Both files are
    /// on the server, so a wrong choice would download without trouble and show up in the names.
    /// </summary>
    [Fact]
    public void A_variant_bundle_is_preloaded_as_the_enabled_variant()
    {
        var cn = Variant("ui.cn", "cn/a.txt");
        var en = Variant("ui.en", "en/a.txt");
        _f.Manifest.assetBundlesWithVariant = [cn.fileName, en.fileName];
        _f.Manifest.variantGroups = LanguageGroup(enabled: "cn");
        _f.Start();
        OnlyOnServer(cn);
        OnlyOnServer(en);
        AssetBundle? got = null;
        var enInfo = AssetBundleManager.Instance!.ResourcesManifest.GetAssetBundleInfo("ui.en")!;
        Run(AssetBundleDownloadHelper.PreloadAssetBundleWithDependenciesCoroutine(enInfo, b => got = b, null, null), () => got != null);
        Assert.Equal("ui.cn", got!.Name);
        Assert.Equal(["ui.cn"], s_asked);
    }

    [Fact]
    public void A_scene_preload_fetches_the_scene_bundle_and_what_it_needs_then_finishes()
    {
        var shared = _f.AddBundle("shared", new() { ["s.txt"] = "s" });
        var extra = _f.AddBundle("extra", new() { ["e.txt"] = "e" });
        var stage = _f.AddBundle("stage", new() { ["stage.txt"] = "st" }, "shared");
        // The level name Stage maps to a scene path in sceneInfos, and the bundle lists that same
        // path here. Keep the two strings equal.
        stage.scenes = ["assets/res/scenes/stage.scene"];
        _f.Manifest.sceneInfos!.Add(new SceneInfo { sceneLevelName = "Stage", scenePath = "assets/res/scenes/stage.scene" });
        _f.Start();
        OnlyOnServer(shared);
        OnlyOnServer(extra);
        OnlyOnServer(stage);
        var reported = new List<float>();
        var finished = false;
        Run(AssetBundleDownloadHelper.PreloadSceneAssetBundles("Stage", reported.Add, () => finished = true, ["extra"]), () => finished);
        // The scene bundle comes last: first its dependency shared, then the extra bundle named by
        // the caller, then stage.
        Assert.Equal(["shared.ab", "extra.ab", "stage.ab"], s_asked);
        Assert.Equal(1f, reported[^1], 3);

        // A scene the manifest does not list ends after a frame without finishing.
        var unknownFinished = false;
        AssetBundleManager.Instance!.StartTask(AssetBundleDownloadHelper.PreloadSceneAssetBundles("Nowhere", null, () => unknownFinished = true, null));
        _f.Host!.RunFrames(3);
        Assert.False(unknownFinished);
    }

    /// <summary>A variant bundle: its file is named like the bundle ("ui.cn"), as the manifest's variant list expects.</summary>
    private AssetBundleInfo Variant(string name, string asset)
    {
        var info = _f.AddBundle(name, new() { [asset] = name });
        // The move needs the old file name, so it must come before the assignment below.
        // Afterwards the info and the file on disk agree again.
        File.Move(_f.PackagedBundle(info.fileName), _f.PackagedBundle(name));
        info.fileName = name;
        return info;
    }

    /// <summary>
    /// Passing "cn" or "en" enables exactly that variant and disables the other; any other text
    /// would leave both disabled.
    /// </summary>
    private static ProjectVariantGroups LanguageGroup(string enabled) => new()
    {
        data =
        [
            new VariantGroup
            {
                groupName = "language",
                variants =
                [
                    new VariantInfo { variantName = "cn", isEnable = enabled == "cn", assetBundleNames = ["ui.cn"] },
                    new VariantInfo { variantName = "en", isEnable = enabled == "en", assetBundleNames = ["ui.en"] },
                ],
            },
        ],
    };
}
