using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;

namespace Tintaloo.WindowSamples;

/// <summary>
/// "--coloring-frames FRAMES" (for the benchmarks): the real start to the first page, then the colouring page on the
/// sample doll with a finger held on it, squeezing it every frame, with no frame-rate cap. Once the page has settled
/// it times FRAMES frames back to back and prints "coloring-frames MS50 MS99 CPU" (milliseconds per frame, the median and
/// the 99th percentile, and the processor time of the whole process per frame, every thread of a software rasteriser
/// included, which other work on the machine inflates far less than the wall-clock figures), or "coloring-frames none"
/// when the page never came.
/// </summary>
internal static class ColoringFrameFigures
{
    private const double GiveUpSeconds = 60;
    private const int SettleFrames = 60;

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    public static int Run(RaylibHost host, int frameCount)
    {
        Tintaloo.Desktop.DesktopBoot.Start(host);
        var stage = 0;
        var settled = 0;
        var times = new List<double>(frameCount);
        var last = 0L;
        var processorAtStart = TimeSpan.Zero;
        P002Coloring? page = null;
        host.Run(afterFrame: () =>
        {
            if (Time.RealtimeSinceStartup > GiveUpSeconds)
            {
                Console.WriteLine("coloring-frames none");
                Application.Quit();
                return;
            }
            bool Settled() => !ControlManager.isLocked && SceneObject.Find("LoadingCurtain") == null;
            switch (stage)
            {
                case 0 when DataPage.instance.currentPage != PageNumber.None && Settled():
                    DataTemporary.instance.gameMode = GameMode.Free;
                    DataTemporary.instance.selectedDollKey = ColoringCheck.DollKey;
                    Function.GotoPage(PageNumber.P002);
                    stage = 1;
                    break;
                case 1 when DataPage.instance.currentPage == PageNumber.P002 && Settled():
                    page = SceneObject.FindObjectOfType<P002Coloring>();
                    if (++settled < SettleFrames) break;
                    Application.TargetFrameRate = 0;
                    stage = 2;
                    last = Stopwatch.GetTimestamp();
                    processorAtStart = ProcessorTime();
                    break;
                case 2:
                    ColoringCheck.Squeeze(page!);
                    var now = Stopwatch.GetTimestamp();
                    times.Add((now - last) * 1000.0 / Stopwatch.Frequency);
                    last = now;
                    if (times.Count < frameCount) break;
                    var processorMs = (ProcessorTime() - processorAtStart).TotalMilliseconds / times.Count;
                    times.Sort();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"coloring-frames {times[times.Count / 2]:F3} {times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)]:F3} {processorMs:F3}"));
                    Application.Quit();
                    break;
            }
        });
        return times.Count >= frameCount ? 0 : 1;
    }
}
