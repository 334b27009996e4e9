using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// A new player's first minutes in the real window, with a fresh writable folder and the mouse as the finger: the
/// welcome page's squeeze step, the start button, then the picture list with its first tutorial step on the first doll.
/// </summary>
public class FirstVisitWindowTests
{
    [Fact]
    public async Task A_new_player_squeezes_the_doll_taps_start_and_the_picture_list_points_at_its_first_doll()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-first-visit-").FullName;
        using var display = VirtualDisplay.StartIfNeeded();
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = dir };
        if (display.Name != null) env["DISPLAY"] = display.Name;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(WindowRun.Samples);
        psi.ArgumentList.Add("--first-visit-check");
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add("--echo-pointer");
        psi.ArgumentList.Add("on");
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var game = Process.Start(psi)!;
        var lines = new LineWatch(game);
        try
        {
            var squeeze = Point(await lines.WaitFor("squeeze at"));
            AssertPicture(WindowRun.Keep(Path.Combine(dir, "welcome-squeeze.png"), "first-visit-welcome-squeeze.png"));
            var window = XDo.Run(env, "search", "--sync", "--name", "^Tintaloo$").Split('\n')[0].Trim();
            XDo.Run(env, "windowfocus", "--sync", window);
            var pointer = new WindowPointer(env, lines, window);
            // A squeeze: pressed on the doll, held and moved a little, let go.
            pointer.MoveTo(squeeze.X, squeeze.Y);
            await pointer.Down();
            for (var i = 1; i <= 6; i++)
            {
                Thread.Sleep(80);
                pointer.MoveTo(squeeze.X + 3 * i, squeeze.Y + 2 * i);
            }
            Thread.Sleep(300);
            await pointer.Up();

            var start = Point(await lines.WaitFor("start at"));
            AssertPicture(WindowRun.Keep(Path.Combine(dir, "welcome-start.png"), "first-visit-welcome-start.png"));
            await pointer.Tap(start.X, start.Y);

            var doll = Point(await lines.WaitFor("first doll at"));
            var list = WindowRun.Keep(Path.Combine(dir, "piclist-guide.png"), "first-visit-piclist-guide.png");
            AssertPicture(list);
            // The spotlight darkens the page around the first doll and leaves the doll's cell light: its left half
            // (the finger sits on the right) against the same place of the doll beside it.
            var (w, _, rgba) = PngPixels.Read(list);
            var lit = Brightness(rgba, w, doll.X - 60, doll.Y - 20);
            var dimmed = Brightness(rgba, w, doll.X - 60 + w / 2, doll.Y - 20);
            Assert.True(lit > dimmed + 60, $"the first doll ({doll.X},{doll.Y}) is not lit against the dimmed page: {lit} against {dimmed}");
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await game.WaitForExitAsync(timeout.Token);
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{lines.All}");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            Directory.Delete(dir, true);
        }
    }

    private static (int X, int Y) Point(string line)
    {
        var m = Regex.Match(line, @"at (\d+),(\d+)");
        Assert.True(m.Success, line);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    /// <summary>The mean of red, green and blue summed over a 20-pixel square about the point.</summary>
    private static int Brightness(byte[] rgba, int w, int x, int y)
    {
        var sum = 0;
        for (var dy = -10; dy < 10; dy++)
            for (var dx = -10; dx < 10; dx++)
            {
                var i = ((y + dy) * w + x + dx) * 4;
                sum += rgba[i] + rgba[i + 1] + rgba[i + 2];
            }
        return sum / 400;
    }

    /// <summary>Portrait, and not one flat colour.</summary>
    private static void AssertPicture(string shot)
    {
        var (w, h, rgba) = PngPixels.Read(shot);
        Assert.True(h > w, $"{shot} is {w}x{h}");
        var colours = new HashSet<int>();
        for (var i = 0; i < rgba.Length; i += 4 * 97) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        Assert.True(colours.Count > 20, $"{shot} has only {colours.Count} colours");
    }
}
