namespace Tintaloo.Desktop.Tests;

/// <summary>The developer tools in a real window (a developer build): the command panel, and the floating panel with its logs.</summary>
public class DevToolsWindowTests
{
    [Theory]
    [InlineData("--debug-buttons-sample", "debug-buttons.png")]
    [InlineData("--debug-panel-sample", "debug-panel.png")]
    public async Task Developer_panels_draw_their_dark_panel_over_the_page(string flag, string keep)
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-devtools-").FullName;
        var shot = Path.Combine(dir, keep);
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, flag, shot);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        WindowRun.Keep(shot, keep);

        var (w, h, rgba) = PngPixels.Read(shot);
        // The page is cream; the panels are dark blue-grey.
        bool IsDark(int x, int y)
        {
            var o = (y * w + x) * 4;
            return rgba[o] < 100 && rgba[o + 1] < 100 && rgba[o + 2] < 110;
        }
        bool IsLight(int x, int y)
        {
            var o = (y * w + x) * 4;
            return rgba[o] > 200 && rgba[o + 1] > 200 && rgba[o + 2] > 200;
        }
        var dark = 0;
        var light = 0;
        for (var y = 0; y < h; y += 2)
        for (var x = 0; x < w; x += 2)
        {
            if (IsDark(x, y)) dark++;
            else if (IsLight(x, y)) light++;
        }
        var samples = (w / 2) * (h / 2);
        Assert.True(dark > samples / 5, $"dark {dark} of {samples}"); // the panel
        Assert.True(light > samples / 10, $"light {light}"); // the page around it and the text
    }
}
