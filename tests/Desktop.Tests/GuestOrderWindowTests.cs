using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// A guest's order in the real window: the guest's doll must be drawn in the order's card, zoomed to the middle, and in
/// the finish popup's preview, not only its background. The sample pictures each preview with the doll and again with
/// the doll hidden on a stopped clock, so what differs between the two is the doll; the pictures are kept.
/// </summary>
public class GuestOrderWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);
    private readonly ITestOutputHelper _output;

    public GuestOrderWindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task The_guests_doll_shows_in_the_order_card_and_in_the_finish_preview()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-order-").FullName;
        try
        {
            var output = await RunSample(dir);
            foreach (var name in new[] { "card", "finish" })
            {
                var at = Regex.Match(output, name + @" preview at (\d+),(\d+) (\d+)x(\d+)");
                Assert.True(at.Success, $"no {name} preview\n{output}");
                var rect = Enumerable.Range(1, 4).Select(i => int.Parse(at.Groups[i].Value, CultureInfo.InvariantCulture)).ToArray();
                var shown = WindowRun.Keep(Path.Combine(dir, name + ".png"), "guest-order-" + name + ".png");
                var empty = WindowRun.Keep(Path.Combine(dir, name + "-empty.png"), "guest-order-" + name + "-empty.png");
                _output.WriteLine("screenshot: " + shown);
                var share = DollShare(shown, empty, rect[0], rect[1], rect[2], rect[3]);
                _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: the doll covers {share:P1} of the preview"));
                // The doll stands in the middle of its picture and fills a good part of it.
                Assert.True(share > 0.03, string.Create(CultureInfo.InvariantCulture, $"the {name} preview shows {share:P1} doll"));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The share of the rectangle (window pixels from the top left) whose colour differs between the two pictures.</summary>
    private static double DollShare(string withDoll, string withoutDoll, int x, int y, int width, int height)
    {
        var (w, h, a) = PngPixels.Read(withDoll);
        var (w2, h2, b) = PngPixels.Read(withoutDoll);
        Assert.Equal((w, h), (w2, h2));
        Assert.True(width > 20 && height > 20 && x >= 0 && y >= 0 && x + width <= w && y + height <= h, $"preview {x},{y} {width}x{height} outside the window");
        var differing = 0;
        for (var row = y; row < y + height; row++)
        for (var col = x; col < x + width; col++)
        {
            var i = (row * w + col) * 4;
            var distance = Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
            if (distance > 48) differing++;
        }
        return differing / (double)(width * height);
    }

    private static async Task<string> RunSample(string dir)
    {
        using var display = VirtualDisplay.StartIfNeeded();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(WindowRun.Samples);
        psi.ArgumentList.Add("--guest-order-check");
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
            Assert.Fail($"--guest-order-check did not end within {Limit}\n{lines.All}");
        }
        // The last lines may still be on their way through the pipe.
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{lines.All}");
        return lines.All;
    }
}
