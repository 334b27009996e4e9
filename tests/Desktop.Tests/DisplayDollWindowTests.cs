using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// The doll display in a real window, driven through X (xdotool) as a child's finger would: a drag that starts on
/// the doll turns it, and a tap on it colours the tapped part with the brush. The three screenshots are kept.
/// </summary>
public class DisplayDollWindowTests
{
    private readonly ITestOutputHelper _output;

    public DisplayDollWindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task A_drag_on_the_doll_turns_it_and_a_tap_colours_a_part()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-display-").FullName;
        using var display = VirtualDisplay.StartIfNeeded();
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = dir };
        if (display.Name != null) env["DISPLAY"] = display.Name;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(WindowRun.Samples);
        psi.ArgumentList.Add("--display-doll-check");
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add("--echo-pointer");
        psi.ArgumentList.Add("on");
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var game = Process.Start(psi)!;
        var lines = new LineWatch(game);
        try
        {
            var ready = Regex.Match(await lines.WaitFor("display ready"), @"doll at (\d+),(\d+)");
            Assert.True(ready.Success, lines.All);
            var (x, y) = (int.Parse(ready.Groups[1].Value), int.Parse(ready.Groups[2].Value));
            var window = XDo.Run(env, "search", "--sync", "--name", "^Tintaloo$").Split('\n')[0].Trim();
            XDo.Run(env, "windowfocus", "--sync", window);

            var pointer = new WindowPointer(env, lines, window);
            // A slow drag to the right, starting on the doll's tummy.
            pointer.MoveTo(x, y + 60);
            await pointer.Down();
            for (var step = 1; step <= 12; step++)
            {
                pointer.MoveTo(x + step * 20, y + 60);
                Thread.Sleep(40);
            }
            await pointer.Up();
            var turned = Regex.Match(await lines.WaitFor("turned by"), @"turned by (-?[\d.]+) degrees");
            Assert.True(turned.Success, lines.All);
            var degrees = double.Parse(turned.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // 240 pixels of a 960-pixel-high window are 3.6 world units; on the doll that turns it a fifth of 72 degrees.
            Assert.InRange(degrees, -30, -10);

            // A tap on the middle of the doll.
            await pointer.Tap(x, y + 60);
            var coloured = await lines.WaitFor("coloured part");
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            try { await game.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { Assert.Fail($"the check did not end\n{lines.All}"); }
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{lines.All}");
            Assert.Contains("with Solid:005", coloured);

            foreach (var name in new[] { "before", "turned", "coloured" })
                _output.WriteLine($"screenshot: {WindowRun.Keep(Path.Combine(dir, name + ".png"), $"display-doll-{name}.png")}");
            var before = PngPixels.Read(Path.Combine(dir, "before.png"));
            var turnedShot = PngPixels.Read(Path.Combine(dir, "turned.png"));
            var colouredShot = PngPixels.Read(Path.Combine(dir, "coloured.png"));
            var turnChange = Change(before, turnedShot);
            var colourChange = Change(turnedShot, colouredShot);
            _output.WriteLine($"turned {degrees:F1} degrees; picture change by the turn {turnChange:F2}, by the colouring {colourChange:F2}");
            Assert.True(turnChange > 1, $"the turn hardly changed the picture ({turnChange:F2})");
            Assert.True(colourChange > 0.5, $"the colouring hardly changed the picture ({colourChange:F2})");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The mean colour change per pixel over the middle of the window, where the doll stands.</summary>
    private static double Change((int W, int H, byte[] Rgba) a, (int W, int H, byte[] Rgba) b)
    {
        long sum = 0, count = 0;
        for (var y = a.H / 4; y < a.H * 3 / 4; y++)
            for (var x = a.W / 5; x < a.W * 4 / 5; x++)
            {
                var i = (y * a.W + x) * 4;
                sum += Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
                count++;
            }
        return sum / (double)count;
    }
}
