using System.Diagnostics;

namespace Tintaloo.Desktop.Tests;

/// <summary>The GL device's texture draws into rectangles of a render texture, read back from the render probe's "rectangles.png".</summary>
public class RectangleDrawWindowTests
{
    [Fact]
    public async Task Rectangles_counted_from_the_top_left_land_there_and_blend_or_replace_as_asked()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-rects-").FullName;
        var (exitCode, output) = await WindowRun.RunAsync(typeof(Tintaloo.RenderProbe.Program).Assembly.Location, null, dir);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");

        var (w, h, rgba) = PngPixels.Read(Path.Combine(dir, "rectangles.png"));
        Assert.Equal((64, 32), (w, h));
        (int, int, int, int) At(int x, int y) { var o = (y * w + x) * 4; return (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]); }
        void Near((int, int, int, int) expected, int x, int y)
        {
            var got = At(x, y);
            Assert.True(Math.Abs(got.Item1 - expected.Item1) <= 3 && Math.Abs(got.Item2 - expected.Item2) <= 3
                && Math.Abs(got.Item3 - expected.Item3) <= 3 && Math.Abs(got.Item4 - expected.Item4) <= 3,
                $"at ({x},{y}): got {got}, expected {expected}");
        }
        Near((255, 0, 0, 255), 4, 2);      // the red block, top-left
        Near((255, 0, 0, 255), 15, 7);
        Near((0, 255, 0, 255), 16, 2);     // just right of it
        Near((0, 255, 0, 255), 4, 8);      // just below it
        Near((0, 128, 128, 255), 40, 20);  // half blue over green
        Near((0, 255, 0, 255), 40, 26);
        Near((0, 255, 0, 255), 60, 30);
        Directory.Delete(dir, true);
    }
}
