/*
 * Each test has the sample program draw one screen into a picture in a temporary folder, then
 * checks that picture by pixel colour. The places to look come from rectangles the sample's own
 * screen classes publish, so a moved gift box or icon is followed, while the star and page
 * positions are fixed numbers. Those rectangles count y upwards from the bottom of the window and
 * the picture's rows run from the top; At converts between the two.
 */
using Tintaloo.WindowSamples;

namespace Tintaloo.Desktop.Tests;

/// <summary>The finish popup's gift box part-filled, and a colouring lesson's spotlight on a material, in a real window.</summary>
public class FinishAndGuideWindowTests
{
    /// <summary>
    /// Fractions are cut off and the row is flipped: in a picture 960 high, yFromBottom 0 reads row
    /// 959 and 959 reads row 0. Nothing checks the range, and an x equal to w would read the first
    /// pixel of the next row down.
    /// </summary>
    private static (int R, int G, int B) At(byte[] rgba, int w, int h, float x, float yFromBottom)
    {
        var o = ((h - 1 - (int)yFromBottom) * w + (int)x) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2]);
    }

    private static int Light((int R, int G, int B) c) => (c.R + c.G + c.B) / 3;

    [Fact]
    public async Task The_gift_box_fills_from_the_bottom_in_its_own_colour_while_the_rest_stays_grey()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-finish-").FullName;
        var shot = Path.Combine(dir, "finish.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--finish-popup-sample", shot);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        Assert.DoesNotContain("no object template", output);
        WindowRun.Keep(shot, "finish-popup.png");

        var (w, h, rgba) = PngPixels.Read(shot);
        Assert.Equal((540, 960), (w, h));
        var box = FinishPopupScreen.BoxOnScreen;
        int Count(float y0, float y1, Func<(int R, int G, int B), bool> test)
        {
            var n = 0;
            for (var y = (int)y0; y < (int)y1; y++)
                for (var x = (int)box.X; x < (int)box.XMax; x++)
                    if (test(At(rgba, w, h, x, y))) n++;
            return n;
        }
        static bool Pink((int R, int G, int B) c) => c.R > 200 && c.R - c.G > 60 && c.B > 120;
        // Pink needs red above 200 and this needs red below 170, so no pixel counts as both; (240,
        // 120, 180) is pink, (120, 120, 120) is grey.
        static bool Grey((int R, int G, int B) c) => Math.Abs(c.R - c.B) < 40 && Math.Abs(c.R - c.G) < 40 && c.R < 170;
        // The bottom fifth of the box shows its colour; the top third is still under the grey mask.
        Assert.True(Count(box.Y, box.Y + box.Height * 0.2f, Pink) > 150, "no colour at the bottom of the box");
        Assert.True(Count(box.YMax - box.Height * 0.33f, box.YMax, Grey) > 300, "no grey over the top of the box");
        Assert.True(Count(box.YMax - box.Height * 0.33f, box.YMax, Pink) < 50, "the top of the box is already filled");
        // The stars: two of three lit in gold.
        var gold = 0;
        // Fixed window pixels, valid because the size was asserted to be 540 by 960 above. The
        // area holds 80 x 200 = 16000 pixels, of which more than 900 must be gold.
        for (var y = 420; y < 500; y++)
            for (var x = 120; x < 320; x++)
            {
                var c = At(rgba, w, h, x, y);
                if (c.R > 230 && c.G > 180 && c.B < 120) gold++;
            }
        Assert.True(gold > 900, $"{gold} gold star pixels");
    }

    [Fact]
    public async Task The_material_lesson_lights_the_third_cell_and_darkens_the_rest_of_the_page()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-coloring-guide-").FullName;
        var shot = Path.Combine(dir, "guide.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--coloring-guide-sample", shot);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        WindowRun.Keep(shot, "coloring-guide.png");

        var (w, h, rgba) = PngPixels.Read(shot);
        var icon = ColoringGuideScreen.IconOnScreen;
        Assert.True(Light(At(rgba, w, h, 20, 600)) < 110, $"page {At(rgba, w, h, 20, 600)}");
        // This point lies 80 pixels left of the icon's left edge, at the height of its middle, so
        // it follows the icon if the layout moves.
        Assert.True(Light(At(rgba, w, h, icon.X - 80, icon.Center.Y)) < 140, $"second cell {At(rgba, w, h, icon.X - 80, icon.Center.Y)}");
        var lit = At(rgba, w, h, icon.Center.X - 14, icon.Center.Y + 10);
        // The upper limit on red keeps plain white from passing as a lit icon.
        Assert.True(lit.G > 170 && lit.R < 200, $"third cell's icon {lit}");
        // The finger: skin-coloured pixels round the icon.
        var skin = 0;
        for (var y = 0; y < 330; y++)
            for (var x = (int)icon.X - 60; x < (int)icon.XMax + 120; x++)
            {
                var c = At(rgba, w, h, x, y);
                if (c.R > 220 && c.G > 170 && c.G < 235 && c.B > 130 && c.B < 210) skin++;
            }
        Assert.True(skin > 500, $"{skin} skin pixels");
    }
}
