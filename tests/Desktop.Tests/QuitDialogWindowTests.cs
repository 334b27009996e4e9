using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// Escape on a page asks the platform side to confirm quitting: its dialog is drawn in the window,
/// and pressing its yes button ends the game cleanly. Keys and clicks reach the window through X (xdotool).
/// </summary>
public class QuitDialogWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    /// <summary>
    /// In English with Escape held over a few frames, and in Chinese with a tap pressed and released at once (both
    /// X events reach the window before it reads its keys): the dialog speaks the player's language.
    /// </summary>
    [Theory]
    [InlineData("english", false, "quit-dialog.png")]
    [InlineData("chinese", true, "quit-dialog-chinese.png")]
    public async Task Escape_opens_the_quit_dialog_and_yes_quits_cleanly(string language, bool tap, string keptShot)
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-quit-").FullName;
        using var display = VirtualDisplay.StartIfNeeded();
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = dir };
        if (display.Name != null) env["DISPLAY"] = display.Name;
        Directory.CreateDirectory(Path.Combine(dir, "Tintaloo"));
        File.WriteAllText(Path.Combine(dir, "Tintaloo", "PlatformSettings.json"), $$"""{ "channelLanguage": "{{language}}" }""");

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(WindowRun.Samples);
        psi.ArgumentList.Add("--quit-dialog-check");
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add("--echo-pointer");
        psi.ArgumentList.Add("on");
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var game = Process.Start(psi)!;
        var lines = new LineWatch(game);
        try
        {
            await lines.WaitFor("page ready");
            var window = XDo.Run(env, "search", "--sync", "--name", "^Tintaloo$").Split('\n')[0].Trim();
            XDo.Run(env, "windowfocus", "--sync", window);
            if (tap)
            {
                XDo.Run(env, "key", "--delay", "0", "Escape");
            }
            else
            {
                XDo.Run(env, "keydown", "Escape");
                Thread.Sleep(150);
                XDo.Run(env, "keyup", "Escape");
            }

            var shown = await lines.WaitFor("quit dialog shown");
            var yes = Regex.Match(shown, @"yes at (\d+),(\d+)");
            Assert.True(yes.Success, shown);
            Assert.Contains(language == "chinese" ? "quit dialog reads 退出游戏 / 是 / 否" : "quit dialog reads Quit / Yes / No", lines.All);

            var shot = Path.Combine(dir, "quit-dialog.png");
            WindowRun.Keep(shot, keptShot);
            var (w, h, rgba) = PngPixels.Read(shot);
            var (x, y) = (int.Parse(yes.Groups[1].Value), int.Parse(yes.Groups[2].Value));
            Assert.True(x > 40 && x < w && y < h, $"yes button {x},{y} outside the {w}x{h} window");
            // The yes button is green beside its caption; the page around the dialog is dimmed, not its own colour.
            var (r, g, b) = Pixel(rgba, w, x - w / 10, y);
            Assert.True(g > 150 && g > r + 40 && g > b + 40, $"yes button pixel is {r},{g},{b}");
            var (cr, cg, cb) = Pixel(rgba, w, 4, 4);
            Assert.True(cr + cg + cb < 3 * 128, $"page corner {cr},{cg},{cb} is not dimmed");

            await new WindowPointer(env, lines, window).Tap(x, y);

            using var timeout = new CancellationTokenSource(Patience);
            try { await game.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { Assert.Fail($"the game did not quit after yes\n{lines.All}"); }
            var output = lines.All;
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{output}");
            Assert.Contains("quit confirmed", output);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            Directory.Delete(dir, true);
        }
    }

    private static (int R, int G, int B) Pixel(byte[] rgba, int w, int x, int y)
    {
        var i = (y * w + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}

/// <summary>Collects a process's output lines and waits for one that contains a text.</summary>
internal sealed class LineWatch
{
    /// <summary>How long a line may take; a loaded machine can take long to start the game and draw its pages.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly List<string> _lines = new();
    private readonly Process _process;

    public LineWatch(Process p)
    {
        _process = p;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    public string All
    {
        get { lock (_lines) return string.Join("\n", _lines); }
    }

    /// <summary>The first line that contains the text.</summary>
    public Task<string> WaitFor(string text) => WaitFor(text, 1);

    /// <summary>The <paramref name="occurrence"/>-th line (from 1) that contains the text.</summary>
    public async Task<string> WaitFor(string text, int occurrence)
    {
        var until = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < until)
        {
            if (Find(text, occurrence) is { } hit) return hit;
            if (_process.HasExited)
            {
                // The process can end before its last lines are read: wait for its output to be read to the end.
                _process.WaitForExit();
                if (Find(text, occurrence) is { } last) return last;
                break;
            }
            await Task.Delay(50);
        }
        throw new TimeoutException($"no line {occurrence} with '{text}'; output so far:\n{All}");
    }

    private string? Find(string text, int occurrence)
    {
        lock (_lines)
        {
            var seen = 0;
            foreach (var line in _lines)
                if (line.Contains(text, StringComparison.Ordinal) && ++seen == occurrence) return line;
            return null;
        }
    }
}

/// <summary>Runs xdotool against the test's display.</summary>
internal static class XDo
{
    public static string Run(IReadOnlyDictionary<string, string> env, params string[] args)
    {
        var exe = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("xdotool is missing: install the xdotool package (the test script does).");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(15000)) { p.Kill(); throw new TimeoutException($"xdotool {string.Join(' ', args)} hung"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
        return output;
    }
}
