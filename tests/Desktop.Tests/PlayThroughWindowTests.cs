using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// The game's first rows played in a real window from a fresh store, the taps sent through X (xdotool) as a child's
/// finger would: the welcome page, the picture list with its first-doll spotlight, and the spotlight's tap opening the
/// colouring page on that doll. A screenshot per row is kept.
/// </summary>
public class PlayThroughWindowTests
{
    private static readonly string[] Shots = ["row01-welcome", "row03-list", "row04-coloring"];
    private readonly ITestOutputHelper _output;

    public PlayThroughWindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task The_first_rows_play_in_the_window_through_its_input()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-play-").FullName;
        using var display = VirtualDisplay.StartIfNeeded();
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = dir };
        if (display.Name != null) env["DISPLAY"] = display.Name;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(WindowRun.Samples);
        psi.ArgumentList.Add("--play-through");
        psi.ArgumentList.Add(Path.Combine(dir, "shots"));
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var game = Process.Start(psi)!;
        var lines = new LineWatch(game);
        try
        {
            Assert.Contains("row 1 page P000Welcome GuideColoring 0", await lines.WaitFor("row 1 "));
            Assert.Contains("row 3 page P001Piclist GuideColoring 2", await lines.WaitFor("row 3 "));
            var tap = Regex.Match(await lines.WaitFor("tap "), @"tap (\d+) (\d+)");
            Assert.True(tap.Success, lines.All);
            var window = XDo.Run(env, "search", "--sync", "--name", "^Tintaloo$").Split('\n')[0].Trim();
            XDo.Run(env, "windowfocus", "--sync", window);
            XDo.Run(env, "mousemove", "--window", window, tap.Groups[1].Value, tap.Groups[2].Value);
            Thread.Sleep(100);
            XDo.Run(env, "mousedown", "1");
            Thread.Sleep(120);
            XDo.Run(env, "mouseup", "1");
            var row4 = await lines.WaitFor("row 4 ");
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try { await game.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { Assert.Fail($"the play-through did not end\n{lines.All}"); }
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{lines.All}");
            Assert.Matches(@"row 4 page P002Coloring doll \S+ mode Free GuideColoring 3", row4);

            foreach (var name in Shots)
            {
                var kept = WindowRun.Keep(Path.Combine(dir, "shots", name + ".png"), "play-through-" + name + ".png");
                _output.WriteLine("screenshot: " + kept);
                var (w, h, rgba) = PngPixels.Read(kept);
                Assert.Equal((540, 960), (w, h));
                var colours = new HashSet<int>();
                for (var i = 0; i < rgba.Length; i += 4 * 97) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                Assert.True(colours.Count > 20, $"{name} has only {colours.Count} colours");
            }
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            Directory.Delete(dir, true);
        }
    }
}
