/*
 * Checks which folder the game writes to when the wanted one is taken by a file or no user data
 * folder is known. Both cases end in the per-user folder under the temp path, and both must be
 * logged with the folder chosen. Each test works with its own temporary root, removed afterwards.
 */
namespace Tintaloo.Engine.Tests.Storage;

/// <summary>Where the game writes when its folder is unusable or unknown.</summary>
public class WritableFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tintaloo-writable-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_writable_folder_path_that_is_a_file_is_logged_and_the_game_starts_in_the_per_user_folder()
    {
        var file = Path.Combine(_root, "Tintaloo");
        // A file at this path keeps a folder from being created there. Its text is compared at the
        // end to show it was left alone.
        File.WriteAllText(file, "someone's file");
        using var log = new LogCapture();
        using (var host = new HeadlessHost(new HostOptions { WritableFolder = file }))
        {
            Assert.Equal(HostOptions.PerUserFallbackFolder(), host.WritableFolder);
            Assert.True(Directory.Exists(host.WritableFolder));
            Assert.Contains(log.Errors, e => e.Contains($"'{file}' cannot be used") && e.Contains(host.WritableFolder));
            StoredSettings.SetInt("k", 1);
            host.Step();
            Assert.Equal(1, StoredSettings.GetInt("k"));
        }
        Assert.Equal("someone's file", File.ReadAllText(file));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_user_data_folder_the_per_user_folder_is_used_and_said(string? dataHome)
    {
        using var log = new LogCapture();
        var folder = HostOptions.WritableFolderIn(dataHome, "Tintaloo");
        Assert.Equal(HostOptions.PerUserFallbackFolder("Tintaloo"), folder);
        // The user name is part of the path, so users sharing one temp folder do not meet in the
        // same place.
        Assert.EndsWith(Path.Combine("tintaloo-" + Environment.UserName, "Tintaloo"), folder);
        Assert.StartsWith(Path.GetTempPath(), folder);
        Assert.Contains(log.Warnings, w => w.Contains("No user data folder") && w.Contains(folder));
    }

    [Fact]
    public void The_per_user_folder_is_private_to_the_user()
    {
        // Unix file modes cannot be read on Windows.
        if (OperatingSystem.IsWindows()) return;
        var folder = HostOptions.PrepareWritableFolder(HostOptions.PerUserFallbackFolder());
        // Looks at the parent, the folder carrying the user's name, because closing that one
        // shields what lies below it.
        var mode = File.GetUnixFileMode(Path.GetDirectoryName(folder)!);
        Assert.Equal(UnixFileMode.None, mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite));
    }

    [Fact]
    public void A_user_data_folder_holds_the_games_folder() =>
        Assert.Equal(Path.Combine("/home/mia/.local/share", "Tintaloo"), HostOptions.WritableFolderIn("/home/mia/.local/share", "Tintaloo"));
}
