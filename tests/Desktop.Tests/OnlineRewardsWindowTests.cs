namespace Tintaloo.Desktop.Tests;

/// <summary>The online-rewards popup counting down, in a real window.</summary>
public class OnlineRewardsWindowTests
{
    [Fact]
    public async Task The_online_rewards_popup_shows_its_gift_its_countdown_and_the_video_button()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-online-").FullName;
        var shot = Path.Combine(dir, "online-rewards.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--online-rewards-sample", shot);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        Assert.DoesNotContain("[error]", output.Split('\n').Where(l => !l.Contains("AssetCount:", StringComparison.Ordinal)));
        WindowRun.Keep(shot, "online-rewards-popup.png");

        var (w, h, rgba) = PngPixels.Read(shot);
        (int R, int G, int B) At(float fx, float fyDown)
        {
            var o = ((int)(fyDown * h) * w + (int)(fx * w)) * 4;
            return (rgba[o], rgba[o + 1], rgba[o + 2]);
        }
        int Count(float x0, float y0, float x1, float y1, Func<(int R, int G, int B), bool> test)
        {
            var n = 0;
            for (var y = (int)(y0 * h); y < (int)(y1 * h); y++)
                for (var x = (int)(x0 * w); x < (int)(x1 * w); x++)
                {
                    var o = (y * w + x) * 4;
                    if (test((rgba[o], rgba[o + 1], rgba[o + 2]))) n++;
                }
            return n;
        }
        // The page behind is dimmed, the panel cream.
        var dim = At(0.03f, 0.03f);
        Assert.True(dim.R < 140 && dim.B < 180, $"dim {dim}");
        // Judged on a strip along the panel's left margin, where neither its words nor the gift's flying stars reach.
        var panelBox = Count(0.11f, 0.30f, 0.16f, 0.75f, _ => true);
        var cream = Count(0.11f, 0.30f, 0.16f, 0.75f, c => c.R > 230 && c.G > 220);
        Assert.True(cream > panelBox * 9 / 10, $"panel: {cream} of {panelBox} pixels cream, {At(0.13f, 0.5f)} at its middle");
        // The countdown's dark digits in the middle of the panel, the mint video button under them.
        Assert.True(Count(0.3f, 0.52f, 0.7f, 0.58f, c => c.R < 140 && c.G < 100) > 200, "no countdown digits");
        Assert.True(Count(0.25f, 0.66f, 0.75f, 0.72f, c => c.G > 190 && c.R < 170) > 1000, "no mint video button");
    }
}
