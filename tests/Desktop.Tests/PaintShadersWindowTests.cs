namespace Tintaloo.Desktop.Tests;

/// <summary>The brush painter's shaders on the GL device, read back from the render probe's "paint.png".</summary>
public class PaintShadersWindowTests
{
    [Fact]
    public async Task Erase_stamp_scratch_pass_and_commit_blend_as_the_headless_device_does()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-paint-").FullName;
        var (exitCode, output) = await WindowRun.RunAsync(typeof(Tintaloo.RenderProbe.Program).Assembly.Location, null, dir);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");

        var (w, h, rgba) = PngPixels.Read(Path.Combine(dir, "paint.png"));
        Assert.Equal((64, 32), (w, h));
        (int, int, int, int) At(int x, int y) { var o = (y * w + x) * 4; return (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]); }
        void Near((int, int, int, int) expected, int x, int y)
        {
            var got = At(x, y);
            Assert.True(Math.Abs(got.Item1 - expected.Item1) <= 3 && Math.Abs(got.Item2 - expected.Item2) <= 3
                && Math.Abs(got.Item3 - expected.Item3) <= 3 && Math.Abs(got.Item4 - expected.Item4) <= 3,
                $"at ({x},{y}): got {got}, expected {expected}");
        }
        Near((0, 0, 255, 255), 4, 4);        // the stroke's look in the brush colour, committed over white
        Near((255, 255, 255, 255), 20, 4);   // untouched canvas
        Near((255, 255, 255, 255), 4, 20);
        Assert.Equal(0, At(50, 4).Item4);    // erased, no stroke
        Near((0, 0, 255, 255), 36, 20);      // stroke committed over the erased half
        Assert.Equal(0, At(60, 28).Item4);
        Directory.Delete(dir, true);
    }
}
