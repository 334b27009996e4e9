/*
 * Measures two costs of the UI framework in headless hosts: reading the input lock while many
 * tokens exist, and taking a controller through presentation and dismissal. The second uses the
 * empty Bench controller with OneFrameLoader, whose coroutines advance as the host runs frames, so
 * the figure is mostly framework work.
 */
using System.Collections;
using System.Diagnostics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Benchmarks;

/// <summary>
/// The input-lock check that every page makes once per frame, over a registry holding many tokens, and the
/// cost of a full present and dismissal of a controller with a one-frame loader.
/// </summary>
public static class FrameworkBenchmarks
{
    public static void Run()
    {
        LockCheck(200);
        PresentDismissCycle(2000);
    }

    private static void LockCheck(int tokens)
    {
        using var host = new HeadlessHost();
        var kept = new List<ControlObject>();
        for (var i = 0; i < tokens; i++) kept.Add(ControlObject.Create());
        const int checks = 100_000;
        var locked = 0;
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // Counting the hits uses the result of each read. None is expected, and the printed line
        // adds a mark if any check found the lock set.
        for (var i = 0; i < checks; i++) if (ControlManager.isLocked) locked++;
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Console.WriteLine($"input lock: {tokens} tokens, {sw.Elapsed.TotalMilliseconds * 1000 / checks:F2} us per check, {allocated / (double)checks:F0} bytes allocated per check{(locked > 0 ? " (locked?)" : "")}");
        // Keeps the tokens reachable until the measurement is over, so the collector cannot take
        // them while the checks run.
        GC.KeepAlive(kept);
    }

    private sealed class Bench : Controller<Bench> { }

    /// <summary>
    /// Waits one frame in each direction. Load creates the view only after its yield, while Unload
    /// destroys the view first and clears isLoaded a frame later; isWorking is true throughout
    /// both.
    /// </summary>
    private sealed class OneFrameLoader : ILoader
    {
        public SceneObject? target { get; private set; }
        public bool isLoaded { get; private set; }
        public bool isWorking { get; private set; }

        public IEnumerator Load()
        {
            isWorking = true;
            yield return null;
            target = new SceneObject("View");
            isLoaded = true;
            isWorking = false;
        }

        public IEnumerator Unload()
        {
            isWorking = true;
            EngineObject.Destroy(target);
            target = null;
            yield return null;
            isLoaded = false;
            isWorking = false;
        }
    }

    private static void PresentDismissCycle(int cycles)
    {
        using var host = new HeadlessHost();
        var controller = new Bench { loader = new OneFrameLoader() };
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < cycles; i++)
        {
            controller.Present();
            // Two frames after each call give the one-frame coroutine room to finish before the
            // next step. The same controller and loader are reused, so each cycle depends on the
            // previous one having ended.
            host.RunFrames(2);
            controller.Dismiss();
            host.RunFrames(2);
        }
        sw.Stop();
        Console.WriteLine($"controller: present and dismiss with a one-frame loader, {sw.Elapsed.TotalMilliseconds * 1000 / cycles:F1} us per cycle (4 frames)");
    }
}
