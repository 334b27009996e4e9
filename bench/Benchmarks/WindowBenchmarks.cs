using System.Diagnostics;
using System.Globalization;

using Tintaloo.Tests;

namespace Tintaloo.Benchmarks;

/// <summary>
/// Figures that need the real window (under its own Xvfb when the machine has no display): the game's launch to its
/// first drawn frame against a bare window of the same library, the managed bytes an idle frame of the sample stage
/// allocates, and the real device's vertex upload and idle frame (run in a child process, see <see cref="DeviceFigures"/>).
/// The launch is that of the player build, published as a player gets it (Release, compiled ahead of time) into a
/// folder of its own; when it cannot be published the build beside the benchmarks is launched, and the figures say so.
/// </summary>
public static class WindowBenchmarks
{
    private const string Marker = "frame-figures";

    public static void Run(int launches = 5)
    {
        using var display = VirtualDisplay.TryStartIfNeeded();
        if (display == null)
        {
            Console.WriteLine("window: no display and no Xvfb; the window figures were not measured");
            return;
        }
        var self = typeof(Program).Assembly.Location;
        var dataHome = Path.Combine(Path.GetTempPath(), "tintaloo-bench-" + Guid.NewGuid().ToString("N"));
        var playerFolder = Path.Combine(Path.GetTempPath(), "tintaloo-bench-player-" + Guid.NewGuid().ToString("N"));
        var game = PublishPlayerBuild(playerFolder);
        Console.WriteLine(game != null
            ? "window: the launch figures are the published player build's (Release, ReadyToRun)"
            : "window: the player build could not be published; the launch figures are the build beside the benchmarks' (compiled as it runs)");
        game ??= typeof(Tintaloo.Desktop.Program).Assembly.Location;
        try
        {
            // One launch first so the writable folder is set up as on a player's second start, and the disk is warm.
            Launch(display.Name, dataHome, game, "--frame-figures", "30");
            Launch(display.Name, dataHome, self, "--bare-window");
            var bare = new List<double>();
            var ours = new List<double>();
            var stages = new List<double>();
            var pages = new List<double>();
            var clears = new List<double>();
            var gameFrames = new List<double>();
            Figures? last = null;
            for (var i = 0; i < launches; i++)
            {
                bare.Add(Launch(display.Name, dataHome, self, "--bare-window").FirstFrameMs);
                last = Launch(display.Name, dataHome, game, "--frame-figures", "300");
                ours.Add(last.FirstFrameMs);
                if (last.StageMs is { } up) stages.Add(up);
                if (last.PageMs is { } page) pages.Add(page);
                if (last.ClearMs is { } clear) clears.Add(clear);
                if (last.GameFrameMs is { } g) gameFrames.Add(g);
            }
            var bareMs = Median(bare);
            var oursMs = Median(ours);
            Console.WriteLine($"window: the game's launch against a bare window, median of {launches} launches each:");
            GoalRow.Print("process start to the first drawn frame (launch background)", GoalRow.Ms(oursMs), "bare window " + GoalRow.Ms(bareMs),
                oursMs / bareMs, "<= 1.5x", oursMs / bareMs <= 1.5);
            if (pages.Count == launches)
            {
                var pageMs = Median(pages);
                GoalRow.Print("process start to the welcome page's first drawn frame", GoalRow.Ms(pageMs), "bare window " + GoalRow.Ms(bareMs),
                    pageMs / bareMs, "<= 1.5x", pageMs / bareMs <= 1.5);
                var floorMs = FixedLaunchWaitsMs();
                Console.WriteLine($"    (drawn under the lifting loading curtain; the curtain was gone {(clears.Count > 0 ? Median(clears).ToString("F0", CultureInfo.InvariantCulture) : "?")} ms " +
                                  $"after start. The launch's fixed waits alone take {floorMs:F0} ms: the launch bar's two 0.3 s steps, the curtain's " +
                                  $"0.3 s fade-in and one 60 Hz frame for each of the {ConfigTableCount} config tables the first page loads, " +
                                  $"{floorMs / bareMs:F1}x the bare window before any loading)");
            }
            if (stages.Count > 0 && last!.StageFrame is { } stage)
                Console.WriteLine($"    (the game's first frame, with the launch backdrop, came {Median(gameFrames):F0} ms after start; the first page was " +
                                  $"entered and unlocked (its opening animation over) {Median(stages):F0} ms after start, in the game's frame {stage})");
            if (last!.IdleMainBytes is { } main && last.IdleAllBytes is { } all)
            {
                GoalRow.Print("managed bytes of an idle sample-stage frame (main thread)", GoalRow.Bytes(main), "0 B", main, "0 B", main == 0);
                Console.WriteLine($"    (whole process, audio and other threads included: {all:F1} B per frame)");
            }
            else Console.WriteLine("    the sample stage never drew: is the packaged content built?");
        }
        finally
        {
            try { Directory.Delete(dataHome, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            try { if (Directory.Exists(playerFolder)) Directory.Delete(playerFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        ColoringFrames(display.Name);

        var device = Launch(display.Name, null, self, "--window-device");
        foreach (var line in device.Lines) Console.WriteLine(line);
    }

    private const int ColoringFrameCount = 600;

    /// <summary>The colouring page's frame cost with a finger squeezing the doll, uncapped, from the samples executable.</summary>
    private static void ColoringFrames(string? display)
    {
        var dataHome = Path.Combine(Path.GetTempPath(), "tintaloo-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(typeof(Tintaloo.WindowSamples.Program).Assembly.Location);
            psi.ArgumentList.Add("--coloring-frames");
            psi.ArgumentList.Add(ColoringFrameCount.ToString(CultureInfo.InvariantCulture));
            if (display != null) psi.Environment["DISPLAY"] = display;
            psi.Environment["XDG_DATA_HOME"] = dataHome;
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? figures = null;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (line.StartsWith("coloring-frames ", StringComparison.Ordinal)) figures = line;
            if (!p.WaitForExit(90_000)) p.Kill(entireProcessTree: true);
            var parts = figures?.Split(' ');
            if (parts is not { Length: 4 })
            {
                Console.WriteLine("window: the colouring page never came up; its frame cost was not measured");
                return;
            }
            var p50 = double.Parse(parts[1], CultureInfo.InvariantCulture);
            var p99 = double.Parse(parts[2], CultureInfo.InvariantCulture);
            var processor = double.Parse(parts[3], CultureInfo.InvariantCulture);
            Console.WriteLine($"window: the colouring page with a squeeze held, {ColoringFrameCount} frames, no frame-rate cap:");
            GoalRow.Print("colouring-page frame, p99", GoalRow.Ms(p99), "a 60 Hz frame 16.7 ms", p99 / 16.7, "< 16.7 ms", p99 < 16.7);
            Console.WriteLine($"    (the median frame took {p50:F3} ms; the process used {processor:F1} ms of processor time per frame, all threads, " +
                              $"the software rasteriser's included, on a machine whose load average was {LoadAverage()})");
        }
        finally
        {
            try { Directory.Delete(dataHome, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The machine's one-minute load average, or "unknown": the wall-clock figures depend on it.</summary>
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    private static int ConfigTableCount => Tintaloo.Data.ConfigTables.All.Count;

    /// <summary>What the launch waits for whatever the machine: the bar's steps, the curtain's fade-in, a frame per table.</summary>
    private static double FixedLaunchWaitsMs() =>
        2 * Tintaloo.CommonUI.Panels.LaunchSceneScript.StepSeconds * 1000 + 300 + ConfigTableCount * 1000.0 / 60;

    /// <summary>
    /// Publishes the player build (src/Desktop, Release) into <paramref name="folder"/>; the path of its Tintaloo.dll,
    /// or null when the repository is not found or publishing fails.
    /// </summary>
    private static string? PublishPlayerBuild(string folder)
    {
        var project = RepositoryFile(Path.Combine("src", "Desktop", "Desktop.csproj"));
        if (project == null) return null;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-o", folder, "--nologo", "-v", "quiet" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(300_000)) { p.Kill(entireProcessTree: true); return null; }
        var dll = Path.Combine(folder, "Tintaloo.dll");
        return p.ExitCode == 0 && File.Exists(dll) && Directory.Exists(Path.Combine(folder, "packaged")) ? dll : null;
    }

    /// <summary>A file of the repository the benchmarks were built from, found from their own folder upwards.</summary>
    private static string? RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Tintaloo.slnx"))) return candidate;
        }
        return null;
    }

    private sealed record Figures(double FirstFrameMs, double? GameFrameMs, double? StageMs, int? StageFrame, double? PageMs, double? ClearMs,
        double? IdleMainBytes, double? IdleAllBytes, List<string> Lines);

    /// <summary>
    /// Runs a child in the window. Its moments come as <see cref="Stopwatch"/> timestamps, which every process of the
    /// machine counts from the same origin, and are measured from just before the child was started.
    /// </summary>
    private static Figures Launch(string? display, string? dataHome, string assembly, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(assembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        if (dataHome != null) psi.Environment["XDG_DATA_HOME"] = dataHome;
        var firstFrame = double.NaN;
        double? stageMs = null, gameFrameMs = null, pageMs = null, clearMs = null;
        int? stage = null;
        double? main = null, all = null;
        var lines = new List<string>();
        var started = Stopwatch.GetTimestamp();
        double Since(string timestamp) => (long.Parse(timestamp, CultureInfo.InvariantCulture) - started) * 1000.0 / Stopwatch.Frequency;
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith(Marker, StringComparison.Ordinal)) continue;
            var parts = line.Split(' ');
            switch (parts[1])
            {
                case "first-frame-at": firstFrame = Since(parts[2]); break;
                case "game-frame-at": gameFrameMs = Since(parts[2]); break;
                case "page-at": pageMs = Since(parts[2]); break;
                case "page-clear-at": clearMs = Since(parts[2]); break;
                case "stage-at":
                    stageMs = Since(parts[2]);
                    stage = int.Parse(parts[4], CultureInfo.InvariantCulture);
                    break;
                case "idle-bytes-per-frame":
                    main = double.Parse(parts[2], CultureInfo.InvariantCulture);
                    all = double.Parse(parts[3], CultureInfo.InvariantCulture);
                    break;
                case "line": lines.Add(line[(Marker.Length + " line ".Length)..]); break;
            }
        }
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        return new Figures(firstFrame, gameFrameMs, stageMs, stage, pageMs, clearMs, main, all, lines);
    }

    /// <summary>The bare window's side of the launch comparison (run as a child).</summary>
    public static void BareWindowChild() =>
        Tintaloo.Engine.Raylib.BareWindow.DrawOneFrame(Tintaloo.Desktop.DesktopBoot.ProductName, at => Console.WriteLine($"{Marker} first-frame-at {at}"));

    /// <summary>Prints a line for the parent to pass on.</summary>
    internal static void Report(string text) => Console.WriteLine($"{Marker} line {text}");

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
