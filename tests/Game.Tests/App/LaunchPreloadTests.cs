/*
 * These tests run LaunchPreloads.RequestPreloads as a task on an otherwise empty component and
 * watch its progress reports, its end and the retry question. BundleFixture supplies packaged and
 * local copies of small test bundles, which must be added before it is started. In the failure
 * test both copies are deleted and the network is declared unreachable, so the preload has to ask;
 * an overlay handler then answers as the player would.
 */
using Tintaloo.App;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.AssetBundles;
using Tintaloo.Platform;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Tests;
using static Tintaloo.Runtime.AssetBundles.AssetBundleManager;

namespace Tintaloo.Game.Tests.App;

/// <summary>The launch's bundle preloads: the bar's share, and the retry question for a bundle that cannot be had.</summary>
public sealed class LaunchPreloadTests : IDisposable
{
    private readonly BundleFixture _f = new();
    /// <summary>
    /// The reachability check is a static delegate that a test replaces, so the original is kept
    /// here and put back in Dispose.
    /// </summary>
    private readonly Func<bool> _reachable = AssetBundleDownloadHelper.IsNetworkReachable;

    public void Dispose()
    {
        AssetBundleDownloadHelper.IsNetworkReachable = _reachable;
        _f.Dispose();
    }

    /// <summary>
    /// Tasks need a component to run on, and this one adds no behaviour of its own.
    /// </summary>
    private sealed class TaskHost : Component { }

    /// <summary>Runs the preloads on a plain object until they end; returns what they reported and whether they ended.</summary>
    private (List<float> Reported, bool Ended) Run(int maxFrames = 600)
    {
        var reported = new List<float>();
        var ended = false;
        var host = new SceneObject("host").AddComponent<TaskHost>();
        host.StartTask(Wrap());
        System.Collections.IEnumerator Wrap()
        {
            // The wrapper waits for the whole preload task, so the flag after it is set only once
            // that task has truly ended.
            yield return LaunchPreloads.RequestPreloads(host, reported.Add);
            ended = true;
        }
        BundleFixture.RunUntil(_f.Host!, () => ended, 10);
        return (reported, ended);
    }

    [Fact]
    public void A_manifest_without_preload_bundles_ends_after_one_frame_and_reports_nothing()
    {
        _f.AddBundle("ui", new() { ["a.txt"] = "a" });
        _f.Start();
        var reported = new List<float>();
        var host = new SceneObject("host").AddComponent<TaskHost>();
        var frames = 0;
        var ended = false;
        host.StartTask(Wrap());
        System.Collections.IEnumerator Wrap()
        {
            // Frames are counted inside the task, from just before the request to just after it,
            // so the frames the host runs before or afterwards don't count.
            var start = Time.FrameCount;
            yield return LaunchPreloads.RequestPreloads(host, reported.Add);
            frames = Time.FrameCount - start;
            ended = true;
        }
        _f.Host!.RunFrames(5);
        Assert.True(ended);
        Assert.Equal(1, frames);
        Assert.Empty(reported);
    }

    [Fact]
    public void The_launch_gives_the_preloads_sixty_percent_of_the_bar()
    {
        var launch = new GameLaunch();
        Assert.Equal(0.6f, launch.preloadRatio);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bundle_that_cannot_be_had_asks_to_retry_and_yes_tries_again_while_no_goes_on_without_it(bool retry)
    {
        var info = _f.AddBundle("p0", new() { ["p0.txt"] = "x" });
        // The mark has to be set before the fixture starts, so that the manifest in use already
        // lists p0 as a preload.
        info.isPreload = true;
        _f.Start();
        // The bytes are read before both copies go, because a yes answer later writes them back as
        // the local bundle.
        var bytes = File.ReadAllBytes(_f.PackagedBundle("p0.ab"));
        File.Delete(_f.LocalBundle("p0.ab"));
        File.Delete(_f.PackagedBundle("p0.ab"));
        AssetBundleDownloadHelper.IsNetworkReachable = () => false;
        AssetBundleDelegates.OnClickRetry = GameLaunch.AskRetry;
        // The platform side answers through the receiver object.
        new SceneObject(KPApplication.ObjectName).AddComponent<KPApplication>();
        using var log = new LogCapture();

        var questions = new List<string>();
        DesktopPlatform.Current.OverlayShown += o =>
        {
            // Other overlays may be shown too; only the yes/no question is recorded and answered.
            if (o.Kind != OverlayKind.YesNo) return;
            questions.Add(((YesNoDialog)o).Title + "|" + ((YesNoDialog)o).Message);
            // The network is back by the time the player answers yes.
            if (retry) File.WriteAllBytes(_f.LocalBundle("p0.ab"), bytes);
            ((YesNoDialog)o).Choose(retry);
        };

        var (reported, ended) = Run();
        Assert.True(ended, "the preloads never ended");
        // One question is expected in either case: after yes the restored file lets the second try
        // succeed, and after no the launch goes on without asking again.
        Assert.Equal([GameLaunch.RetryText], questions);
        Assert.Single(log.Of(LogType.Log), l => l == "GameLaunch_Retry");
        // The bundle is open at the end only if the player chose to retry.
        Assert.Equal(retry, _f.Host!.Service<AssetBundles>().Open.Any(b => b.Name.Contains("p0", StringComparison.Ordinal)));
        // This also holds for an empty list, so it limits the values reported without requiring
        // any report.
        Assert.All(reported, p => Assert.InRange(p, 0f, 1f));
    }
}
