using System.Diagnostics;

namespace Tintaloo.Desktop.Tests;

/// <summary>Starts the real desktop build in a window (under Xvfb when no display is set) and looks at what it drew.</summary>
public class WindowSmokeTests
{
    [Fact]
    public async Task The_desktop_build_opens_a_portrait_window_and_draws_something()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-window-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Game, dir, "--smoke-test", shot);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");

        var (w, h, rgba) = PngPixels.Read(shot);
        Assert.True(h > w, $"window is {w}x{h}, expected portrait");
        // Not blank: more than one colour, and no colour covers almost the whole window.
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var key = rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var dominant = counts.Values.Max() / (double)(w * h);
        Assert.True(counts.Count > 1 && dominant < 0.98, $"screenshot is blank ({counts.Count} colours, dominant {dominant:P1})");
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "tintaloo-last-window.png"), overwrite: true);
        Directory.Delete(dir, true);
    }
}

/// <summary>An Xvfb server for the test's lifetime when the machine has no display.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;
    public string? Name { get; }

    private VirtualDisplay(Process? server, string? name) { _server = server; Name = name; }

    public static VirtualDisplay StartIfNeeded()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new VirtualDisplay(null, null);
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("No display and no Xvfb: install the xvfb package (the test script does).");
        for (var n = 90 + Random.Shared.Next(100); ; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            for (var i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            if (!server.HasExited) return new VirtualDisplay(server, $":{n}");
        }
    }

    public void Dispose()
    {
        if (_server == null) return;
        // A terminated server removes its display lock in /tmp; a killed one leaves it behind for good.
        try
        {
            if (kill(_server.Id, SigTerm) != 0 || !_server.WaitForExit(5000)) { _server.Kill(); _server.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
