/*
 * Measures the time and managed allocation of a steady UI frame on a headless host. An empty host
 * is measured first for a baseline, then a canvas is filled with a grid of elements, looping
 * tweens are started on some of them, and warm-up frames run before the timed loop. Bytes are
 * printed both raw and with the baseline subtracted.
 */
using System.Diagnostics;
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Benchmarks;

/// <summary>Frame cost of the UI: layout, hit-testing, draw-list building and tweens. Goal: 0 bytes per steady frame.</summary>
public static class UiBenchmarks
{
    public static void Run(int elements = 500, int tweens = 200)
    {
        var baseline = EmptyHostBytesPerFrame();
        using var host = new HeadlessHost();
        var input = HeadlessInputDevice.Of(host);
        var root = new SceneObject("Canvas", new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var grid = new SceneObject("Grid", new RectTransform());
        var grt = (RectTransform)grid.Transform;
        grt.SetParent(root.Transform, false);
        grt.AnchorMin = Vector2.Zero; grt.AnchorMax = Vector2.One; grt.SizeDelta = Vector2.Zero;
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 60);
        layout.Spacing = new Vector2(4, 4);
        var targets = new List<RectTransform>();
        for (var i = 0; i < elements; i++)
        {
            var o = new SceneObject("e" + i, new RectTransform());
            o.Transform.SetParent(grt, false);
            // The remainder picks the mix: 0 is text, 1 an image with a button, 2 to 4 a plain
            // image. With 500 elements that gives 100, 100 and 300.
            if (i % 5 == 0)
            {
                var t = o.AddComponent<Text>();
                t.Content = "Item " + i;
                t.FontSize = 28;
            }
            else
            {
                var img = o.AddComponent<Image>();
                img.Color = new Color(i % 7 / 7f, 0.5f, 0.8f);
                if (i % 5 == 1) o.AddComponent<Button>();
            }
            targets.Add((RectTransform)o.Transform);
        }
        // Indexes the elements directly, so tweens must not exceed elements. Durations run from
        // 0.5 to 1.4 s, which keeps the tweens out of step.
        for (var i = 0; i < tweens; i++)
            Tween.Scale(targets[i], 1.2f, 0.5f + i % 10 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad);
        var ui = host.Service<UiSystem>();
        input.MoveTo(200, 300);
        host.RunFrames(200); // warm up: layout caches, JIT, list growth

        const int frames = 1000;
        // Counts this thread's allocations only; work done on other threads doesn't show.
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            // x cycles through 100 to 399 and y through 200 to 699; the pair repeats only after
            // 1500 frames, so no position recurs within the 1000 measured.
            input.MoveTo(100 + f % 300, 200 + f % 500); // hover moves across elements every frame
            host.Step();
        }
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Console.WriteLine($"ui canvas: {elements} elements, {tweens} running tweens, {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per frame, " +
                          $"{allocated / (double)frames:F1} bytes allocated per frame ({allocated / (double)frames - baseline:F1} over an empty host), " +
                          $"{ui.DrawList.CommandCount} draw runs");
    }

    /// <summary>What a host with nothing in it allocates per frame, so the UI's own share can be told apart.</summary>
    private static double EmptyHostBytesPerFrame()
    {
        using var host = new HeadlessHost();
        host.RunFrames(200);
        // Read after the warm-up, so start-up allocations stay out of the baseline.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(1000);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;
    }
}
