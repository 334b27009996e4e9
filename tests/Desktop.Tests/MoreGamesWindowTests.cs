namespace Tintaloo.Desktop.Tests;

/// <summary>The more-games page, the embedded more-games button and the picture and video interstitials in a real window.</summary>
public class MoreGamesWindowTests
{
    [Theory]
    [InlineData("page", "english")]
    [InlineData("page", "chinese")]
    [InlineData("button", "english")]
    [InlineData("interstitial", "english")]
    [InlineData("interstitial", "chinese")]
    [InlineData("video", "english")]
    [InlineData("video", "chinese")]
    public async Task The_more_games_screens_draw_their_served_pictures(string kind, string language)
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-moregames-").FullName;
        var shot = Path.Combine(dir, $"moregames-{kind}-{language}.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir,
            "--moregames-sample", shot, "--moregames", kind, "--language", language);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        // The one error a video interstitial logs here is its video's: the engine has no video decoder.
        var errors = output.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToList();
        Assert.Equal(kind == "video" ? new[] { "[error] Video Play Error===>1" } : Array.Empty<string>(), errors.Select(e => e.Trim()));
        WindowRun.Keep(shot, $"moregames-{kind}-{language}.png");

        var (w, h, rgba) = PngPixels.Read(shot);
        (int R, int G, int B) At(float fx, float fyDown)
        {
            var o = ((int)(fyDown * h) * w + (int)(fx * w)) * 4;
            return (rgba[o], rgba[o + 1], rgba[o + 2]);
        }
        switch (kind)
        {
            case "page":
                // A served banner fills the strip under the close button (the strip turns from one game's banner to
                // the next on a timer, so which one depends on how long the window took): not the page's own paper.
                var banner = At(0.1f, 0.2f);
                var paper = At(0.5f, 0.85f);
                var apart = Math.Abs(banner.R - paper.R) + Math.Abs(banner.G - paper.G) + Math.Abs(banner.B - paper.B);
                Assert.True(apart > 60, $"banner {banner} against the page {paper}");
                break;
            case "button":
                // The served icon replaces the default picture (plain white) in the middle of the page. Which game's
                // icon is served is random, and an icon may be white at its very centre, so a few points around it count.
                var page = At(0.1f, 0.1f);
                var around = new[] { (0.5f, 0.5f), (0.45f, 0.47f), (0.55f, 0.47f), (0.45f, 0.53f), (0.55f, 0.53f) }.Select(p => At(p.Item1, p.Item2)).ToList();
                Assert.True(around.Any(c => c != (255, 255, 255) && c != page), $"the icon's middle shows only white or the page: {string.Join(", ", around)}");
                break;
            default:
                // The picture stands over the dimmed screen.
                var dim = At(0.02f, 0.02f);
                Assert.True(dim.R < 140 && dim.G < 120, $"dim {dim}");
                var picture = At(0.5f, 0.3f);
                Assert.NotEqual(dim, picture);
                break;
        }
    }
}
