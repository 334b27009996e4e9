namespace Tintaloo.Desktop.Tests;

/// <summary>The privacy consent window over the launch screen in a real window, at the phone's and a tablet's shape.</summary>
public class ConsentWindowTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1536, 2048)]
    public async Task The_cream_window_stands_over_the_dimmed_launch_screen_with_its_two_answers(int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-consent-").FullName;
        var shot = Path.Combine(dir, "consent.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--consent-sample", shot, "--window", $"{width}x{height}");
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        Assert.DoesNotContain("[error]", output);
        WindowRun.Keep(shot, $"consent-{width}x{height}.png");
        if (width == 540) ScreenshotReference.AssertSimilar(shot, $"consent-{width}x{height}.png");

        var (w, h, rgba) = PngPixels.Read(shot);
        Assert.Equal((width, height), (w, h));
        (int R, int G, int B) At(float dx, float dyUp)
        {
            // Offsets in reference units (1080 wide) from the window's middle, y up.
            var s = w / 1080f;
            var x = (int)(w / 2f + dx * s);
            var y = (int)(h / 2f - dyUp * s);
            var o = (y * w + x) * 4;
            return (rgba[o], rgba[o + 1], rgba[o + 2]);
        }

        // Beside the window the launch screen is dimmed.
        var dim = At(-530, 700);
        Assert.True(dim.R < 200 && dim.G < 190, $"dimmed {dim}");
        // The window body is cream (between the text and the check box).
        var body = At(300, -40);
        Assert.True(body.R > 240 && body.G > 230 && body.B > 210, $"window {body}");
        // Agree is pink on the right, disagree grey on the left (the start-up opens the window at 1.25 times).
        var agree = At(170 * 1.25f + 90, -285 * 1.25f);
        Assert.True(agree.R > 230 && agree.R - agree.G > 60, $"agree {agree}");
        var disagree = At(-170 * 1.25f - 90, -285 * 1.25f);
        Assert.True(Math.Abs(disagree.R - disagree.B) < 30 && disagree.R > 170, $"disagree {disagree}");
    }
}
