using System.Diagnostics;
using System.Numerics;
using Tintaloo.App;
using Tintaloo.Engine;
using Tintaloo.Game.Piclist;
using Tintaloo.Platform;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Benchmarks;

/// <summary>
/// A frame of the picture list while it scrolls: the packaged dolls in their areas on a phone-shaped screen, the
/// content moved every frame so rows keep leaving and entering the view, with the cell bindings, tab follower,
/// shimmer and lock badges all running. Prints the cost of a frame and the managed bytes it allocates once warm.
/// </summary>
public static class PictureListBenchmarks
{
    public static void Run()
    {
        var options = HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged"));
        using var host = new HeadlessHost(options);
        new SceneObject("Receiver").AddComponent<KPApplication>();
        _ = DesktopPlatform.Current;
        StaticLoader.InitStaticLoader();
        host.Step();
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var ui = new SceneObject("GameUI", new RectTransform());
        ui.AddComponent<Canvas>();
        ui.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        ui.AddComponent<GraphicRaycaster>();
        var list = UIScrollViewPainting.Create();
        var op = list.Present(null);
        if (!host.RunUntil(() => op.isCompleted, 600) || list.content == null)
        {
            Console.WriteLine("picture list: the list did not come up; no figures");
            return;
        }
        var content = list.content;
        var max = list.maxScrollY;
        var y = 0f;
        var speed = 40f; // canvas units a frame: a brisk flick, a row every 12 frames
        void Scroll()
        {
            y += speed;
            if (y > max || y < 0) { speed = -speed; y = Math.Clamp(y, 0, max); }
            content.AnchoredPosition = content.AnchoredPosition with { Y = y };
        }
        // Warm up: runs down and back for 200 s of the list's time, so every cell has been bound, every picture read
        // and every row has bounced once (a row made its bounce the first time; the list bounces a row every 3 s).
        var warmUp = Math.Max((int)(2 * max / Math.Abs(speed)) + 60, 12_000);
        for (var i = 0; i < warmUp; i++) { Scroll(); host.Step(); }

        // As in the packaged game, whose settings switch logging off.
        var logging = Log.Enabled;
        Log.Enabled = false;
        const int frames = 2000;
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) { Scroll(); host.Step(); }
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Log.Enabled = logging;
        var perFrame = sw.Elapsed.TotalMilliseconds / frames;
        var bytes = allocated / (double)frames;
        Console.WriteLine($"picture list: {list.cells.Count} dolls, {list.scrollList?.Cells.Count ?? 0} cell objects, scrolling {Math.Abs(speed):F0} units a frame");
        GoalRow.Print("picture list frame while scrolling (headless)", GoalRow.Us(perFrame), "a 60 fps frame " + GoalRow.Ms(1000.0 / 60),
            perFrame / (1000.0 / 60), "under the frame", perFrame < 1000.0 / 60);
        GoalRow.Print("managed bytes a scrolling list frame allocates once warm", GoalRow.Bytes(bytes), "0 B", bytes, "0", bytes == 0);
    }
}
