using System.Diagnostics;

namespace Tintaloo.Tests;

/// <summary>An Xvfb server for a test's or a benchmark's lifetime when the machine has no display.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private const int SigTerm = 15;
    private readonly Process? _server;

    /// <summary>The display to hand to a child process, or null when the machine already has one.</summary>
    public string? Name { get; }

    private VirtualDisplay(Process? server, string? name) { _server = server; Name = name; }

    /// <summary>The machine's display, else a new Xvfb; throws when there is neither.</summary>
    public static VirtualDisplay StartIfNeeded() =>
        TryStartIfNeeded() ?? throw new InvalidOperationException("No display and no Xvfb: install the xvfb package (the test script does).");

    /// <summary>The machine's display, else a new Xvfb; null when there is neither.</summary>
    public static VirtualDisplay? TryStartIfNeeded()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new VirtualDisplay(null, null);
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        for (var n = 90 + Random.Shared.Next(400); n < 30_000; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            for (var i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            if (!server.HasExited) return new VirtualDisplay(server, $":{n}");
        }
        return null;
    }

    public void Dispose()
    {
        if (_server == null) return;
        // A terminated server removes its display lock in /tmp; a killed one leaves it behind for good.
        try
        {
            if (kill(_server.Id, SigTerm) != 0 || !_server.WaitForExit(5000)) { _server.Kill(); _server.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
