using Tintaloo.WindowSamples;

namespace Tintaloo.Desktop.Tests;

/// <summary>The tutorial overlay from the packaged template in a real window: the spotlight round a button, the finger on it, the text above.</summary>
public class GuideHintWindowTests
{
    [Fact]
    public async Task The_spotlight_darkens_the_page_but_for_the_rounded_button_the_finger_points_at()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-guide-hint-").FullName;
        var shot = Path.Combine(dir, "guide.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--guide-hint-sample", shot);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        Assert.DoesNotContain("no object template", output);
        Assert.DoesNotContain("no material", output);
        WindowRun.Keep(shot, "guide-hint.png");

        var (w, h, rgba) = PngPixels.Read(shot);
        Assert.Equal((540, 960), (w, h));
        (int R, int G, int B) At(float x, float yFromBottom)
        {
            var o = ((h - 1 - (int)yFromBottom) * w + (int)x) * 4;
            return (rgba[o], rgba[o + 1], rgba[o + 2]);
        }
        static int Light((int R, int G, int B) c) => (c.R + c.G + c.B) / 3;

        var button = GuideHintScreen.ButtonOnScreen;
        // Outside the hole the cream page is dark; the buttons beside the lit one are darkened too.
        Assert.True(Light(At(20, 20)) < 110, $"corner {At(20, 20)}");
        Assert.True(Light(At(button.X - 130, button.Center.Y)) < 120, $"left button {At(button.X - 130, button.Center.Y)}");
        // The lit button keeps its pink, left of and above the fingertip.
        var lit = At(button.X + 30, button.Center.Y + 15);
        Assert.True(lit.R > 200 && lit.R - lit.G > 40, $"button {lit}");
        // The hole is rounded like the button: the middle of its edge is lit, the page just inside its box's
        // corners is shaded (a square hole would show it cream).
        Assert.True(Light(At(button.X + 4, button.Center.Y)) > 150, $"edge of the hole {At(button.X + 4, button.Center.Y)}");
        foreach (var (x, y) in new[] { (button.X + 2, button.Y + 2), (button.XMax - 3, button.Y + 2), (button.X + 2, button.YMax - 3), (button.XMax - 3, button.YMax - 3) })
            Assert.True(Light(At(x, y)) < 150, $"corner of the hole at ({x},{y}) {At(x, y)}");

        // The finger: skin-coloured pixels below and right of the tip.
        var skin = 0;
        for (var y = (int)button.Center.Y - 120; y < (int)button.Center.Y - 10; y++)
            for (var x = (int)button.Center.X; x < (int)button.Center.X + 100; x++)
            {
                var c = At(x, y);
                if (c.R > 220 && c.G > 170 && c.G < 235 && c.B > 130 && c.B < 210) skin++;
            }
        Assert.True(skin > 800, $"{skin} skin pixels");

        // The text bubble above: a cream panel with dark letters in it.
        var panel = At(w / 2f - 200, 760);
        Assert.True(Light(panel) > 200, $"bubble {panel}");
        var ink = 0;
        for (var y = 740; y < 780; y++)
            for (var x = 60; x < w - 60; x++)
                if (Light(At(x, y)) < 140) ink++;
        Assert.True(ink > 150, $"{ink} letter pixels");
    }
}
