using System.Diagnostics;
using Xunit.Abstractions;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// The desktop build shows the packaged sample doll, lit and textured, under a word of the packaged word list in
/// English and Chinese in the packaged font; the screenshot is kept in the test output.
/// </summary>
public class SampleDollWindowTests
{
    private readonly ITestOutputHelper _output;

    public SampleDollWindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task The_window_shows_the_sample_doll_lit_and_textured_under_a_word_in_both_languages()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-doll-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var (exitCode, log) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--sample-stage", shot);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{log}");

        _output.WriteLine($"screenshot: {WindowRun.Keep(shot, "sample-doll.png")}");

        var (w, h, rgba) = PngPixels.Read(shot);
        (int R, int G, int B) At(int x, int y) { var i = (y * w + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        var background = At(4, 4);

        // The body (pink material) sits in the middle of the window.
        var body = At(w / 2, h * 53 / 100);
        Assert.True(body.R > body.G + 30 && body != background, $"middle of the window is {body}, expected the pink body");

        // The eyes come from the albedo atlas only: dark pixels in the upper half mean the texture is drawn.
        var dark = 0;
        for (var y = h / 5; y < h / 2; y++)
            for (var x = w / 4; x < w * 3 / 4; x++)
            {
                var (r, g, b) = At(x, y);
                if (r + g + b < 200) dark++;
            }
        Assert.True(dark > 150, $"{dark} dark pixels where the eyes should be");

        // Lit: the body is not one flat colour from side to side.
        var lum = Enumerable.Range(w * 35 / 100, w * 30 / 100).Select(x => { var (r, g, b) = At(x, h * 53 / 100); return r + g + b; }).ToList();
        Assert.True(lum.Max() - lum.Min() > 40, $"body brightness spans only {lum.Max() - lum.Min()}");

        // The word in English (upper line) and Chinese (lower line), drawn in the packaged font: label-coloured ink
        // across a band, as wide as the text.
        (int Ink, int Width) Band(int top, int bottom)
        {
            int ink = 0, left = w, right = 0;
            for (var y = top; y < bottom; y++)
                for (var x = 0; x < w; x++)
                {
                    var (r, g, b) = At(x, y);
                    if (Math.Abs(r - 89) + Math.Abs(g - 59) + Math.Abs(b - 102) > 60) continue;
                    ink++;
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            return (ink, right - left);
        }
        var english = Band(h * 6 / 100, h * 14 / 100);
        var chinese = Band(h * 14 / 100, h * 22 / 100);
        _output.WriteLine($"english ink {english}, chinese ink {chinese}");
        Assert.True(english.Ink > 400 && english.Width > 120, $"English label: {english}");
        Assert.True(chinese.Ink > 800 && chinese.Width > 120, $"Chinese label: {chinese}");
        Directory.Delete(dir, true);
    }
}
