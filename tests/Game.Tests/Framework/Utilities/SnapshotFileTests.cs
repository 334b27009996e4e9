/*
 * Exercises doll snapshots on disk: saving a texture, finding its path and reading it back through
 * the LRU cache. A read succeeds only if the cache knows the path, the file exists and decodes,
 * the current build wrote it and both sides exceed 64 pixels. Each test saves through the helpers,
 * then spoils one of these conditions. The build time comes from the setting asset, so it must be
 * set before the first save.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Runtime.LruCache;

namespace Tintaloo.Game.Tests.Framework.Utilities;

using Utilities = Tintaloo.Framework.Utilities;

public class SnapshotFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log;

    public SnapshotFileTests()
    {
        // Set before the capture starts, so nothing logged on the way to the setting asset ends up
        // in the log the tests check.
        UseBuild("build-1");
        _log = new LogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private static void UseBuild(string buildTime)
    {
        // An asset already available is changed in place; otherwise the JSON is put where a later
        // read will find it.
        if (SettingReader.ScriptableObject is { } asset) asset.BuildTime = buildTime;
        else Resources.Store.AddMemory("SettingAsset.json", "{ \"BuildTime\": \"" + buildTime + "\" }");
    }

    private static Texture2D Picture(int width, int height)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                texture.SetPixel(x, y, Color.FromBytes((byte)x, (byte)y, 200, 255));
        texture.Apply();
        return texture;
    }

    private static string Save(int width, int height, string folder = Utilities.DollIconsFolder, string doll = "Princess:001")
    {
        // The save builds its own path from folder and name, while the returned one comes from
        // SnapshotPath, so the tests also show that the two agree. The colon is dropped:
        // Princess:001 becomes Princess001.png.
        Utilities.SaveTextureToDisk(Picture(width, height), folder, Utilities.SnapshotName(doll));
        return Utilities.SnapshotPath(folder, doll);
    }

    [Theory]
    [InlineData(Utilities.DollIconsFolder)]
    [InlineData(Utilities.DollSkyboxsFolder)]
    public void A_snapshot_is_written_under_its_folder_and_read_back_whole(string folder)
    {
        var path = Save(80, 120, folder);
        Assert.EndsWith(folder + "/Princess001.png", path, StringComparison.Ordinal);
        Assert.True(File.Exists(path));
        Assert.True(LRUManager.Instance.HasKey(path));

        var back = Utilities.GetTextureFromDisk(path);
        Assert.NotNull(back);
        Assert.Equal((80, 120), (back!.Width, back.Height));
        Assert.Equal(Picture(80, 120).GetPixels32(), back.GetPixels32());
        Assert.Contains(_log.Of(LogType.Log), l => l == "SaveTextureToDisk: " + path);
        Assert.Empty(_log.Failures);
    }

    /// <summary>
    /// One short side is enough to refuse a picture, however long the other is; 65 by 65 is the
    /// smallest square accepted.
    /// </summary>
    [Theory]
    [InlineData(64, 200, false)]
    [InlineData(200, 64, false)]
    [InlineData(65, 65, true)]
    public void A_snapshot_of_64_pixels_or_less_on_a_side_reads_as_none(int width, int height, bool accepted)
    {
        var path = Save(width, height);
        Assert.Equal(accepted, Utilities.GetTextureFromDisk(path) != null);
    }

    [Fact]
    public void A_snapshot_another_build_wrote_reads_as_none_and_is_deleted()
    {
        var path = Save(80, 80);
        UseBuild("build-2");
        // The read itself removes the outdated file and its cache key, so the two checks below
        // must follow it.
        Assert.Null(Utilities.GetTextureFromDisk(path));
        Assert.False(File.Exists(path));
        Assert.False(LRUManager.Instance.HasKey(path));

        // the new build's own snapshot reads back
        path = Save(80, 80);
        Assert.NotNull(Utilities.GetTextureFromDisk(path));
    }

    [Fact]
    public void A_snapshot_the_cache_does_not_know_or_whose_file_has_gone_reads_as_none()
    {
        var unknown = Utilities.SnapshotPath(Utilities.DollIconsFolder, "Never:001");
        Assert.Null(Utilities.GetTextureFromDisk(unknown));
        // The path is logged even when there is nothing to read.
        Assert.Contains(_log.Of(LogType.Log), l => l == "GetTextureFromDisk: " + unknown);

        var path = Save(80, 80);
        // Deleted behind the cache's back, so the key outlives the file until the next read drops
        // it.
        File.Delete(path);
        Assert.Null(Utilities.GetTextureFromDisk(path));
        Assert.False(LRUManager.Instance.HasKey(path));
    }

    [Fact]
    public void A_broken_snapshot_file_is_logged_and_reads_as_none()
    {
        var path = Utilities.SnapshotPath(Utilities.DollIconsFolder, "Broken:001");
        // Written through the cache, so key and file both exist and the read gets as far as the
        // contents, which are no picture.
        LRUManager.Instance.WriteFile(path, [1, 2, 3, 4, 5]);
        Assert.Null(Utilities.GetTextureFromDisk(path));
        Assert.Contains(_log.Errors, e => e.StartsWith("GetTextureFromDisk_Failed:", StringComparison.Ordinal));
    }
}
