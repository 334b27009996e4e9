namespace Tintaloo.Desktop.Tests;

/// <summary>The launch screen from its packaged template in a real window, part way through loading, in both languages and shapes.</summary>
public class LaunchScreenWindowTests
{
    [Theory]
    [InlineData("english", 540, 960)]
    [InlineData("chinese", 540, 960)]
    [InlineData("english", 1536, 2048)]
    [InlineData("chinese", 1536, 2048)]
    public async Task The_name_on_its_disc_and_the_bar_part_way_with_the_runner_on_it(string language, int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-launch-").FullName;
        var shot = Path.Combine(dir, "launch.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir,
            "--launch-sample", shot, "--language", language, "--window", $"{width}x{height}");
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        Assert.DoesNotContain("No launch screen", output);
        Assert.DoesNotContain("[error]", output);
        WindowRun.Keep(shot, $"launch-{language}-{width}x{height}.png");
        if (width == 540) ScreenshotReference.AssertSimilar(shot, $"launch-{language}-{width}x{height}.png");

        var (w, h, rgba) = PngPixels.Read(shot);
        Assert.Equal((width, height), (w, h));
        (int R, int G, int B) At(float fx, float fyFromTop)
        {
            var o = ((int)(fyFromTop * (h - 1)) * w + (int)(fx * (w - 1))) * 4;
            return (rgba[o], rgba[o + 1], rgba[o + 2]);
        }

        // The pink disc in the middle, under the name (sampled beside the letters).
        var disc = At(0.5f, 0.5f - 0.12f * w / h);
        Assert.True(disc.R > 230 && disc.G < 170 && disc.B > 150, $"disc {disc}");
        // The sky behind it is pale, never grey: blue-ish near the bottom, cream near the top.
        var low = At(0.05f, 0.97f);
        Assert.True(low.B > low.R, $"sky below {low}");
        var top = At(0.5f, 0.01f);
        Assert.True(top.R > 240 && top.G > 235, $"sky above {top}");

        // The bar: mint filled on the left of the runner, the pale track on the right. The 1080x1920 screen fits the
        // window whole: by its width on a phone, by its height on a tablet.
        var scale = Math.Min(w / 1080f, h / 1920f);
        var barY = 0.5f + 470f * scale / h;
        var fill = At(0.5f - 300f * scale / w, barY);
        Assert.True(fill.G > 190 && fill.G > fill.R + 40, $"fill {fill}");
        var track = At(0.5f + 300f * scale / w, barY);
        Assert.True(track.R > 200 && track.B > 200 && Math.Abs(track.R - track.G) < 40, $"track {track}");

        // Below the bar, the loading word and (on a Chinese start-up) the health notice and approval lines in ink:
        // all of it between the bar and the window's bottom margin, none of it over the bar.
        static bool Ink((int R, int G, int B) c) => c.R < 150 && c.G < 110 && c.B < 160 && c.B > c.G;
        int InkRows(float fromY, float toY)
        {
            var rows = 0;
            for (var y = (int)fromY; y < (int)toY; y++)
            {
                var any = false;
                for (var x = 0; x < w && !any; x += 2) any = Ink(At(x / (w - 1f), y / (h - 1f)));
                if (any) rows++;
            }
            return rows;
        }
        var barBottom = h / 2f + (470f + 28f) * scale;
        var margin = h - 48f * scale;
        var textRows = InkRows(barBottom, margin);
        Assert.True(textRows > (language == "chinese" ? 200f : 30f) * scale, $"{textRows} rows of text below the bar");
        Assert.Equal(0, InkRows(margin, h));
    }
}
