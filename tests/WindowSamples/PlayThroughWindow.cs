using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tintaloo.Desktop;
using Tintaloo.Engine;
using Tintaloo.Engine.Raylib;
using Tintaloo.Game.Tests.PlayThrough;
using Tintaloo.Runtime.Base.Settings;

namespace Tintaloo.WindowSamples;

/// <summary>
/// The whole game played in the window from a fresh store ("--play-through FOLDER"): the same script as the headless
/// play-through, its taps, drags and squeezes sent to the window through X (xdotool), as the mouse of a player would
/// send them. After each row it saves "rowNN.png" in the folder (and a few pictures of moments within rows) and
/// prints "row N ok"; a row that fails prints "row N failed: ..." and the run exits with 1.
/// </summary>
internal static class PlayThroughWindow
{
    /// <summary>What the first run leaves for the second: the doll it coloured first and the tutorial's count.</summary>
    public const string FirstRunFile = "first-run.txt";

    public static int Run(RaylibHost host, string folder)
    {
        Directory.CreateDirectory(folder);
        using var driver = new WindowPlayDriver(host, folder);
        var script = new PlayScript(driver);
        return Play(host, folder, () =>
        {
            script.PlayAll(row =>
            {
                // One more frame, so the shot shows the state the row ended on.
                driver.Step();
                var name = "row" + row.ToString("D2", CultureInfo.InvariantCulture);
                driver.Moment(name);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"row {row} ok at {Time.ElapsedSeconds:0.0} s"));
            });
            File.WriteAllLines(Path.Combine(folder, FirstRunFile),
                [script.ColouredDoll, PlayDriver.Count(Tintaloo.Data.DataGuide.EventType.GuideColoring).ToString(CultureInfo.InvariantCulture)]);
            Console.WriteLine("first run ok");
        });
    }

    /// <summary>"--play-through-again FOLDER": a new start on what the first run stored, as the headless second run checks it.</summary>
    public static int RunAgain(RaylibHost host, string folder)
    {
        var first = File.ReadAllLines(Path.Combine(folder, FirstRunFile));
        using var driver = new WindowPlayDriver(host, folder);
        return Play(host, folder, () =>
        {
            new PlayScript(driver).SecondRun(first[0], int.Parse(first[1], CultureInfo.InvariantCulture));
            driver.Step();
            driver.Moment("second-run");
            Console.WriteLine("second run ok");
        });
    }

    private static int Play(RaylibHost host, string folder, Action play)
    {
        try
        {
            play();
            return 0;
        }
        catch (Exception e)
        {
            host.SaveScreenshot(Path.Combine(folder, "failed.png"));
            Console.WriteLine(e is RowFailed ? e.Message.Replace(": ", " failed: ", StringComparison.Ordinal) : "the play-through failed: " + e);
            return 1;
        }
    }
}

/// <summary>The play-through's driver for the real window: frames as the game's loop runs them, input through X.</summary>
internal sealed class WindowPlayDriver : PlayDriver
{
    /// <summary>
    /// The game's clock runs this much faster than the wall clock, so the whole game plays in a few minutes; every
    /// wait and tween of the game follows the scaled clock, and the script's waits are in game time too.
    /// </summary>
    public const float PlayTimeScale = 3f;

    /// <summary>How much faster still the clock runs while the player only looks on (the online gift's countdown).</summary>
    public const float WaitTimeScale = 12f;

    private readonly RaylibHost _host;
    private readonly string _folder;
    private readonly string _xdotool;
    private string? _window;

    public WindowPlayDriver(RaylibHost host, string folder)
    {
        _host = host;
        _folder = folder;
        _xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("xdotool is missing: install the xdotool package (the test script does).");
        Platform.Settings.Channel = "GOOGLE_PLAY";
        Platform.Behaviour.RewardedVideoSeconds = 0.3f;
    }

    public override GameHost Host => _host;

    public override void Launch()
    {
        DesktopBoot.Start(_host);
        // The sounds the game asks for are logged, as the script listens for some of them.
        RunUntil(() => SettingReader.ScriptableObject != null, 10);
        SettingReader.ScriptableObject!.IsLogEnabled = true;
        Time.TimeScale = PlayTimeScale;
    }

    public override void Step()
    {
        if (!_host.RunOneFrame()) throw new InvalidOperationException("the window closed during the play-through");
    }

    public override void Moment(string name)
    {
        _host.SaveScreenshot(Path.Combine(_folder, name + ".png"));
        Console.WriteLine("shot " + name + ".png");
    }

    public override void Wait(float seconds)
    {
        var scale = Time.TimeScale;
        Time.TimeScale = WaitTimeScale;
        try { RunSeconds(seconds); }
        finally { Time.TimeScale = scale; }
    }

    // The window reads X's events at the end of a frame, so the game sees each of them in the frame after that one.
    protected override void PointerTo(Vector2 screen)
    {
        XDo("mousemove", "--window", Window(), Px(screen.X), Px(Graphics.ScreenHeight - screen.Y));
        Step();
    }

    protected override void PointerDown(Vector2 screen)
    {
        XDo("mousedown", "1");
        Step();
    }

    protected override void PointerUp()
    {
        XDo("mouseup", "1");
        Step();
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private string Window()
    {
        if (_window != null) return _window;
        _window = XDo("search", "--sync", "--name", "^" + DesktopBoot.ProductName + "$").Split('\n')[0].Trim();
        XDo("windowfocus", "--sync", _window);
        return _window;
    }

    private string XDo(params string[] args)
    {
        var psi = new ProcessStartInfo(_xdotool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(15000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} hung");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
        // The X server has the event; the next frame's poll reads it.
        Thread.Sleep(5);
        return output;
    }
}
