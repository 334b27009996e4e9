/*
 * Occupies the path "Tintaloo" under a temporary data home with a plain file, runs the game there
 * through WindowRun, and checks that it exits with zero, reports the path, saves its screenshot
 * and leaves the file's text as it was.
 */
namespace Tintaloo.Desktop.Tests;

/// <summary>The real desktop build when its writable folder's path is taken by a file.</summary>
public class UnusableFolderWindowTests
{
    [Fact]
    public async Task The_game_starts_and_draws_when_its_folder_path_is_a_file_and_leaves_the_file_alone()
    {
        var dir = Directory.CreateTempSubdirectory("tintaloo-folder-is-file-").FullName;
        var blocker = Path.Combine(dir, "Tintaloo");
        File.WriteAllText(blocker, "a file where the game's folder would be");
        // The screenshot goes beside the blocker, since nothing can be created below a plain file.
        var shot = Path.Combine(dir, "shot.png");
        var (exitCode, output) = await WindowRun.RunAsync(WindowRun.Game, dir, "--smoke-test", shot);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{output}");
        Assert.Contains($"'{blocker}' cannot be used", output);
        Assert.True(File.Exists(shot));
        Assert.Equal("a file where the game's folder would be", File.ReadAllText(blocker));
        Directory.Delete(dir, true);
    }
}
