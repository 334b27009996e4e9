using System.Diagnostics;
using Tintaloo.WindowSamples;
using Xunit.Abstractions;


namespace Tintaloo.Desktop.Tests;

/// <summary>The window shows the material icons bound at run time from the packaged icon sheet, in their materials' colours.</summary>
public class IconRowWindowTests
{
    private readonly ITestOutputHelper _output;

    public IconRowWindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task The_icon_row_shows_each_sprite_of_the_packaged_sheet()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-icons-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var (exitCode, log) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--sample-stage", shot);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{log}");
        Assert.DoesNotContain("load failed", log);

        _output.WriteLine($"screenshot: {WindowRun.Keep(shot, "icon-row.png")}");

        var (w, h, rgba) = PngPixels.Read(shot);
        (int R, int G, int B) At(int x, int y) { var i = (y * w + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        // The materials Solid001 to Solid005 are #FF6F91, #FF9E7A, #FFD45C, #7FE0C2 and #7CC8FF. Sampled left of
        // each badge's centre, clear of its number.
        (int R, int G, int B)[] expected = [(0xFF, 0x6F, 0x91), (0xFF, 0x9E, 0x7A), (0xFF, 0xD4, 0x5C), (0x7F, 0xE0, 0xC2), (0x7C, 0xC8, 0xFF)];
        var y = (int)(h * (1 - SampleIconRow.RowHeight));
        for (var i = 0; i < expected.Length; i++)
        {
            var x = (int)(w * SampleIconRow.IconX(i)) - w * 2 / 100;
            var seen = At(x, y);
            var e = expected[i];
            Assert.True(Math.Abs(seen.R - e.R) + Math.Abs(seen.G - e.G) + Math.Abs(seen.B - e.B) < 40,
                $"icon {i} at ({x}, {y}) is {seen}, expected about {e}");
        }
        Directory.Delete(dir, true);
    }
}
