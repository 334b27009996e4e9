/*
 * Checks the sound gather table, which leads from a sound key to clip paths per language, against
 * the packaged sound table and clips. Tests call Initialize() before reading gatherDic, and the
 * language comes from the settings of the static DesktopPlatform.Current.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Platform;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Framework.Sound;

/// <summary>Sound keys resolving to clip paths by the channel's language, from the packaged table and from small ones.</summary>
public class PackagedSoundGatherTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Reset before the host goes, so a language chosen by a test is not left in the settings.
        DesktopPlatform.Current.Settings.ChannelLanguage = "";
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void The_packaged_table_has_every_key_of_the_sound_table_and_each_path_is_a_packaged_clip()
    {
        var table = SoundGatherInfoConfig.Instance!.Initialize();
        Assert.Same(table, SoundGatherInfoConfig.Instance);
        var keys = SoundTemplateByte.Instance!.data.Where(r => r?.key != null).Select(r => r!.key!).ToList();
        // Without this check, an empty sound table would let the key loop pass without testing
        // anything.
        Assert.NotEmpty(keys);
        foreach (var key in keys) Assert.True(table.gatherDic.ContainsKey(key), key);
        foreach (var info in table.gatherList)
            foreach (var lang in info.pathsList)
                foreach (var path in lang.paths)
                    Assert.True(Resources.Exists(path), path);
        Assert.Equal("audio", SoundGatherInfoConfig.AudioFolderName);
        Assert.Equal("assets/game/gametemplate/audio", SoundGatherInfoConfig.EditorAudioFolderPath);
    }

    [Fact]
    public void Voice_lines_resolve_by_the_channels_language()
    {
        DesktopPlatform.Current.Settings.ChannelLanguage = "chinese";
        var info = SoundGatherInfoConfig.Instance!.Initialize().gatherDic["Common:Guide001"];
        Assert.Equal("Audio/Chinese/VO_Common_Guide001", info.GetLoadPath());
        // The same info object now gives another path, so GetLoadPath reads the language at each
        // call and does not keep its earlier result.
        DesktopPlatform.Current.Settings.ChannelLanguage = "english";
        Assert.Equal("Audio/English/VO_Common_Guide001", info.GetLoadPath());
    }
}
