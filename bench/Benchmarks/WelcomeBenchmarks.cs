using System.Diagnostics;
using System.Numerics;
using Tintaloo.App;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Benchmarks;

/// <summary>
/// The welcome page left alone, as a new player first sees it: the game started headless from its launch scene on a
/// fresh writable folder, the pointer resting over the doll (the window's mouse is always somewhere, so the pointer
/// is cast for every frame), then idle frames once the page is up and its opening is over. Prints the cost of an
/// idle frame and the managed bytes a typical (median) idle frame allocates, the figure the window run reports for
/// the same page, and the mean, which also counts the page's occasional work (the hint's next showing, the network
/// state asked of the machine every two seconds, the promotion's retries).
/// </summary>
public static class WelcomeBenchmarks
{
    private const float Frame = 1f / 60f;

    public static void Run()
    {
        var options = HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged"));
        ResourcesManifest.Instance = new ResourcesManifest();
        using var host = new HeadlessHost(options);
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        var input = HeadlessInputDevice.Of(host);
        input.MoveTo(new Vector2(270, 480));
        LaunchScene.Register(host);
        host.Scenes.LoadScene(LaunchScene.Name);
        var up = host.RunUntil(() => Tintaloo.Data.DataPage.instance.currentPage == Tintaloo.Data.PageNumber.P000
            && !Tintaloo.Framework.ControlManager.isLocked, 3600, Frame);
        if (!up)
        {
            Console.WriteLine("welcome page: the page never came up; no figures");
            return;
        }
        // Past the doll's appearance and the squeeze hint's first showing: the page as a child who waits sees it.
        host.RunFrames(600, Frame);

        var logging = Log.Enabled;
        Log.Enabled = false;
        const int frames = 3000;
        var perFrameBytes = new long[frames];
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(Frame);
            perFrameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        sw.Stop();
        Log.Enabled = logging;
        var perFrame = sw.Elapsed.TotalMilliseconds / frames;
        var mean = perFrameBytes.Sum() / (double)frames;
        Array.Sort(perFrameBytes);
        var median = perFrameBytes[frames / 2];
        var allocating = perFrameBytes.Count(b => b > 0);
        GoalRow.Print("welcome page idle frame (headless)", GoalRow.Us(perFrame), "a 60 fps frame " + GoalRow.Ms(1000.0 / 60),
            perFrame / (1000.0 / 60), "under the frame", perFrame < 1000.0 / 60);
        GoalRow.Print("managed bytes of a typical idle welcome-page frame", GoalRow.Bytes(median), "0 B", median, "0", median == 0);
        Console.WriteLine($"    (mean {mean:F1} B a frame; {allocating} of {frames} frames allocated anything)");
    }
}
