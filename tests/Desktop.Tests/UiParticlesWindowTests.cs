using Tintaloo.WindowSamples;
using Tintaloo.Engine;

namespace Tintaloo.Desktop.Tests;

/// <summary>Particle effects drawn with the UI in a real window: over a popup when sorted above it, under it otherwise.</summary>
public class UiParticlesWindowTests
{
    [Fact]
    public async Task Sparkles_sorted_above_the_popup_show_over_its_panel_and_a_puff_sorted_below_stays_covered()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-ui-particles-").FullName;
        var shot = Path.Combine(dir, "particles.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--ui-particles-sample", shot);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        WindowRun.Keep(shot, "ui-particles-over-popup.png");

        var (w, h, rgba) = PngPixels.Read(shot);
        Assert.Equal((540, 960), (w, h));
        Color32 At(float x, float y)
        {
            var o = ((h - 1 - (int)y) * w + (int)x) * 4;
            return new Color32(rgba[o], rgba[o + 1], rgba[o + 2]);
        }
        void Near(Color32 expected, float x, float y, int tolerance = 14)
        {
            var c = At(x, y);
            Assert.True(Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance && Math.Abs(c.B - expected.B) <= tolerance,
                $"at ({x},{y}) expected {expected}, got {c}");
        }

        var panel = ParticlesOverPopupScreen.PanelOnScreen;
        var core = ParticlesOverPopupScreen.SparkleCentre;
        // The sparkle's solid middle lies over the popup's panel, which lies over the page's button.
        Near(ParticlesOverPopupScreen.SparkleColor, core.X, core.Y);
        Near(ParticlesOverPopupScreen.SparkleColor, core.X + ParticlesOverPopupScreen.SparkleCoreOnScreen * 0.25f, core.Y);
        // The panel itself, away from the sparkles.
        Near(ParticlesOverPopupScreen.PanelColor, panel.XMin + 20, panel.YMax - 20);
        // The puff under the panel sorts below the popup's canvas: the panel covers it.
        var puff = ParticlesOverPopupScreen.PuffCentre;
        Near(ParticlesOverPopupScreen.PanelColor, puff.X, puff.Y);
        // Outside the panel the page shows through the popup's dim layer: darker than the page, not black.
        var dimmed = At(20, 900);
        Assert.True(dimmed.B is > 60 and < 200 && dimmed.B > dimmed.R, $"dimmed page is {dimmed}");
        // Sparkles fly out beyond the core: many pink or gold pixels over the panel around it.
        var bright = 0;
        for (var y = (int)core.Y - 110; y < core.Y + 110; y++)
            for (var x = (int)core.X - 110; x < core.X + 110; x++)
            {
                var c = At(x, y);
                if (c.R > 200 && c.B < 190 && (c.G < 120 || c.G > 150) && !(Math.Abs(c.G - 245) < 12 && Math.Abs(c.B - 220) < 12)) bright++;
            }
        Assert.True(bright > 3000, $"only {bright} sparkle pixels");
        Directory.Delete(dir, true);
    }
}
