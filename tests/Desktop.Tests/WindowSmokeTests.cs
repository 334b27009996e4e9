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
        // Kept in this build's own output: a name shared in /tmp would be copied over by every other run on the machine.
        WindowRun.Keep(shot, "window-smoke.png");
        Directory.Delete(dir, true);
    }
}
