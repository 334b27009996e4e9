using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;

namespace Tintaloo.Desktop;

/// <summary>
/// "--frame-figures FRAMES" (for the benchmarks): plays the game as usual and prints lines starting "frame-figures":
/// when the window's first frame was shown, when the game's first frame was and when the stage first drew (as <see cref="System.Diagnostics.Stopwatch"/>
/// timestamps, which count from the same moment in every process of the machine), the frame the stage first drew
/// in, and, once it has been up for two seconds, the managed bytes an idle frame allocates over FRAMES frames (the
/// main thread's and the whole process's).
/// </summary>
internal static class FrameFigures
{
    public const string Prefix = "frame-figures";
    private const int WarmUpFrames = 120;
    private const int GiveUpFrames = 1200;

    public static int Run(RaylibHost host, int idleFrames)
    {
        var graphics = host.Service<GraphicsService>();
        var frame = 0;
        var stageFrame = -1;
        long mainBefore = 0, allBefore = 0;
        Console.WriteLine($"{Prefix} first-frame-at {host.FirstFrameTimestamp}");
        host.Run(afterFrame: () =>
        {
            frame++;
            if (frame == 1) Console.WriteLine($"{Prefix} game-frame-at {System.Diagnostics.Stopwatch.GetTimestamp()}");
            // The stage is the first page: once it is entered, its frames are the idle frames measured.
            if (stageFrame < 0 && Tintaloo.Data.DataPage.instance.currentPage != Tintaloo.Data.PageNumber.None && !Tintaloo.Framework.ControlManager.isLocked)
            {
                stageFrame = frame;
                Console.WriteLine($"{Prefix} stage-at {System.Diagnostics.Stopwatch.GetTimestamp()} frame {stageFrame}");
            }
            if (stageFrame > 0 && frame == stageFrame + WarmUpFrames)
            {
                mainBefore = GC.GetAllocatedBytesForCurrentThread();
                allBefore = GC.GetTotalAllocatedBytes(precise: true);
            }
            if (stageFrame > 0 && frame == stageFrame + WarmUpFrames + idleFrames)
            {
                var main = GC.GetAllocatedBytesForCurrentThread() - mainBefore;
                var all = GC.GetTotalAllocatedBytes(precise: true) - allBefore;
                Console.WriteLine($"{Prefix} idle-bytes-per-frame {main / (double)idleFrames:F1} {all / (double)idleFrames:F1}");
                Application.Quit();
            }
            if (frame >= GiveUpFrames && stageFrame < 0)
            {
                Console.WriteLine($"{Prefix} no-stage");
                Application.Quit();
            }
        });
        return 0;
    }
}
