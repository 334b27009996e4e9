/*
 * Runs the whole content build through Program.Build and checks three promises about its output
 * folder: equal input gives equal bytes, a rebuild touches only what changed, and a failed build
 * deletes nothing. Two tests build the repository's real content, the third a tiny broken tree.
 * Each uses its own temporary folder for output.
 */
namespace Tintaloo.ContentBuilder.Tests;

public class BuildTests
{
    /// <summary>
    /// Maps each file's path relative to the folder, with forward slashes, to its bytes. Relative
    /// keys are what let two builds in different folders be compared.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void Two_builds_of_the_repository_content_give_identical_bytes()
    {
        using var dir = new TempFolder();
        var first = Path.Combine(dir.Path, "first");
        var second = Path.Combine(dir.Path, "second");
        var a = new BuildContext(TempFolder.RepositoryContent(), first);
        Assert.True(Program.Build(a), string.Join("\n", a.Errors));
        var b = new BuildContext(TempFolder.RepositoryContent(), second);
        Assert.True(Program.Build(b), string.Join("\n", b.Errors));

        var x = Snapshot(first);
        var y = Snapshot(second);
        // The key sets are compared first, so the lookup y[path] below cannot miss and a file
        // present in only one build is reported as such.
        Assert.Equal(x.Keys.Order(), y.Keys.Order());
        foreach (var (path, bytes) in x) Assert.True(bytes.AsSpan().SequenceEqual(y[path]), $"{path} differs between builds");
    }

    [Fact]
    public void A_rebuild_leaves_unchanged_files_alone_and_removes_files_no_step_wrote()
    {
        using var dir = new TempFolder();
        var output = Path.Combine(dir.Path, "out");
        Assert.True(Program.Build(new BuildContext(TempFolder.RepositoryContent(), output)));
        var words = Path.Combine(output, "Resources", "words.txt");
        // A time long past makes any rewrite visible: writing the file again would move its
        // timestamp to the present.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(words, stamp);
        var stale = Path.Combine(output, "Resources", "Old", "gone.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "left from an earlier build");

        Assert.True(Program.Build(new BuildContext(TempFolder.RepositoryContent(), output)));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(words));
        Assert.False(File.Exists(stale));
        // The folder that held only the stale file has to go as well.
        Assert.False(Directory.Exists(Path.GetDirectoryName(stale)));
    }

    [Fact]
    public void A_failed_build_keeps_the_earlier_output()
    {
        using var dir = new TempFolder();
        var output = Path.Combine(dir.Path, "out");
        var keep = Path.Combine(output, "Resources", "keep.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
        File.WriteAllText(keep, "x");
        dir.Write("content/words/broken.json", "{ not json");
        var ctx = new BuildContext(Path.Combine(dir.Path, "content"), output);
        Assert.False(Program.Build(ctx));
        Assert.Contains(ctx.Errors, e => e.StartsWith("content/words/broken.json: not valid JSON"));
        Assert.True(File.Exists(keep));
    }
}
