/*
 * Prepares a player's stored state on disk, starts the sample as a separate process over it, and
 * then follows the process through the lines it prints. The settings file and the tutorial count
 * must be written before the start, since the new process finds them only through its data folder.
 * After the page is reported ready the test presses Escape through xdotool, reads the dialog's
 * texts and button position from the next line, and checks both screenshots. The process then has
 * to end by itself with exit code 0.
 */
using System.Diagnostics;
using Tintaloo.Data;
using Tintaloo.Engine;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// The real start in a window, as a player starts it in a fresh folder: launch screen, then the first page the stored
/// tutorial count chooses; Escape on that page brings the platform's quit question in the player's language.
/// </summary>
public class FirstPageWindowTests
{
    /// <summary>
    /// The count decides the page and the language decides the dialog: 4 colourings still open the
    /// welcome page, 5 open the picture list, and the two Chinese cases expect the same dialog on
    /// either page.
    /// </summary>
    [Theory]
    [InlineData(5, "english", "P001Piclist", "Quit / Yes / No")]
    [InlineData(4, "chinese", "P000Welcome", "退出游戏 / 是 / 否")]
    [InlineData(5, "chinese", "P001Piclist", "退出游戏 / 是 / 否")]
    public async Task The_game_opens_the_first_page_and_Escape_there_asks_whether_to_quit(int colourings, string language, string scene, string dialogTexts)
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-first-page-").FullName;
        // The process gets the parent folder as XDG_DATA_HOME, so this subfolder is where it must
        // find the prepared state.
        var folder = Path.Combine(dir, "Tintaloo");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "PlatformSettings.json"), $$"""{ "channelLanguage": "{{language}}" }""");
        // The tutorial count a player who coloured that often has stored.
        using (var store = new HeadlessHost(new HostOptions { WritableFolder = folder, PackagedFolder = HostOptions.DefaultPackagedFolder() }))
            DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, colourings);

        using var display = VirtualDisplay.StartIfNeeded();
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = dir };
        if (display.Name != null) env["DISPLAY"] = display.Name;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(WindowRun.Samples);
        psi.ArgumentList.Add("--first-page-check");
        psi.ArgumentList.Add(dir);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var game = Process.Start(psi)!;
        var lines = new LineWatch(game);
        try
        {
            var ready = await lines.WaitFor("page ready");
            Assert.EndsWith(scene, ready.Trim());
            var pageShot = WindowRun.Keep(Path.Combine(dir, "first-page.png"), $"first-page-{scene}-{language}.png");
            AssertDrawn(pageShot);

            // The search waits for the window to exist and may print several ids, one a line; the
            // first is taken.
            var window = XDo.Run(env, "search", "--sync", "--name", "^Tintaloo$").Split('\n')[0].Trim();
            XDo.Run(env, "windowfocus", "--sync", window);
            // Key down and key up are sent 150 ms apart so that the press lasts over several
            // frames.
            XDo.Run(env, "keydown", "Escape");
            Thread.Sleep(150);
            XDo.Run(env, "keyup", "Escape");

            var shown = await lines.WaitFor("quit dialog shown");
            Assert.Contains(dialogTexts, shown);
            var quitShot = WindowRun.Keep(Path.Combine(dir, "quit-dialog.png"), $"first-page-quit-{language}.png");
            AssertDrawn(quitShot);
            // The dialog is drawn over the page: its green yes button where the platform says, the page dimmed.
            var yes = System.Text.RegularExpressions.Regex.Match(shown, @"yes at (\d+),(\d+)");
            Assert.True(yes.Success, shown);
            var (w, _, rgba) = PngPixels.Read(quitShot);
            var (x, y) = (int.Parse(yes.Groups[1].Value), int.Parse(yes.Groups[2].Value));
            // Reads a tenth of the window's width left of the reported point: 54 pixels in a
            // window 540 wide. The reported y counts from the top, as the picture's rows do, so it
            // needs no flip.
            var i = (y * w + x - w / 10) * 4;
            Assert.True(rgba[i + 1] > 150 && rgba[i + 1] > rgba[i] + 40 && rgba[i + 1] > rgba[i + 2] + 40, $"yes button pixel is {rgba[i]},{rgba[i + 1]},{rgba[i + 2]}");
            Assert.True(rgba[0] + rgba[1] + rgba[2] < 3 * 128, "the page corner is not dimmed");
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await game.WaitForExitAsync(timeout.Token);
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{lines.All}");
        }
        finally
        {
            // A failed check can leave the process running, so it is stopped before its data
            // folder is deleted.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Portrait, and not one flat colour.</summary>
    private static void AssertDrawn(string shot)
    {
        var (w, h, rgba) = PngPixels.Read(shot);
        Assert.True(h > w, $"{shot} is {w}x{h}");
        var colours = new HashSet<int>();
        // Takes every 97th pixel, four bytes each. As 97 does not divide a width such as 540, the
        // samples fall in changing columns from row to row.
        for (var i = 0; i < rgba.Length; i += 4 * 97) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        Assert.True(colours.Count > 20, $"{shot} has only {colours.Count} colours");
    }
}
