/*
 * Runs the GameLaunch component through start-up and watches the progress values it reports and
 * the scene it opens. Preloads are played by a FakeDownloader, put in through the static
 * BaseDownloader.CreateDownloader, so the test chooses the frame in which each one ends. The other
 * tests start without preloads or with a broken manifest and wait for the first scene object to
 * appear.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;
using ZVLibraryEngineAssetBundle;

namespace Tintaloo.Game.Tests.Runtime.AssetBundles;

public class LauncherTests : IDisposable
{
    private readonly BundleFixture _f = new();
    /// <summary>
    /// Static because the nested downloader has no reference to the test object. Dispose empties it
    /// so that one test's downloaders do not reach the next.
    /// </summary>
    private static readonly List<FakeDownloader> s_started = new();

    public void Dispose()
    {
        BaseDownloader.CreateDownloader = () => new HttpWebRequestDownloader();
        s_started.Clear();
        _f.Dispose();
    }

    /// <summary>A downloader the test finishes by hand: it puts the packaged bytes in place, then succeeds.</summary>
    private sealed class FakeDownloader : BaseDownloader
    {
        public byte[] Bytes = Array.Empty<byte>();
        /// <summary>
        /// Stays in progress until the test calls Finish.
        /// </summary>
        public override void Start() { status = RequestStatus.Progressing; s_started.Add(this); }
        public void Finish()
        {
            // The file is written before the status changes, so code that sees Success finds the
            // bundle in place.
            File.WriteAllBytes(info.savePath, Bytes);
            status = RequestStatus.Success;
        }
    }

    [Fact]
    public void Three_preloads_finishing_in_later_frames_report_their_share_once_per_frame()
    {
        for (var i = 0; i < 3; i++)
        {
            var info = _f.AddBundle("p" + i, new() { [$"p{i}.txt"] = "x" });
            info.isPreload = true;
        }
        _f.Start();
        // The bytes are kept before both copies are deleted. With neither a local nor a packaged
        // file left, the launcher has to download all three bundles.
        var packaged = Enumerable.Range(0, 3).ToDictionary(i => $"p{i}.ab", i => File.ReadAllBytes(_f.PackagedBundle($"p{i}.ab")));
        foreach (var i in Enumerable.Range(0, 3))
        {
            File.Delete(_f.LocalBundle($"p{i}.ab"));
            File.Delete(_f.PackagedBundle($"p{i}.ab"));
        }
        BaseDownloader.CreateDownloader = () => new FakeDownloader();

        var reported = new List<float>();
        var launcher = new SceneObject("launch").AddComponent<GameLaunch>();
        launcher.firstSceneName = "";
        launcher.OnUpdateProgress = reported.Add;
        var host = _f.Host!;
        host.RunFrames(3);
        Assert.Equal(3, s_started.Count);
        foreach (var d in s_started) d.Bytes = packaged[Path.GetFileName(d.info.savePath)];
        // Loops over a copy, because the frames run inside the loop could start another downloader
        // and change the list.
        foreach (var d in s_started.ToArray())
        {
            d.Finish();
            host.RunFrames(3);
        }
        host.RunFrames(5);
        // Drops only repeats that follow each other, so a value that fell back would still show
        // up.
        var distinct = reported.Where((v, i) => i == 0 || v != reported[i - 1]).ToList();
        // Preloads fill the first 0.6 of the progress, so each of the three adds 0.2. Rounding
        // hides float error.
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f }, distinct.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Without_preloads_nothing_is_reported_before_the_scene_phase()
    {
        _f.AddBundle("ui", new() { ["a.txt"] = "a" });
        _f.Start();
        _f.Host!.Scenes.RegisterBuilder("First", _ => new SceneObject("inFirst"));
        var reported = new List<float>();
        var launcher = new SceneObject("launch").AddComponent<GameLaunch>();
        launcher.firstSceneName = "First";
        launcher.OnUpdateProgress = reported.Add;
        Assert.True(BundleFixture.RunUntil(_f.Host!, () => SceneObject.Find("inFirst") != null));
        // With nothing to preload, the first value reported is already at or past the preload
        // share of 0.6.
        Assert.All(reported, v => Assert.True(v >= 0.6f));
    }

    [Fact]
    public void A_damaged_manifest_logs_the_error_and_opens_the_first_scene_from_the_packaged_resources()
    {
        using var log = new LogCapture();
        var manager = _f.Start(manifestText: "{ this is not a manifest");
        Assert.False(manager.isReady);
        _f.Host!.Scenes.RegisterBuilder("First", _ => new SceneObject("inFirst"));
        var reported = new List<float>();
        var launcher = new SceneObject("launch").AddComponent<GameLaunch>();
        launcher.firstSceneName = "First";
        launcher.OnUpdateProgress = reported.Add;
        Assert.True(BundleFixture.RunUntil(_f.Host!, () => SceneObject.Find("inFirst") != null, 5), "start-up hung on the bundle manager");
        Assert.Contains(log.Errors, e => e.Contains("the bundle manager is not ready") && e.Contains("'First'"));
        // The failed start skips the intermediate values and reports only completion.
        Assert.Equal([1f], reported);
    }
}
