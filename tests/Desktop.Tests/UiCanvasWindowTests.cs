using System.Diagnostics;
using Tintaloo.WindowSamples;
using Tintaloo.Engine;

namespace Tintaloo.Desktop.Tests;

/// <summary>Draws the UI sample canvas in a real window and checks what landed where.</summary>
public class UiCanvasWindowTests
{
    [Fact]
    public async Task The_sample_canvas_draws_a_sliced_panel_text_in_two_scripts_and_a_masked_list()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-ui-window-").FullName;
        var shot = Path.Combine(dir, "ui.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--ui-sample", shot);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        Assert.DoesNotContain("Font/simhei", output);

        var (w, h, rgba) = PngPixels.Read(shot);
        Assert.Equal((540, 960), (w, h));
        Color32 At(float x, float y)
        {
            var row = h - 1 - (int)y; // the PNG's first row is the window's top
            var o = (row * w + (int)x) * 4;
            return new Color32(rgba[o], rgba[o + 1], rgba[o + 2]);
        }
        void Near(Color32 expected, float x, float y)
        {
            var c = At(x, y);
            Assert.True(Math.Abs(c.R - expected.R) <= 12 && Math.Abs(c.G - expected.G) <= 12 && Math.Abs(c.B - expected.B) <= 12,
                $"at ({x},{y}) expected {expected}, got {c}");
        }

        // Sliced panel: an 8-pixel border (16 sprite pixels at half scale) however wide the panel; the centre stretches.
        var panel = UiSampleScreen.PanelOnScreen;
        Near(UiSampleScreen.PanelFill, panel.Center.X, panel.Center.Y);
        Near(UiSampleScreen.PanelBorder, panel.XMin + 2, panel.Center.Y);
        Near(UiSampleScreen.PanelBorder, panel.Center.X, panel.YMax - 2);
        Near(UiSampleScreen.PanelFill, panel.XMin + 20, panel.Center.Y);
        Near(UiSampleScreen.Background, panel.XMin - 5, panel.Center.Y);

        // Text: dark glyph pixels inside each label's rectangle, and both labels differ (not the same fallback boxes).
        var english = DarkPixels(UiSampleScreen.EnglishOnScreen, At);
        var chinese = DarkPixels(UiSampleScreen.ChineseOnScreen, At);
        Assert.True(english > 300, $"English text drew {english} dark pixels");
        Assert.True(chinese > 300, $"Chinese text drew {chinese} dark pixels");
        Assert.NotEqual(english, chinese);

        // Masked list: rows alternate from the top of the viewport; the rows below it are cut off by the mask.
        var list = UiSampleScreen.ListOnScreen;
        var row = UiSampleScreen.RowHeightOnScreen;
        Near(UiSampleScreen.RowA, list.Center.X, list.YMax - row * 0.5f);
        Near(UiSampleScreen.RowB, list.Center.X, list.YMax - row * 1.5f);
        Near(UiSampleScreen.RowA, list.Center.X, list.YMax - row * 2.5f);
        Near(UiSampleScreen.RowB, list.Center.X, list.YMin + 5);
        Near(UiSampleScreen.Background, list.Center.X, list.YMin - 20);

        // A red image through the grey material comes out grey.
        var grey = At(UiSampleScreen.GreyedOnScreen.Center.X, UiSampleScreen.GreyedOnScreen.Center.Y);
        Assert.True(Math.Abs(grey.R - grey.G) < 8 && Math.Abs(grey.G - grey.B) < 8 && grey.R is > 60 and < 130, $"greyed image is {grey}");

        // The immediate-mode GUI draws over the canvas: a dark box with light text in the top-left corner.
        var box = UiSampleScreen.GuiBoxArea;
        var inBox = At(box.X + 3, h - 1 - (box.Y + 3));
        Assert.True(inBox.R < 120 && inBox.G < 120, $"GUI box not drawn: {inBox}");
        var light = 0;
        for (var y = (int)box.Y; y < box.YMax; y++)
            for (var x = (int)box.X; x < box.XMax; x++)
                if (At(x, h - 1 - y).R > 200) light++;
        Assert.True(light > 20, $"GUI text drew {light} light pixels");
        Directory.Delete(dir, true);
    }

    private static int DarkPixels(Rect r, Func<float, float, Color32> at)
    {
        var n = 0;
        for (var y = (int)r.YMin; y < (int)r.YMax; y++)
            for (var x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                var c = at(x, y);
                if (c.R < 90 && c.G < 90 && c.B < 90) n++;
            }
        return n;
    }
}
