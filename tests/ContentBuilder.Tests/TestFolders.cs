namespace Tintaloo.ContentBuilder.Tests;

/// <summary>A temporary folder removed when the test ends, and the repository's own content folder.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("tintaloo-cb-").FullName;

    public string Path { get; }

    public string Write(string relative, string text)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }

    /// <summary>content/ of the repository this test assembly was built from.</summary>
    public static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Tintaloo.slnx")))
                return System.IO.Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
