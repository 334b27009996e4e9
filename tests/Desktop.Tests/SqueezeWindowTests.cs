using Xunit.Abstractions;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// The sample doll squeezed by a scripted finger in a real window: at rest before, a dent in the tummy while the
/// finger is down, and back at rest two seconds after it lifts. The screenshots are kept in the test output.
/// </summary>
public class SqueezeWindowTests
{
    private readonly ITestOutputHelper _output;

    public SqueezeWindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task A_press_dents_the_doll_softly_and_it_springs_back_within_two_seconds()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-squeeze-").FullName;
        var (exitCode, log) = await WindowRun.RunAsync(WindowRun.Samples, dir, "--squeeze-sample", dir);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{log}");
        foreach (var name in new[] { "before", "during", "after" })
            _output.WriteLine($"screenshot: {WindowRun.Keep(Path.Combine(dir, name + ".png"), $"squeeze-{name}.png")}");

        var before = PngPixels.Read(Path.Combine(dir, "before.png"));
        var during = PngPixels.Read(Path.Combine(dir, "during.png"));
        var after = PngPixels.Read(Path.Combine(dir, "after.png"));
        var (w, h, _) = before;

        // Mean colour change per pixel over a box (fractions of the window, from the top-left).
        static double Change((int W, int H, byte[] Rgba) a, (int W, int H, byte[] Rgba) b, double left, double top, double right, double bottom)
        {
            long sum = 0, count = 0;
            for (var y = (int)(top * a.H); y < (int)(bottom * a.H); y++)
                for (var x = (int)(left * a.W); x < (int)(right * a.W); x++)
                {
                    var i = (y * a.W + x) * 4;
                    sum += Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
                    count++;
                }
            return sum / (double)count;
        }

        // The tummy, where the finger presses, and the face, which the press does not reach.
        var tummy = (0.35, 0.46, 0.62, 0.6);
        var face = (0.3, 0.28, 0.7, 0.4);
        var dent = Change(before, during, tummy.Item1, tummy.Item2, tummy.Item3, tummy.Item4);
        var rest = Change(before, after, tummy.Item1, tummy.Item2, tummy.Item3, tummy.Item4);
        var faceDuring = Change(before, during, face.Item1, face.Item2, face.Item3, face.Item4);
        _output.WriteLine($"window {w}x{h}; tummy change while pressed {dent:F2}, two seconds after {rest:F2}; face while pressed {faceDuring:F2}");
        Assert.True(dent > 4, $"the tummy hardly changed while pressed ({dent:F2})");
        Assert.True(rest < dent / 8, $"two seconds after, the tummy still differs by {rest:F2} (pressed: {dent:F2})");
        Assert.True(faceDuring < 1, $"the face changed by {faceDuring:F2}: the dent is no fingertip");
    }
}
