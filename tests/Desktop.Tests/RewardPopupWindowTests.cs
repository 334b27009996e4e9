namespace Tintaloo.Desktop.Tests;

/// <summary>The gift popup with a doll and two offered extras, and the lock badge of every way of unlocking, in a real window.</summary>
public class RewardPopupWindowTests
{
    private sealed record Shot(int W, int H, byte[] Rgba)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            var o = (y * W + x) * 4;
            return (Rgba[o], Rgba[o + 1], Rgba[o + 2]);
        }

        /// <summary>Pixels in the box that are neither the popup's cream card nor white.</summary>
        public int ColouredIn(int x0, int y0, int x1, int y1)
        {
            var count = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var (r, g, b) = At(x, y);
                    if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 40) count++;
                }
            return count;
        }
    }

    private static async Task<(Shot Shot, string File)> Run(string sample, string name, params string[] more)
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-reward-").FullName;
        var file = Path.Combine(dir, name);
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, ["--" + sample, file, .. more]);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        Assert.DoesNotContain("no object template", output);
        Assert.DoesNotContain("Load Faild", output);
        WindowRun.Keep(file, name);
        var (w, h, rgba) = PngPixels.Read(file);
        return (new Shot(w, h, rgba), file);
    }

    [Theory]
    [InlineData("english")]
    [InlineData("chinese")]
    public async Task The_gift_popup_shows_its_doll_in_3d_the_two_extras_and_its_buttons_on_the_card(string language)
    {
        var (shot, _) = await Run("gift-sample", $"gift-{language}-540x960.png", "--language", language);
        Assert.Equal((540, 960), (shot.W, shot.H));
        // The dimmed page around the card, the cream card itself.
        var around = shot.At(20, 20);
        Assert.True(around.B < 130 && around.R < 90, $"backdrop {around}");
        var card = shot.At(80, 480);
        Assert.True(card.R > 240 && card.G > 230, $"card {card}");
        // The doll where the popup pictures it, the two extras side by side, the mint video and pink continue buttons.
        Assert.True(shot.ColouredIn(190, 240, 350, 460) > 8000, "no doll on the card");
        Assert.True(shot.ColouredIn(140, 550, 240, 640) > 2000, "no first extra");
        Assert.True(shot.ColouredIn(300, 550, 400, 640) > 2000, "no second extra");
        var video = shot.At(320, 720);
        Assert.True(video.G > video.R + 40, $"video button {video}");
        var continueButton = shot.At(200, 790);
        Assert.True(continueButton.R > continueButton.G + 40, $"continue button {continueButton}");
    }

    [Fact]
    public async Task Every_way_of_unlocking_has_its_own_badge_and_a_new_item_its_new_mark()
    {
        var (shot, file) = await Run("lock-badges-sample", "lock-badges-540x960.png");
        // The first card (an unlocked item) has no badge; every other card has one in its top right corner.
        Assert.True(shot.ColouredIn(100, 275, 175, 330) < 50, "a badge on the unlocked item");
        foreach (var (x, y) in new[] { (270, 275), (420, 275), (120, 425), (270, 425), (420, 425), (120, 575), (270, 575), (420, 575) })
            Assert.True(shot.ColouredIn(x, y, x + 58, y + 55) > 400, $"no badge on the card at {x},{y}");
        ScreenshotReference.AssertSimilar(file, "lock-badges-540x960.png");
    }
}
