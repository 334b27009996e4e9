/*
 * Checks what the platform keeps on disk between runs: its settings file and the device id. Each
 * call to Run starts a host on the same folder, so two using blocks in a row stand for a restart,
 * and the files are read or edited between them while no host is running.
 */
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Base;
using Tintaloo.Platform;

namespace Tintaloo.Game.Tests.Platform;

public class PlatformFilesTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run side by side out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tintaloo-platform-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private HeadlessHost Run() => new(new HostOptions { WritableFolder = _folder, SystemLanguage = "English", DeviceId = "x" });

    [Fact]
    public void The_settings_file_is_written_with_the_defaults_and_read_back_after_an_edit()
    {
        using (Run())
        {
            Assert.Equal("GOOGLE_PLAY", DesktopPlatform.Current.CallReturnString(126, ""));
        }
        var path = Path.Combine(_folder, PlatformSettings.FileName);
        Assert.Contains("\"channel\": \"GOOGLE_PLAY\"", File.ReadAllText(path));
        // Replaces exact text, spacing included. If the file were written in another layout
        // nothing would change, and the second run would still give the defaults.
        File.WriteAllText(path, File.ReadAllText(path).Replace("GOOGLE_PLAY", "AUDIT").Replace("\"channelLanguage\": \"\"", "\"channelLanguage\": \"chinese\""));
        using (Run())
        {
            Assert.Equal("AUDIT", DesktopPlatform.Current.CallReturnString(126, ""));
            Assert.Equal("chinese", DesktopPlatform.Current.CallChannelReturnString(1402, ""));
        }
    }

    [Fact]
    public void A_broken_settings_file_gives_the_defaults_and_is_left_for_mending()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, PlatformSettings.FileName);
        // Cut off after the colon, so it cannot be parsed; the run must log an error and leave
        // these very characters in place.
        File.WriteAllText(path, "{ \"channel\": ");
        using var log = new LogCapture();
        using (Run())
        {
            Assert.Equal("GOOGLE_PLAY", DesktopPlatform.Current.CallReturnString(126, ""));
        }
        Assert.Contains(log.Of(LogType.Error), m => m.Contains(PlatformSettings.FileName, StringComparison.Ordinal));
        Assert.Equal("{ \"channel\": ", File.ReadAllText(path));
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept()
    {
        string first;
        using (Run()) first = DesktopPlatform.Current.CallReturnString(105, "");
        using (Run())
        {
            Assert.Equal(first, DesktopPlatform.Current.CallReturnString(105, ""));
            Assert.Equal(first, DesktopPlatform.Current.CallReturnString(112, ""));
        }
        // The host options give "x" as device id, which is no Guid, so passing shows that the id
        // was made by the platform itself.
        Assert.True(Guid.TryParse(first, out _));
    }
}
