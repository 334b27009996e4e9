using System.Diagnostics;

namespace Tintaloo.Tests;

/// <summary>
/// A real, tiny file system (tmpfs) for full-disk tests: writes past its size fail as they would on a full disk.
/// Mounting needs root; where it cannot be done, <see cref="Available"/> is false and the test has nothing to run.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string? _filler;

    public SmallDisk(int kilobytes = 256)
    {
        Folder = Directory.CreateTempSubdirectory("tintaloo-small-disk-").FullName;
        Available = OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Folder);
        if (Available) _filler = System.IO.Path.Combine(Folder, ".filler");
    }

    public string Folder { get; }
    public bool Available { get; }

    public string Path(string name) => System.IO.Path.Combine(Folder, name);

    /// <summary>Takes up every free byte.</summary>
    public void Fill()
    {
        using var f = new FileStream(_filler!, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { /* full */ }
        // Small writes may still fit in the last block: take those bytes too.
        try { while (true) { f.WriteByte(1); f.Flush(); } }
        catch (IOException) { /* full to the byte */ }
    }

    /// <summary>Gives the space back.</summary>
    public void Free()
    {
        if (_filler != null && File.Exists(_filler)) File.Delete(_filler);
    }

    private static bool Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (Available) Run("umount", "-l", Folder);
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
