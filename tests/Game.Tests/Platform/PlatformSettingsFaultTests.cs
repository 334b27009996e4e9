/*
 * Checks how PlatformSettings.Load behaves when the disk is too full for its first write, and when
 * the settings file exists but is blank. Both tests load the defaults, look at the disk and the
 * captured warnings, then load again to see that the next start recovers. The log capture lives as
 * long as the test object, so warnings add up across the loads of one test.
 */
using Tintaloo.Engine;
using Tintaloo.Platform;

namespace Tintaloo.Game.Tests.Platform;

/// <summary>The platform settings file's first write on a full disk, and the empty file an older build left that way.</summary>
public class PlatformSettingsFaultTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_first_write_on_a_full_disk_leaves_no_file_and_the_next_start_writes_it_whole()
    {
        using var disk = new SmallDisk();
        // Without a small disk the test ends here and is reported as passed, not as skipped.
        if (!disk.Available) return;
        disk.Fill();
        var settings = PlatformSettings.Load(disk.Folder);
        Assert.Equal("GOOGLE_PLAY", settings.Channel);
        // Only the filler may be left: a failed write must not leave an empty or cut-off settings
        // file behind.
        Assert.Equal(new[] { ".filler" }, Directory.GetFiles(disk.Folder).Select(Path.GetFileName));
        Assert.Contains(_log.Warnings, w => w.Contains("could not be written"));

        disk.Free();
        PlatformSettings.Load(disk.Folder);
        var path = disk.Path(PlatformSettings.FileName);
        Assert.Contains("GOOGLE_PLAY", File.ReadAllText(path));

        // A tester's edit of the whole file is read on the next start.
        File.WriteAllText(path, File.ReadAllText(path).Replace("GOOGLE_PLAY", "APP_STORE"));
        Assert.Equal("APP_STORE", PlatformSettings.Load(disk.Folder).Channel);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    public void An_empty_file_is_written_again_with_the_defaults(string content)
    {
        var folder = Path.Combine(_host.WritableFolder, "platform");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, PlatformSettings.FileName);
        File.WriteAllText(path, content);
        Assert.Equal("GOOGLE_PLAY", PlatformSettings.Load(folder).Channel);
        Assert.Contains("\"channel\"", File.ReadAllText(path));
        Assert.Contains(_log.Warnings, w => w.Contains("are empty"));
        Assert.Empty(_log.Errors);
        PlatformSettings.Load(folder);
        // The count covers both loads, so the second one must add no warning.
        Assert.Single(_log.Warnings);   // read normally from then on
    }
}
