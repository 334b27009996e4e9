using System.Diagnostics;
using Tintaloo.Engine;

namespace Tintaloo.Tests;

/// <summary>Waits for work that runs in real time (requests on real sockets) while a headless host steps frames.</summary>
public static class HostWaits
{
    /// <summary>
    /// Steps frames of <paramref name="frameSeconds"/> on the host's clock, pausing a moment of real time between
    /// them, until the condition holds; false when it still does not after <paramref name="realSeconds"/>.
    /// </summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition, double realSeconds = 30, float frameSeconds = 1f / 60)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            host.Step(frameSeconds);
            Thread.Sleep(2);
        }
        return true;
    }
}
