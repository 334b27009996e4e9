using Tintaloo.WindowSamples;
using Tintaloo.Engine;

namespace Tintaloo.Desktop.Tests;

/// <summary>The spotlight and rectangle mask shaders the game defines and shaped masks, drawn in a real window.</summary>
public class UiMaskShaderWindowTests
{
    [Fact]
    public async Task The_spotlight_darkens_the_page_but_its_hole_and_the_rounded_hole_of_the_strip_show_what_is_under()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-ui-masks-").FullName;
        var shot = Path.Combine(dir, "masks.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--ui-mask-sample", shot);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        Assert.DoesNotContain("did not compile", output);
        Assert.DoesNotContain("is missing", output);
        WindowRun.Keep(shot, "ui-mask-shaders.png");

        var (w, h, rgba) = PngPixels.Read(shot);
        Color32 At(float x, float y)
        {
            var o = ((h - 1 - (int)y) * w + (int)x) * 4;
            return new Color32(rgba[o], rgba[o + 1], rgba[o + 2]);
        }
        void Near(Color32 expected, float x, float y)
        {
            var c = At(x, y);
            Assert.True(Math.Abs(c.R - expected.R) <= 14 && Math.Abs(c.G - expected.G) <= 14 && Math.Abs(c.B - expected.B) <= 14,
                $"at ({x},{y}) expected {expected}, got {c}");
        }
        bool Dark(float x, float y) => At(x, y) is var c && c.R < 90 && c.G < 90;

        var button = MaskShadersScreen.ButtonOnScreen;
        Near(MaskShadersScreen.ButtonColor, button.Center.X, button.Center.Y);     // in the hole
        Near(MaskShadersScreen.PageColor, button.XMax + 8, button.Center.Y);       // the hole is a little wider
        Assert.True(Dark(40, 880), $"page far from the hole not darkened: {At(40, 880)}");
        Assert.True(Dark(button.Center.X, button.YMax + 120), "above the hole not darkened");

        var bar = MaskShadersScreen.BarOnScreen;
        Near(MaskShadersScreen.BarColor, bar.Center.X, bar.Center.Y);
        Assert.True(Dark(MaskShadersScreen.StripOnScreen.XMin + 10, bar.Center.Y), "strip beside the hole not dark");
        // Rounded corners: the hole's corner keeps the strip's own shade while its edge middle shows the
        // (spotlight-dimmed) page through.
        Assert.True(At(bar.XMin - 12, bar.YMax + 2).R < 25, $"corner of the rounded hole open: {At(bar.XMin - 12, bar.YMax + 2)}");
        Assert.True(At(bar.XMin - 5, bar.Center.Y).R > 40, $"edge of the rounded hole closed: {At(bar.XMin - 5, bar.Center.Y)}");

        // Shaped masks: the pictures show inside each cell's shape, not in the rounded-off corners or round the disc.
        var rc = MaskShadersScreen.RoundedCellOnScreen;
        Near(MaskShadersScreen.PictureColor, rc.Center.X, rc.Center.Y);
        Near(MaskShadersScreen.PictureColor, rc.XMin + 3, rc.Center.Y);             // the straight edge reaches the rect
        Assert.True(At(rc.XMin + 2, rc.YMax - 2) is var corner && Math.Abs(corner.B - MaskShadersScreen.PictureColor.B) > 60,
            $"rounded corner not cut: {At(rc.XMin + 2, rc.YMax - 2)}");
        Assert.True(At(rc.XMin - 10, rc.Center.Y).B < 120, "picture spills left of its cell");
        var disc = MaskShadersScreen.RoundCellOnScreen;
        Near(MaskShadersScreen.PictureColor, disc.Center.X, disc.Center.Y);
        Near(MaskShadersScreen.PictureColor, disc.Center.X, disc.YMax - 4);
        Assert.True(Math.Abs(At(disc.XMin + 8, disc.YMin + 8).B - MaskShadersScreen.PictureColor.B) > 60,
            $"the disc's square corner shows the picture: {At(disc.XMin + 8, disc.YMin + 8)}");

        // The flowing light: a band across the middle of the cell's picture, cut off at the cell's edge by its mask;
        // a band resting out of sight leaves its picture plain.
        var flow = MaskShadersScreen.FlowCellOnScreen;
        var lit = At(flow.Center.X, flow.Center.Y);
        Assert.True(lit.R > 200 && lit.G > 200, $"no band in the middle of the cell: {lit}");
        Near(MaskShadersScreen.FlowBase, flow.XMin + 15, flow.Center.Y);
        Near(MaskShadersScreen.FlowBase, flow.XMax - 15, flow.Center.Y);
        Assert.True(At(flow.Center.X, flow.YMax + 8).R < 120, $"the band shows outside its cell: {At(flow.Center.X, flow.YMax + 8)}");
        var resting = MaskShadersScreen.FlowRestingOnScreen;
        Near(MaskShadersScreen.FlowBase, resting.Center.X, resting.Center.Y);
        Directory.Delete(dir, true);
    }
}
