using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;

namespace Tintaloo.Desktop;

/// <summary>
/// "--frame-figures FRAMES" (for the benchmarks): plays the game as usual and prints lines starting "frame-figures":
/// when the window's first frame was shown, when the game's first frame was, when the first frame that draws the first
/// page was ("page-at", the page entered, the loading curtain starting to lift over it), when the curtain was gone
/// ("page-clear-at") and when the page was entered and unlocked ("stage-at"; as
/// <see cref="System.Diagnostics.Stopwatch"/> timestamps, which count from the same moment in every process of the
/// machine), the frame each happened in, and, once the page has been up for two seconds, the managed bytes a typical
/// idle frame allocates over FRAMES frames (the main thread's and the whole process's, each the median frame) and how
/// many of those frames did more than 16 KB of one-time work (the start-up's downloads finishing, say). The median
/// keeps those few heavy frames from hiding or faking a steady trickle of garbage, which every frame would show.
/// </summary>
internal static class FrameFigures
{
    public const string Prefix = "frame-figures";
    private const int WarmUpFrames = 120;
    private const int GiveUpFrames = 1200;

    public static int Run(RaylibHost host, int idleFrames)
    {
        var frame = 0;
        var stageFrame = -1;
        var pageFrame = -1;
        var clearFrame = -1;
        var mainBytes = new long[idleFrames];
        var allBytes = new long[idleFrames];
        long mainBefore = 0, allBefore = 0;
        Console.WriteLine($"{Prefix} first-frame-at {host.FirstFrameTimestamp}");
        host.Run(afterFrame: () =>
        {
            frame++;
            if (frame == 1) Console.WriteLine($"{Prefix} game-frame-at {System.Diagnostics.Stopwatch.GetTimestamp()}");
            if (pageFrame < 0 && Tintaloo.Data.DataPage.instance.currentPage != Tintaloo.Data.PageNumber.None)
            {
                pageFrame = frame;
                Console.WriteLine($"{Prefix} page-at {System.Diagnostics.Stopwatch.GetTimestamp()} frame {pageFrame}");
            }
            if (pageFrame > 0 && clearFrame < 0 && SceneObject.Find("LoadingCurtain") == null)
            {
                clearFrame = frame;
                Console.WriteLine($"{Prefix} page-clear-at {System.Diagnostics.Stopwatch.GetTimestamp()} frame {clearFrame}");
            }
            // The first page, once entered and unlocked, is the stage whose frames are measured.
            if (stageFrame < 0 && Tintaloo.Data.DataPage.instance.currentPage != Tintaloo.Data.PageNumber.None && !Tintaloo.Framework.ControlManager.isLocked)
            {
                stageFrame = frame;
                Console.WriteLine($"{Prefix} stage-at {System.Diagnostics.Stopwatch.GetTimestamp()} frame {stageFrame}");
            }
            var measured = stageFrame > 0 ? frame - (stageFrame + WarmUpFrames) : -1;
            if (measured >= 0 && measured <= idleFrames)
            {
                var main = GC.GetAllocatedBytesForCurrentThread();
                var all = GC.GetTotalAllocatedBytes(precise: true);
                if (measured > 0)
                {
                    mainBytes[measured - 1] = main - mainBefore;
                    allBytes[measured - 1] = all - allBefore;
                }
                mainBefore = main;
                allBefore = all;
                if (measured == idleFrames)
                {
                    var heavy = mainBytes.Count(b => b > HeavyFrameBytes);
                    Console.WriteLine($"{Prefix} idle-bytes-per-frame {Median(mainBytes)} {Median(allBytes)}");
                    Console.WriteLine($"{Prefix} heavy-frames {heavy}");
                    Application.Quit();
                }
            }
            if (frame >= GiveUpFrames && stageFrame < 0)
            {
                Console.WriteLine($"{Prefix} no-stage");
                Application.Quit();
            }
        });
        return 0;
    }

    private const long HeavyFrameBytes = 16 * 1024;

    private static long Median(long[] values)
    {
        var sorted = (long[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
