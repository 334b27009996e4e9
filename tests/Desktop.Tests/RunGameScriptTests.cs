/*
 * Runs the real needs-build.sh through bash on a throwaway tree and checks the word it prints. The
 * constructor writes every input five minutes older than the stamp, so the tree starts out up to
 * date. A test then rewrites a file with a newer time, or names a missing stamp, and calls Decide.
 * xUnit creates a new instance for each case, so no case sees another's changes.
 */
using System.Diagnostics;

namespace Tintaloo.Desktop.Tests;

/// <summary>
/// The start script builds only when something the game is made from changed since its last build; its decision
/// (tools/scripts/needs-build.sh) is tried here on a small tree of its own.
/// </summary>
public class RunGameScriptTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tintaloo-needs-build-").FullName;
    /// <summary>
    /// Ten minutes back leaves room for files up to five minutes newer than the build without
    /// dating them in the future.
    /// </summary>
    private readonly DateTime _built = DateTime.UtcNow.AddMinutes(-10);

    public RunGameScriptTests()
    {
        foreach (var file in new[] { "src/Game/A.cs", "src/Game/obj/A.dll", "src/Desktop/bin/Tintaloo.dll", "tools/ContentBuilder/B.cs",
                     "content/words/words.json", "Directory.Build.props", "README.md", "tests/Game.Tests/T.cs" })
            Write(file, _built.AddMinutes(-5));
        Write("out/run-game.stamp", _built);
    }

    public void Dispose() => Directory.Delete(_root, true);

    private void Write(string relative, DateTime when)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, relative);
        // Set after writing, since the write itself stamps the file with the current time.
        File.SetLastWriteTimeUtc(path, when);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the first ancestor holding the solution file, so
        // the script is found whatever the build configuration's folder depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tintaloo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    private string Decide(string stamp = "out/run-game.stamp")
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(RepositoryRoot(), "tools", "scripts", "needs-build.sh"));
        psi.ArgumentList.Add(_root);
        psi.ArgumentList.Add(Path.Combine(_root, stamp));
        using var p = Process.Start(psi)!;
        // Reading to the end before waiting keeps the script from blocking on a full output pipe;
        // Trim drops the newline after the answer.
        var answer = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return answer;
    }

    [Fact]
    public void Nothing_newer_than_the_last_build_needs_no_build_even_with_fresh_build_output_or_notes()
    {
        // All four files are five minutes newer than the stamp, so the answer depends on the
        // script passing over obj, bin, the readme and the tests.
        Write("src/Game/obj/Fresh.dll", _built.AddMinutes(5));
        Write("src/Desktop/bin/Debug/Tintaloo.dll", _built.AddMinutes(5));
        Write("README.md", _built.AddMinutes(5));
        Write("tests/Game.Tests/T.cs", _built.AddMinutes(5));
        Assert.Equal("up-to-date", Decide());
    }

    /// <summary>
    /// New.cs and Directory.Packages.props are not in the starting tree, so those cases cover an
    /// added file; the others cover a changed one.
    /// </summary>
    [Theory]
    [InlineData("src/Game/A.cs")]
    [InlineData("src/Engine/New.cs")]
    [InlineData("tools/ContentBuilder/B.cs")]
    [InlineData("content/words/words.json")]
    [InlineData("Directory.Build.props")]
    [InlineData("Directory.Packages.props")]
    public void A_changed_source_content_or_build_setting_needs_a_build(string changed)
    {
        Write(changed, _built.AddMinutes(1));
        Assert.Equal("build", Decide());
    }

    [Fact]
    public void Without_a_record_of_a_build_it_builds()
    {
        // This stamp is never written, so even a tree with only old files must give "build".
        Assert.Equal("build", Decide("out/never-built.stamp"));
    }
}
