namespace Tintaloo.ContentBuilder;

/// <summary>Keeps two builds of the same worktree from writing one packaged folder at once.</summary>
internal static class OutputLock
{
    public static IDisposable Take(string outputFolder)
    {
        var path = outputFolder.TrimEnd(Path.DirectorySeparatorChar) + ".lock";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var deadline = DateTime.UtcNow.AddMinutes(5);
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < deadline) { Thread.Sleep(200); }
        }
    }
}
