namespace Tintaloo.ContentBuilder;

/// <summary>
/// One kind of content the builder makes. Every non-abstract implementation in this assembly is found and run,
/// in ascending <see cref="Order"/> then by name. Steps must be deterministic: same sources, same bytes.
/// </summary>
public interface IBuildStep
{
    string Name { get; }
    int Order { get; }
    void Run(BuildContext context);
}

/// <summary>Where sources are read from and output goes, plus the errors found along the way.</summary>
public sealed class BuildContext
{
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

    public void Error(string message) => Errors.Add(message);

    /// <summary>Writes a file under the packaged folder only when its bytes changed (keeps builds incremental).</summary>
    public void WriteOutput(string relativePath, byte[] bytes)
    {
        var full = Path.GetFullPath(Path.Combine(OutputFolder, relativePath));
        if (!full.StartsWith(OutputFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidOperationException($"Output path '{relativePath}' leaves the packaged folder.");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Writes a built-in resource, e.g. WriteResource("Config/LevelByte.bytes", data).</summary>
    public void WriteResource(string resourcePath, byte[] bytes) => WriteOutput(Path.Combine("Resources", resourcePath), bytes);
}
