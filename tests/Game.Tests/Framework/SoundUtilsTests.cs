/*
 * Exercises playing, stopping and measuring sounds by key through SoundUtils. Each test gets a
 * fresh SoundFixture, whose callback installs the sound table, the gather settings and generated
 * WAV clips before the player exists. A key goes from table row to gather entry to clip, and the
 * fixture's rows each keep or break one link of that chain. Results are read from the playing
 * state and from the captured log, so the exact message texts matter here.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Tests.Runtime.Sound;
using Tintaloo.Runtime.Sound;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Framework;

public class SoundUtilsTests : IDisposable
{
    private const string Gather = """
        { "gatherList": [
            { "key": "Common:popup", "pathsList": [ { "language": "English", "paths": [ "Audio/SFX_popup" ] } ] },
            { "key": "Common:loop", "pathsList": [ { "language": "English", "paths": [ "Audio/SFX_loop" ] } ] },
            { "key": "BGM:bg001", "pathsList": [ { "language": "English", "paths": [ "Audio/BGM_bg001" ] } ] },
            { "key": "Talk:001", "pathsList": [ { "language": "English", "paths": [ "Audio/English/VO_001" ] } ] },
            { "key": "Talk:002", "pathsList": [ { "language": "English", "paths": [ "Audio/English/VO_002" ] } ] },
            { "key": "Common:missing", "pathsList": [ { "language": "English", "paths": [ "Audio/Nowhere" ] } ] }
        ] }
        """;

    /// <summary>
    /// Not readonly, because one test disposes the fixture and starts another without gather
    /// settings; Dispose then releases whichever is current.
    /// </summary>
    private SoundFixture _f;

    public SoundUtilsTests() => _f = Start(Gather);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A type of "VO" is what sets the voice rows apart from the effects and music, which leave it
    /// empty.
    /// </summary>
    private static SoundTemplateByte.SoundTemplate Row(string key, string name, string type = "", bool loop = false) =>
        new() { key = key, Name = name, Type = type, IsLoop = loop, Volume = 1f };

    /// <summary>
    /// Everything is installed in the beforePlayer callback so that it is in place when the player
    /// starts. With null the gather JSON is left out while rows and clips stay the same.
    /// Common:ungathered has a row but no gather entry, and Common:missing has both but its path
    /// leads to no clip.
    /// </summary>
    private static SoundFixture Start(string? gather) => new(beforePlayer: _ =>
    {
        Install(Make<SoundTemplateByte, SoundTemplateByte.SoundTemplate>([
            Row("Common:popup", "SFX_popup"),
            Row("Common:loop", "SFX_loop", loop: true),
            Row("Common:ungathered", "SFX_popup"),
            Row("Common:missing", "Nowhere"),
            Row("BGM:bg001", "BGM_bg001", loop: true),
            Row("Talk:001", "VO_001", "VO"),
            Row("Talk:002", "VO_002", "VO"),
        ]));
        if (gather != null) Resources.Store.AddMemory(SoundGatherInfoConfig.ResourceName + ".json", gather);
        Resources.Store.AddMemory("Audio/SFX_popup.wav", SoundFixture.Wav(0.3f));
        Resources.Store.AddMemory("Audio/SFX_loop.wav", SoundFixture.Wav(0.3f));
        Resources.Store.AddMemory("Audio/BGM_bg001.wav", SoundFixture.Wav(2f));
        Resources.Store.AddMemory("Audio/English/VO_001.wav", SoundFixture.Wav(1f));
        Resources.Store.AddMemory("Audio/English/VO_002.wav", SoundFixture.Wav(1f));
    });

    /// <summary>
    /// The query is lazy and reads the log anew at each call, so a later assertion also sees
    /// messages written since an earlier one.
    /// </summary>
    private IEnumerable<string> Lines(string part) => _f.Log.Messages.Select(m => m.Text).Where(t => t.Contains(part, StringComparison.Ordinal));

    [Fact]
    public void A_sound_key_is_resolved_loaded_once_and_played()
    {
        SoundUtils.PlaySound("Common:popup");
        Assert.True(SoundUtils.IsPlaySoundEffect("Common:popup"));
        Assert.Equal(["[SoundUtil]Load audio clip [Key: Common:popup Name:SFX_popup] from path: Audio/SFX_popup"], Lines("Load audio clip"));
        Assert.Single(Lines("] after loaded"));
        Assert.True(_f.PeakOver() > 0.1f);

        SoundUtils.StopSound("Common:popup");
        Assert.False(SoundUtils.IsPlaySoundEffect("Common:popup"));
        // Stopping must not unload the clip: the second play adds a "use cache" line while the
        // count of load lines stays at one.
        SoundUtils.PlaySound("Common:popup");
        Assert.True(SoundUtils.IsPlaySoundEffect("Common:popup"));
        Assert.Single(Lines("Load audio clip"));
        Assert.Equal(["[SoundUtil]Play [Key: Common:popup Name:SFX_popup] use cache"], Lines("use cache"));
        Assert.Empty(_f.Log.Failures);
    }

    [Fact]
    public void An_effect_takes_the_callers_loop_flag_and_music_keeps_the_rows()
    {
        SoundUtils.PlaySound("Common:loop");
        // The row says loop: true, but PlaySound was called without a loop flag, and that wins.
        Assert.False(KPSound2D.GetAudioInfo("Common:loop")!.SoundInfo.IsLoop);
        // 0.5 s outlasts the 0.3 s clip, so a sound still playing afterwards would have to be
        // looping.
        _f.Run(0.5f);
        Assert.False(SoundUtils.IsPlaySoundEffect("Common:loop"));

        SoundUtils.PlayBGM("BGM:bg001");
        Assert.True(KPSound2D.s_lastPlayingBgInfo!.IsLoop);
        Assert.Equal("BGM_bg001", KPSound2D.s_lastPlayingBgMusicName);
    }

    [Fact]
    public void A_voice_line_is_dropped_while_the_previous_one_plays()
    {
        SoundUtils.PlaySound("Talk:001");                 // the first line of a run always plays
        Assert.True(SoundUtils.IsPlaySoundEffect("Talk:001"));
        SoundUtils.PlaySound("Talk:002");
        Assert.False(SoundUtils.IsPlaySoundEffect("Talk:002"));

        _f.Run(1.2f);                                     // the first line has ended
        SoundUtils.PlaySound("Talk:002");
        Assert.True(SoundUtils.IsPlaySoundEffect("Talk:002"));
        // Both keys are listed although the first line has already ended, so the list is not a
        // record of what is playing now.
        Assert.Equal(["Talk:001", "Talk:002"], SoundUtils.VOList);
    }

    [Fact]
    public void Stopping_all_voice_lines_stops_each_once_and_forgets_them()
    {
        SoundUtils.PlaySound("Talk:001");
        // Playing the same key again must not list it twice.
        SoundUtils.PlaySound("Talk:001");
        Assert.Equal(["Talk:001"], SoundUtils.VOList);
        SoundUtils.StopAllVO();
        Assert.False(SoundUtils.IsPlaySoundEffect("Talk:001"));
        Assert.Empty(SoundUtils.VOList);

        // with the last line stopped, the next one plays at once and is listed again
        SoundUtils.PlaySound("Talk:002");
        Assert.True(SoundUtils.IsPlaySoundEffect("Talk:002"));
        Assert.Equal(["Talk:002"], SoundUtils.VOList);
    }

    [Theory]
    [InlineData("Common:ungathered", "[SoundUtil]Not find key Common:ungathered in gatherDic")]
    [InlineData("Common:missing", "[SoundUtil]Load audio clip [Key: Common:missing] failed")]
    [InlineData("Nobody:000", null)]
    public void A_key_without_a_row_a_gather_entry_or_a_clip_plays_nothing(string key, string? error)
    {
        SoundUtils.PlaySound(key);
        // Leaves a few frames for a late start or a late error to show up before the checks.
        _f.Run(0.2f);
        Assert.False(SoundUtils.IsPlaySoundEffect(key));
        // A key with no table row is passed over silently; only the two later breaks in the chain
        // are logged as failures.
        if (error == null) Assert.Empty(_f.Log.Failures);
        else Assert.Contains(_f.Log.Failures, f => f.StartsWith(error, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_gather_settings_the_player_finds_clips_by_name_and_says_so_once()
    {
        // The constructor's fixture already has gather settings, so it must be torn down before a
        // new one starts without them.
        _f.Dispose();
        _f = Start(null);
        SoundUtils.PlaySound("Common:popup");
        SoundUtils.PlaySound("Common:loop");
        Assert.True(SoundUtils.IsPlaySoundEffect("Common:popup"));
        Assert.True(SoundUtils.IsPlaySoundEffect("Common:loop"));
        // Two sounds were played, so a single message of each kind shows that the warning is not
        // repeated for each sound.
        Assert.Single(_f.Log.Failures, f => f.Contains("Load SoundGatherInfoConfig failed"));
        Assert.Single(_f.Log.Failures, f => f.Contains("No sound gather settings"));
    }

    [Fact]
    public void The_length_of_a_sound_is_its_clips()
    {
        Assert.Equal(2f, SoundUtils.GetSoundLength("BGM:bg001"), 0.01f);
        // A missing clip and an unknown key both give 0 rather than throwing.
        Assert.Equal(0f, SoundUtils.GetSoundLength("Common:missing"));
        Assert.Equal(0f, SoundUtils.GetSoundLength("Nobody:000"));
    }
}
