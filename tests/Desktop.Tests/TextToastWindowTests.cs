using Tintaloo.WindowSamples;

namespace Tintaloo.Desktop.Tests;

/// <summary>The text toast from the packaged template in a real window: its dark panel with light text in two scripts.</summary>
public class TextToastWindowTests
{
    [Fact]
    public async Task The_toast_draws_its_dark_panel_over_the_page_with_both_lines_of_text_in_it()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-text-toast-").FullName;
        var shot = Path.Combine(dir, "toast.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--text-toast-sample", shot);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        Assert.DoesNotContain("no object template", output);
        WindowRun.Keep(shot, "text-toast.png");

        var (w, h, rgba) = PngPixels.Read(shot);
        Assert.Equal((540, 960), (w, h));
        // The ink panel over the cream page, whatever opacity it has reached in the real-time window.
        bool IsInk(int x, int y)
        {
            var o = (y * w + x) * 4;
            return rgba[o] < 200 && rgba[o + 1] < 170 && rgba[o + 2] < 200 && rgba[o + 2] > rgba[o + 1] + 10;
        }
        bool IsLight(int x, int y)
        {
            var o = (y * w + x) * 4;
            return rgba[o] > 200 && rgba[o + 1] > 200 && rgba[o + 2] > 200;
        }

        // The panel: the rows (from the top) that are mostly ink.
        var panelRows = Enumerable.Range(0, h).Where(y => Enumerable.Range(0, w).Count(x => IsInk(x, y)) > w / 3).ToList();
        Assert.True(panelRows.Count > 60, $"{panelRows.Count} ink rows");
        int top = panelRows.Min(), bottom = panelRows.Max();
        Assert.True(bottom - top < 160, $"panel rows {top} to {bottom}");

        // Light glyph pixels in the upper and the lower half of the panel: the English line and the Chinese line.
        int LightIn(int from, int to) => Enumerable.Range(from, to - from).Sum(y => Enumerable.Range(60, w - 120).Count(x => IsLight(x, y)));
        var middle = (top + bottom) / 2;
        Assert.True(LightIn(top + 8, middle) > 150, "no text in the upper line");
        Assert.True(LightIn(middle, bottom - 8) > 150, "no text in the lower line");
        // The page shows around the toast.
        Assert.False(IsInk(10, 10));
    }
}
