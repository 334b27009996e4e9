using Xunit.Abstractions;

namespace Tintaloo.Desktop.Tests;

/// <summary>The colouring page's material and show bars and the guest card zoomed in, in a real window.</summary>
public class SidebarsWindowTests
{
    private readonly ITestOutputHelper _output;

    public SidebarsWindowTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("540x960", "english")]
    [InlineData("768x1024", "english")]
    [InlineData("540x960", "chinese")]
    public async Task The_bars_sit_along_the_bottom_with_their_cells_and_the_card_zooms_to_the_middle(string window, string language)
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-sidebars-").FullName;
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--sidebars-sample", dir, "--window", window, "--language", language);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        Assert.DoesNotContain("no object template", output);

        foreach (var name in new[] { "material-bar.png", "show-bar.png", "show-bar-sound.png", "level-card.png" })
        {
            var shot = Path.Combine(dir, name);
            _output.WriteLine(WindowRun.Keep(shot, $"sidebars-{window}-{language}-{name}"));
            var (w, h, rgba) = PngPixels.Read(shot);
            (int R, int G, int B) At(int x, int y) { var o = (y * w + x) * 4; return (rgba[o], rgba[o + 1], rgba[o + 2]); }
            bool IsCream((int R, int G, int B) p) => p.R > 245 && p.G > 235 && p.B > 220 && p.B < 240;

            if (name == "level-card.png")
            {
                // The dark mask all round, the card's cream panel in the middle.
                var corner = At(4, 4);
                Assert.True(corner.R < 160 && corner.B > corner.G, $"{name}: no mask in the corner {corner}");
                Assert.True(IsCream(At(w / 2 - w / 4, h / 2 - h / 10)), $"{name}: no card in the middle");
                continue;
            }
            // The list's cream panel across the bottom, under a strip of tabs, over the sky; the sky above is left clear.
            var creamRow = Enumerable.Range(0, w).Count(x => IsCream(At(x, h - h / 14)));
            Assert.True(creamRow > w / 8, $"{name}: no list panel along the bottom ({creamRow} cream pixels)");
            var top = At(w / 2, h / 4);
            Assert.True(top.B > top.R, $"{name}: the sky is covered at the top {top}");
            // Bright icons in the list's band.
            var colourful = 0;
            for (var y = h * 3 / 4; y < h * 19 / 20; y += 4)
                for (var x = 0; x < w; x += 4)
                {
                    var p = At(x, y);
                    if (Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 100) colourful++;
                }
            Assert.True(colourful > 300, $"{name}: no coloured icons in the list ({colourful})");
        }
    }
}
