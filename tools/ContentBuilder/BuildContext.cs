namespace Tintaloo.ContentBuilder;

/// <summary>Where sources are read from and output goes, plus the errors found along the way.</summary>
public sealed class BuildContext
{
    private readonly SortedSet<string> _written = new(StringComparer.Ordinal);

    public BuildContext(string contentFolder, string outputFolder)
    {
        ContentFolder = Path.GetFullPath(contentFolder);
        OutputFolder = Path.GetFullPath(outputFolder);
    }

    /// <summary>The readable sources (content/ in the repository).</summary>
    public string ContentFolder { get; }

    /// <summary>The packaged folder being written.</summary>
    public string OutputFolder { get; }

    /// <summary>Built-in resources go here ("Resources/" in the packaged folder).</summary>
    public string ResourcesFolder => Path.Combine(OutputFolder, "Resources");

    public List<string> Errors { get; } = new();

    /// <summary>Facts shared between steps (an earlier step publishes, a later one reads), keyed by type.</summary>
    public Dictionary<Type, object> Shared { get; } = new();

    /// <summary>Paths written in this build, relative to the packaged folder with '/' separators.</summary>
    public IReadOnlyCollection<string> WrittenPaths => _written;

    public void Error(string message) => Errors.Add(message);

    /// <summary>An error about one source file, named relative to the content folder.</summary>
    public void Error(string sourceFile, string message) => Errors.Add($"{SourceName(sourceFile)}: {message}");

    /// <summary>A source path as the errors show it: relative to the content folder, with '/'.</summary>
    public string SourceName(string file) =>
        Path.IsPathRooted(file) ? "content/" + Path.GetRelativePath(ContentFolder, file).Replace('\\', '/') : file;

    public string SourcePath(string relative) => Path.Combine(ContentFolder, relative);

    /// <summary>Source files under a content folder, in a fixed order (ordinal by relative path).</summary>
    public IReadOnlyList<string> SourceFiles(string relativeFolder, string pattern = "*", bool recursive = true)
    {
        var dir = Path.Combine(ContentFolder, relativeFolder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, pattern, recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
            .OrderBy(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Writes a file under the packaged folder only when its bytes changed (keeps builds incremental).</summary>
    public void WriteOutput(string relativePath, byte[] bytes)
    {
        var full = Path.GetFullPath(Path.Combine(OutputFolder, relativePath));
        if (!full.StartsWith(OutputFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidOperationException($"Output path '{relativePath}' leaves the packaged folder.");
        var rel = Path.GetRelativePath(OutputFolder, full).Replace('\\', '/');
        if (!_written.Add(rel))
            throw new InvalidOperationException($"Output '{rel}' is written twice in one build.");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Writes a built-in resource, e.g. WriteResource("Config/LevelByte.bytes", data).</summary>
    public void WriteResource(string resourcePath, byte[] bytes) => WriteOutput(Path.Combine("Resources", resourcePath), bytes);

    public bool WasWritten(string relativePath) => _written.Contains(relativePath.Replace('\\', '/'));

    /// <summary>Removes files of earlier builds that this build did not write, then empty folders.</summary>
    public void RemoveStaleOutputs()
    {
        if (!Directory.Exists(OutputFolder)) return;
        foreach (var file in Directory.EnumerateFiles(OutputFolder, "*", SearchOption.AllDirectories).ToList())
        {
            var rel = Path.GetRelativePath(OutputFolder, file).Replace('\\', '/');
            if (!_written.Contains(rel)) File.Delete(file);
        }
        foreach (var dir in Directory.EnumerateDirectories(OutputFolder, "*", SearchOption.AllDirectories)
                     .OrderByDescending(d => d.Length).ToList())
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
    }
}
