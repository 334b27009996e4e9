/*
 * Tests the bridge's file calls against the real disk, inside the writable folder of a headless
 * host. Relative paths are resolved against that folder, and absolute paths into it reach the same
 * files. Expected failures return false or null and write to the log instead of throwing, so those
 * tests capture the log.
 */
using System.Text;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Base;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Tests.Runtime.Bridge;

public class BridgeFileTests : IDisposable
{
    /// <summary>
    /// Initializers run in the order written, so the host is in place before the bridge instance is
    /// fetched for this run.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly ZVNative _bridge = ZVNative.Instance;
    /// <summary>
    /// The trailing slash is removed so that tests can add their own and compare whole paths
    /// exactly.
    /// </summary>
    private string Root => Application.WritableFolder.TrimEnd('/');

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_writable_folder_path_ends_in_a_slash_and_only_a_named_folder_is_created()
    {
        Assert.Equal(Root + "/", _bridge.GetWritableFolderPath(""));
        var path = _bridge.GetWritableFolderPath("Tintaloo");
        Assert.Equal(Root + "/Tintaloo/", path);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void Relative_and_absolute_paths_name_the_same_file()
    {
        // The folders in this path do not exist yet; the write makes them. The doubled slash in
        // the next check must lead to the same file.
        Assert.True(_bridge.WriteFile("Tintaloo/DollIcons/Princess001.png", [1, 2, 3]));
        Assert.True(_bridge.IsPathExist(Root + "//Tintaloo/DollIcons/Princess001.png"));
        Assert.Equal(new byte[] { 1, 2, 3 }, _bridge.ReadFile(Root + "/Tintaloo/DollIcons/Princess001.png"));
        // The é takes two bytes in UTF-8, so reading the text back also checks the decoding.
        _bridge.WriteFile("note.txt", Encoding.UTF8.GetBytes("héllo"));
        Assert.Equal("héllo", _bridge.ReadFileString("note.txt"));
        _bridge.DeleteFile("note.txt");
        Assert.False(_bridge.IsPathExist("note.txt"));
        // Deleting a file that is already gone must pass without an exception.
        _bridge.DeleteFile("note.txt");
    }

    [Fact]
    public void CreatePath_makes_a_relative_folder_in_the_writable_folder_where_IsPathExist_looks()
    {
        // A unique name means that a folder of this name in the process's current folder can only
        // come from this test, so the cleanup below removes nothing else.
        var name = "made-" + Guid.NewGuid().ToString("N");
        var cwd = Directory.GetCurrentDirectory();
        try
        {
            Assert.True(_bridge.CreatePath(name + "//Shots"));
            Assert.True(Directory.Exists(Root + "/" + name + "/Shots"));
            Assert.True(_bridge.IsPathExist(name + "/Shots"));
            Assert.False(Directory.Exists(Path.Combine(cwd, name)), "nothing is made under the process's current folder");
            Assert.True(_bridge.CreatePath(Root + "/" + name + "/Shots"));   // already there
        }
        finally
        {
            if (Directory.Exists(Path.Combine(cwd, name))) Directory.Delete(Path.Combine(cwd, name), true);
        }
    }

    [Fact]
    public void CreatePath_reports_a_folder_it_cannot_make()
    {
        using var log = new LogCapture();
        // A plain file in the place of a parent folder makes the creation fail.
        File.WriteAllText(Root + "/blocker", "a file where a folder should go");
        Assert.False(_bridge.CreatePath("blocker/inside"));
        Assert.Contains(log.Errors, e => e.Contains("cannot create") && e.Contains("blocker/inside"));
    }

    [Fact]
    public void A_missing_file_reads_as_null_with_an_error()
    {
        using var log = new LogCapture();
        Assert.Null(_bridge.ReadFile("missing.bin"));
        Assert.Null(_bridge.ReadFileString("missing.bin"));
        // The message gives the full path, although the caller passed a relative one.
        Assert.Contains("FILE NOT EXIST:" + Root + "/missing.bin", log.Of(LogType.Error));
    }
}
