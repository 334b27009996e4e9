using System.Diagnostics;
using System.Globalization;

namespace Tintaloo.Tests;

/// <summary>An Xvfb server for a test's or a benchmark's lifetime when the machine has no display.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private const int SigTerm = 15;

    /// <summary>How long a server may take to say it is ready; a loaded machine can be slow to start one.</summary>
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(60);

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
        // Other test runs on the machine start servers at the same time, so the server picks a free display number
        // itself (it takes the number's lock atomically) and writes it to its output once clients can connect.
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        var ready = server.StandardOutput.ReadLineAsync();
        string? number = null;
        try { number = ready.Wait(StartPatience) ? ready.Result?.Trim() : null; }
        catch (AggregateException) { }
        if (number is { Length: > 0 } && int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out _) && !server.HasExited)
        {
            // Nothing more comes on the output, but it is read to its end so the server can never block on it.
            _ = server.StandardOutput.ReadToEndAsync();
            return new VirtualDisplay(server, ":" + number);
        }
        Stop(server);
        string said;
        lock (errors) said = errors.ToString();
        throw new InvalidOperationException($"Xvfb did not get ready within {StartPatience.TotalSeconds:0} s: {said}");
    }

    public void Dispose()
    {
        if (_server == null) return;
        Stop(_server);
    }

    private static void Stop(Process server)
    {
        // A terminated server removes its display lock in /tmp; a killed one leaves it behind for good.
        try
        {
            if (!server.HasExited && (kill(server.Id, SigTerm) != 0 || !server.WaitForExit(5000))) { server.Kill(); server.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
