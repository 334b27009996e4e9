using System.Diagnostics;
using Xunit.Abstractions;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// The whole game played in a real window from a fresh store by the play-through script, every tap, drag and squeeze
/// sent through X (xdotool) as a player's mouse would send them; then the game started again on what it stored. A
/// screenshot of every row, and of a few moments within rows, is kept.
/// </summary>
public class PlayThroughWindowTests
{
    private const int Rows = 15;
    private static readonly string[] Moments = ["row09-stars", "row09-gift", "row10-farewell", "row11-locked-order", "row15-guest-arrives", "second-run"];
    private readonly ITestOutputHelper _output;

    public PlayThroughWindowTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public async Task Every_row_plays_in_the_window_through_its_input_and_a_second_start_goes_on_from_them()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-play-").FullName;
        // The game's writable folder must exist, or the game falls back to a folder shared by every run.
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        var shots = Path.Combine(dir, "shots");
        using var display = VirtualDisplay.StartIfNeeded();
        try
        {
            var first = await Play(display, data, "--play-through", shots, TimeSpan.FromMinutes(8));
            for (var row = 1; row <= Rows; row++) Assert.Contains($"row {row} ok", first);
            Assert.Contains("first run ok", first);
            var second = await Play(display, data, "--play-through-again", shots, TimeSpan.FromMinutes(2));
            Assert.Contains("second run ok", second);

            var names = Enumerable.Range(1, Rows).Select(r => $"row{r:D2}").Concat(Moments);
            foreach (var name in names)
            {
                var kept = WindowRun.Keep(Path.Combine(shots, name + ".png"), "play-through-" + name + ".png");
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
            var failed = Path.Combine(shots, "failed.png");
            if (File.Exists(failed)) _output.WriteLine("screenshot: " + WindowRun.Keep(failed, "play-through-failed.png"));
            Directory.Delete(dir, true);
        }
    }

    /// <summary>One run of the game on the writable folder; its output, once it has ended with success.</summary>
    private static async Task<string> Play(VirtualDisplay display, string data, string flag, string shots, TimeSpan limit)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(WindowRun.Samples);
        psi.ArgumentList.Add(flag);
        psi.ArgumentList.Add(shots);
        psi.Environment["XDG_DATA_HOME"] = data;
        if (display.Name != null) psi.Environment["DISPLAY"] = display.Name;
        using var game = Process.Start(psi)!;
        var lines = new LineWatch(game);
        using var timeout = new CancellationTokenSource(limit);
        try { await game.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"{flag} did not end within {limit}\n{RunLines(lines.All)}");
        }
        // The last lines may still be on their way through the pipe.
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"{flag}: exit {game.ExitCode}\n{RunLines(lines.All)}");
        return lines.All;
    }

    /// <summary>The run's own lines (rows, shots, failures), without the game's log.</summary>
    private static string RunLines(string all) =>
        string.Join('\n', all.Split('\n').Where(l => l.StartsWith("row ", StringComparison.Ordinal) || l.Contains("failed", StringComparison.Ordinal)
            || l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[exception]", StringComparison.Ordinal)
            || l.StartsWith("shot ", StringComparison.Ordinal)).TakeLast(40));
}
