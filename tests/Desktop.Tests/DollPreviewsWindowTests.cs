using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// The dolls pictured inside popups and cards in the real window: the next doll offered for a video after a free doll,
/// and a guest order's doll on the order's card zoomed to the middle and in the finish popup's preview, each drawn
/// over its background, not the background alone. The sample pictures each preview with the doll and again with the
/// doll hidden on a stopped clock, so what differs between the two is the doll; the pictures are kept.
/// </summary>
public class DollPreviewsWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);
    private readonly ITestOutputHelper _output;

    public DollPreviewsWindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task A_doll_shows_in_the_video_offer_in_the_guest_order_card_and_in_the_finish_preview()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-previews-").FullName;
        try
        {
            var output = await RunSample(dir);
            foreach (var name in new[] { "item-show", "card", "finish" })
            {
                var at = Regex.Match(output, name + @" preview at (\d+),(\d+) (\d+)x(\d+)");
                Assert.True(at.Success, $"no {name} preview\n{output}");
                var rect = Enumerable.Range(1, 4).Select(i => int.Parse(at.Groups[i].Value, CultureInfo.InvariantCulture)).ToArray();
                var shown = WindowRun.Keep(Path.Combine(dir, name + ".png"), "doll-preview-" + name + ".png");
                var empty = WindowRun.Keep(Path.Combine(dir, name + "-empty.png"), "doll-preview-" + name + "-empty.png");
                _output.WriteLine("screenshot: " + shown);
                var (share, middle) = DollInPreview(shown, empty, rect[0], rect[1], rect[2], rect[3]);
                _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: the doll covers {share:P1} of the preview, its middle at {middle.X:0.00},{middle.Y:0.00}"));
                // Without the doll the two pictures are the same; a doll half out of its picture leans to a side.
                Assert.True(share > 0.03, string.Create(CultureInfo.InvariantCulture, $"the {name} preview shows {share:P1} doll"));
                Assert.InRange(middle.X, 0.3, 0.7);
                Assert.InRange(middle.Y, 0.25, 0.75);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The share of the rectangle (window pixels from the top left) whose colour differs between the two pictures, and
    /// where the middle of those pixels lies, from 0 to 1 across and down the rectangle.
    /// </summary>
    private static (double Share, (double X, double Y) Middle) DollInPreview(string withDoll, string withoutDoll, int x, int y, int width, int height)
    {
        var (w, h, a) = PngPixels.Read(withDoll);
        var (w2, h2, b) = PngPixels.Read(withoutDoll);
        Assert.Equal((w, h), (w2, h2));
        Assert.True(width > 20 && height > 20 && x >= 0 && y >= 0 && x + width <= w && y + height <= h, $"preview {x},{y} {width}x{height} outside the window");
        var differing = 0;
        double sumX = 0, sumY = 0;
        for (var row = y; row < y + height; row++)
        for (var col = x; col < x + width; col++)
        {
            var i = (row * w + col) * 4;
            var distance = Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
            if (distance <= 48) continue;
            differing++;
            sumX += col - x;
            sumY += row - y;
        }
        var middle = differing == 0 ? (-1d, -1d) : (sumX / differing / width, sumY / differing / height);
        return (differing / (double)(width * height), middle);
    }

    private static async Task<string> RunSample(string dir)
    {
        using var display = VirtualDisplay.StartIfNeeded();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(WindowRun.Samples);
        psi.ArgumentList.Add("--doll-previews-check");
        psi.ArgumentList.Add(dir);
        psi.Environment["XDG_DATA_HOME"] = dir;
        if (display.Name != null) psi.Environment["DISPLAY"] = display.Name;
        using var game = Process.Start(psi)!;
        var lines = new LineWatch(game);
        using var timeout = new CancellationTokenSource(Limit);
        try { await game.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"--doll-previews-check did not end within {Limit}\n{lines.All}");
        }
        // The last lines may still be on their way through the pipe.
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{lines.All}");
        return lines.All;
    }
}
