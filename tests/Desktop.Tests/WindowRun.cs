using System.Diagnostics;

namespace Tintaloo.Desktop.Tests;

/// <summary>Runs one of our executables in a real window (under its own Xvfb when there is no display) and collects its output.</summary>
internal static class WindowRun
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(240);

    /// <param name="assembly">The entry assembly to run with dotnet.</param>
    /// <param name="dataHome">XDG_DATA_HOME for the run, so its writable folder is the test's own; null keeps the user's.</param>
    public static async Task<(int ExitCode, string Output)> RunAsync(string assembly, string? dataHome, params string[] args)
    {
        using var display = VirtualDisplay.StartIfNeeded();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(assembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display.Name != null) psi.Environment["DISPLAY"] = display.Name;
        if (dataHome != null) psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Generous: a loaded machine can take minutes to start the game and draw it; a sample that hangs still fails.
        using var timeout = new CancellationTokenSource(Patience);
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); throw new TimeoutException($"{Path.GetFileName(assembly)} did not finish within {Patience.TotalSeconds:0} s"); }
        return (p.ExitCode, await stdout + await stderr);
    }

    /// <summary>Copies a screenshot to "screenshots/NAME" in the test output folder, so a run leaves it to look at.</summary>
    public static string Keep(string shot, string name)
    {
        var kept = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(shot, kept, overwrite: true);
        return kept;
    }

    /// <summary>The desktop game itself.</summary>
    public static string Game => typeof(Tintaloo.Desktop.Program).Assembly.Location;

    /// <summary>The sample screens and checks drawn in the game's window (tests/WindowSamples).</summary>
    public static string Samples => typeof(Tintaloo.WindowSamples.Program).Assembly.Location;
}
