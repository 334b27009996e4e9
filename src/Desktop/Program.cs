using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;

namespace Tintaloo.Desktop;

public static class Program
{
    /// <summary>
    /// Starts the game in a window. "--smoke-test PATH" (used by the window tests) plays the first seconds, saves a
    /// screenshot to PATH and exits (after "--frames N" frames, 90 by default); "--frame-figures FRAMES" (used by the benchmarks) prints launch and idle-frame figures.
    /// </summary>
    public static int Main(string[] args)
    {
        var arguments = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length - 1; i += 2) arguments[args[i]] = args[i + 1];

        using var host = new RaylibHost(DesktopBoot.Options());
        _ = Tintaloo.Platform.DesktopPlatform.Current; // the platform side relays minimise and restore from the start
        DesktopBoot.Start(host);
        if (arguments.TryGetValue("--frame-figures", out var idleFrames)) return FrameFigures.Run(host, int.Parse(idleFrames, System.Globalization.CultureInfo.InvariantCulture));
        if (!arguments.TryGetValue("--smoke-test", out var smokeShot))
        {
            host.Run();
            return 0;
        }
        var frames = arguments.TryGetValue("--frames", out var count) ? int.Parse(count, System.Globalization.CultureInfo.InvariantCulture) : 90;
        host.Run(maxFrames: frames);
        return host.SaveScreenshot(smokeShot) ? 0 : 1;
    }
}
