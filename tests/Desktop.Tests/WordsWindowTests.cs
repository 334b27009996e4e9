/*
 * Runs the window samples program twice, once per channel language, and compares the ink both runs
 * leave in the same two rectangles. Run writes the language into a settings file in a fresh data
 * home, checks the printed words and returns the decoded screenshot; DarkPixels then counts within
 * a rectangle. The printed words show which text was chosen, the pixel counts that something was
 * drawn for it.
 */
using System.Diagnostics;
using Tintaloo.WindowSamples;
using Tintaloo.Engine;

namespace Tintaloo.Desktop.Tests;

/// <summary>Words of the word table drawn in a real window with the packaged fonts, once per channel language.</summary>
public class WordsWindowTests
{
    [Fact]
    public async Task Words_show_in_English_and_in_Chinese_with_the_packaged_fonts()
    {
        var english = await Run("english", "LOADING... / Tap to play");
        var chinese = await Run("chinese", "加载中... / 点击开始");

        foreach (var rect in new[] { WordsSampleScreen.BoldOnScreen, WordsSampleScreen.RegularOnScreen })
        {
            var en = DarkPixels(english, rect);
            var zh = DarkPixels(chinese, rect);
            Assert.True(en > 300, $"English drew {en} dark pixels in {rect}");
            Assert.True(zh > 300, $"Chinese drew {zh} dark pixels in {rect}");
            // Different words cover different amounts of a rectangle; equal counts would suggest
            // that both runs drew the same shapes.
            Assert.NotEqual(en, zh);
        }
    }

    private static async Task<(int W, int H, byte[] Rgba)> Run(string channelLanguage, string expectedWords)
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-words-window-").FullName;
        try
        {
            // WindowRun passes dir as XDG_DATA_HOME, so the settings have to lie in its "Tintaloo"
            // subfolder before the process starts.
            var writable = Path.Combine(dir, "Tintaloo");
            Directory.CreateDirectory(writable);
            File.WriteAllText(Path.Combine(writable, "PlatformSettings.json"), "{ \"channelLanguage\": \"" + channelLanguage + "\" }");
            var shot = Path.Combine(dir, "words.png");
            var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--words-sample", shot);
            Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
            Assert.Contains(expectedWords, output);
            Assert.DoesNotContain("No text for", output);
            Assert.DoesNotContain("is not among the built-in resources", output);
            return PngPixels.Read(shot);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Counts pixels whose red, green and blue are all below 90, ignoring alpha. The rect's y grows
    /// upward, so in an image 100 rows high y = 0 reads row 99. Fractional edges are truncated, the
    /// max edges are excluded, and the rect must lie inside the image.
    /// </summary>
    private static int DarkPixels((int W, int H, byte[] Rgba) image, Rect r)
    {
        var (w, h, rgba) = image;
        var n = 0;
        for (var y = (int)r.YMin; y < (int)r.YMax; y++)
            for (var x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                var o = ((h - 1 - y) * w + x) * 4; // the PNG's first row is the window's top
                if (rgba[o] < 90 && rgba[o + 1] < 90 && rgba[o + 2] < 90) n++;
            }
        return n;
    }
}
