/*
 * Checks the background music, which plays one track at a time on a source of its own: starting,
 * replacing, stopping with a fade, and the temporary change laid over it by SetBackgroundFade. The
 * player keeps the current track's name and info in static fields; a request for the same name
 * leaves the music running, and a stop clears both so that the track can be started again.
 * SetBackgroundFade takes one of two forms by its first argument: true lowers the volume and saves
 * the old one, false adds a low-pass filter. RemoveBackgroundFade undoes either. The second class
 * makes such calls with no player present.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Sound;
using static Tintaloo.Game.Tests.Runtime.Sound.SoundFixture;

namespace Tintaloo.Game.Tests.Runtime.Sound;

public class MusicTests : IDisposable
{
    private readonly SoundFixture _f = new();

    public MusicTests()
    {
        _f.AddClip("tune1", 10f);
        _f.AddClip("tune2", 10f);
    }

    public void Dispose() => _f.Dispose();

    private static AudioSource Music => KPSound2D.BackgroundSource!;

    private static SoundBaseInfo Track(string name, float fadeIn = 0f, float fadeOut = 0f, float volume = 1f)
    {
        // Tracks made here share the key "bg", so only the clip name tells one from another.
        var info = Def("bg", name, volume: volume);
        info.FadeInTime = fadeIn;
        info.FadeOutTime = fadeOut;
        return info;
    }

    [Fact]
    public void The_same_music_asked_for_again_keeps_running()
    {
        KPSound2D.PlayBackground(Track("tune1"));
        _f.Run(1f);
        var at = Music.Time;
        // Uses the other entry point, which takes the clip name beside the info. A restart would
        // set the time back and log the start a second time.
        KPSound2D.PlayBackgroundMusic("tune1", Track("tune1"));
        _f.Host.Step();
        Assert.True(Music.Time > at);
        Assert.Equal("tune1", KPSound2D.s_lastPlayingBgMusicName);
        Assert.Single(_f.Log.Of(LogType.Log), m => m == "PlayBackgroundMusic Audio/tune1");
    }

    [Fact]
    public void A_missing_music_clip_leaves_the_current_music_playing()
    {
        KPSound2D.PlayBackground(Track("tune1"));
        // The clip must be looked up before the current track is touched, or a failed request
        // would leave silence and a wrong name behind.
        KPSound2D.PlayBackground(Track("nothing"));
        _f.Host.Step();
        Assert.True(Music.IsPlaying);
        Assert.Equal("tune1", Music.Clip!.Name);
        Assert.Equal("tune1", KPSound2D.s_lastPlayingBgMusicName);
        Assert.Contains("KPSound2D: not found audio clip nothing", _f.Log.Of(LogType.Warning));
    }

    [Fact]
    public void The_music_is_one_of_its_clips_at_random()
    {
        var picks = new HashSet<string>();
        for (var i = 0; i < 20; i++)
        {
            KPSound2D.PlayBackground(Track("tune1:tune2"));
            picks.Add(KPSound2D.s_lastPlayingBgMusicName);
            // Clears the remembered name so that the next round starts afresh. Twenty fair draws
            // would miss one of the two tunes only about once in 524,288 runs.
            KPSound2D.StopBackgroundMusic();
            _f.Host.Step();
        }
        Assert.Equal(new[] { "tune1", "tune2" }, picks.Order());
    }

    [Fact]
    public void Music_starts_after_its_delay_and_fades_in()
    {
        var info = Track("tune1", fadeIn: 1f, volume: 0.5f);
        info.Delay = 1f;
        info.FadeInCurveId = 3;   // InCubic
        KPSound2D.PlayBackground(info);
        Assert.True(Music.Loop);
        _f.Run(0.95f);
        Assert.Equal(0f, Music.Volume);
        Assert.Equal(0f, Music.Time);
        _f.Run(0.55f);
        // At 1.5 s the 1 s fade is half done after its 1 s delay; InCubic gives 0.5^3 = 0.125 of
        // the track's volume of 0.5, which is 0.0625.
        Assert.Equal(0.5f * 0.125f, Music.Volume, 3e-3f);
        _f.Run(0.6f);
        Assert.Equal(0.5f, Music.Volume);
    }

    [Fact]
    public void Stopping_fades_the_music_out_with_its_own_fade_out_then_stops_it()
    {
        KPSound2D.PlayBackground(Track("tune1", fadeOut: 1f));
        _f.Run(0.5f);
        KPSound2D.StopBackgroundMusic();
        // The name and info are cleared at the stop itself, while the source plays on until the
        // fade is over.
        Assert.Equal("", KPSound2D.s_lastPlayingBgMusicName);
        Assert.Null(KPSound2D.s_lastPlayingBgInfo);
        _f.Run(0.5f);
        // Half of the 1 s fade has passed, and a track with no curve set fades evenly.
        Assert.Equal(0.5f, Music.Volume, 3e-3f);
        Assert.True(Music.IsPlaying);
        _f.Run(0.55f);
        Assert.False(Music.IsPlaying);
    }

    [Fact]
    public void A_track_started_during_a_fade_out_survives_it()
    {
        KPSound2D.PlayBackground(Track("tune1", fadeOut: 1f));
        _f.Run(0.5f);
        KPSound2D.StopBackgroundMusic();
        _f.Run(0.3f);
        // The fade-out has 0.7 s left. If this start did not cancel it, its end would stop the
        // source in the middle of the 1.5 s run below.
        KPSound2D.PlayBackground(Track("tune2", fadeIn: 0.5f, volume: 0.8f));
        _f.Run(1.5f);
        Assert.True(Music.IsPlaying);
        Assert.Equal("tune2", Music.Clip!.Name);
        Assert.Equal(0.8f, Music.Volume);
        Assert.True(_f.PeakOver() > 0.1f);
    }

    [Fact]
    public void The_same_track_started_again_during_its_fade_out_survives_it()
    {
        KPSound2D.PlayBackground(Track("tune1", fadeOut: 1f));
        _f.Run(0.5f);
        KPSound2D.StopBackgroundMusic();
        _f.Run(0.3f);
        // The stop cleared the name, so this request is not taken for music already running; it
        // must cancel the fade-out and bring the volume back to 1.
        KPSound2D.PlayBackground(Track("tune1"));
        _f.Run(1.5f);
        Assert.True(Music.IsPlaying);
        Assert.Equal(1f, Music.Volume);
    }

    [Fact]
    public void Stopping_with_no_music_playing_does_nothing()
    {
        KPSound2D.StopBackgroundMusic();
        Assert.False(Music.IsPlaying);
    }

    [Fact]
    public void The_low_pass_glides_to_800_Hz_in_four_tenths_of_a_second()
    {
        KPSound2D.PlayBackground(Track("tune1"));
        // In the low-pass form the length of the glide is fixed: 123 is passed here, yet 800 Hz is
        // reached after 0.4 s.
        KPSound2D.SetBackgroundFade(false, 0.2f, 123f);
        var filter = _f.Object.GetComponent<AudioLowPassFilter>()!;
        var start = filter.CutoffFrequency;
        _f.Run(0.2f);
        // Halfway the cutoff must lie strictly between both ends, which rules out a jump at the
        // start or at the end.
        Assert.InRange(filter.CutoffFrequency, 801f, start - 1f);
        _f.Run(0.2f);
        Assert.Equal(800f, filter.CutoffFrequency);
        Assert.Equal(1f, Music.Volume);   // the volume is left alone

        // A second call reuses the filter that is there.
        KPSound2D.SetBackgroundFade(false, 0f, 0f);
        Assert.Single(_f.Object.GetComponents<AudioLowPassFilter>());
    }

    [Fact]
    public void A_volume_fade_is_undone_by_removing_it()
    {
        KPSound2D.PlayBackground(Track("tune1", volume: 0.9f));
        _f.Host.Step();
        KPSound2D.SetBackgroundFade(true, 0.3f, 0f);
        // No frame has run since the call, so the volume form acts at once, and so does its
        // removal.
        Assert.Equal(0.3f, Music.Volume);
        KPSound2D.RemoveBackgroundFade();
        Assert.Equal(0.9f, Music.Volume);
    }

    [Fact]
    public void Removing_a_low_pass_fade_alone_keeps_the_music_volume_and_takes_the_filter_off()
    {
        KPSound2D.PlayBackground(Track("tune1", volume: 0.8f));
        _f.Host.Step();
        KPSound2D.SetBackgroundFade(false, 0f, 0f);
        _f.Run(0.5f);
        // The low-pass form saves no volume, so the removal must not write one back: the music has
        // to stay at 0.8.
        KPSound2D.RemoveBackgroundFade();
        _f.Host.Step();
        Assert.Equal(0.8f, Music.Volume);
        Assert.Null(_f.Object.GetComponent<AudioLowPassFilter>());
    }

    [Fact]
    public void A_volume_is_restored_once_and_a_second_volume_fade_keeps_the_first_saved_volume()
    {
        KPSound2D.PlayBackground(Track("tune1", volume: 0.9f));
        _f.Host.Step();
        KPSound2D.SetBackgroundFade(true, 0.3f, 0f);
        // The volume is 0.3 at this point; saving it again would make the removal restore 0.3
        // instead of 0.9.
        KPSound2D.SetBackgroundFade(true, 0.1f, 0f);
        KPSound2D.RemoveBackgroundFade();
        Assert.Equal(0.9f, Music.Volume);

        // Nothing is saved any more: a later change of the volume survives another removal.
        KPSound2D.SetBackgroundMusicVolume(0.5f);
        KPSound2D.RemoveBackgroundFade();
        Assert.Equal(0.5f, Music.Volume);
    }

    [Fact]
    public void Pause_resume_and_volume_of_the_music()
    {
        KPSound2D.PlayBackground(Track("tune1"));
        _f.Run(0.5f);
        KPSound2D.PauseBackgroundMusic();
        Assert.False(Music.IsPlaying);
        KPSound2D.ResumeBackgroundMusic();
        Assert.True(Music.IsPlaying);
        KPSound2D.SetBackgroundMusicVolume(0.25f);
        Assert.Equal(0.25f, Music.Volume);
    }

    [Fact]
    public void The_old_clip_is_unloaded_when_the_music_changes()
    {
        KPSound2D.PlayBackground(Track("tune1"));
        // Held here because the source points to the new clip after the change. The unload is
        // expected within the call, with no frame in between.
        var old = Music.Clip!;
        KPSound2D.PlayBackground(Track("tune2"));
        Assert.Equal(AudioDataLoadState.Unloaded, old.LoadState);
    }
}

/// <summary>
/// Runs on a bare host with no player added, so the static calls have no instance to work on and
/// must return without throwing.
/// </summary>
public class MusicWithoutPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Calls_before_a_player_exists_do_nothing_and_the_fades_say_so()
    {
        // The clip can be found, so the refusals below come from the lack of a player alone.
        Resources.Store.AddMemory("Audio/tune.wav", Wav(1f));
        KPSound2D.PlayBackground(Def("bg", "tune"));
        Assert.Equal("", KPSound2D.s_lastPlayingBgMusicName);
        Assert.Equal(-1, KPSound2D.PlaySoundEffect(Def("fx", "tune")));
        KPSound2D.SetBackgroundFade(true, 0f, 0f);
        KPSound2D.RemoveBackgroundFade();
        // Each fade call logs its own warning, in call order; the filter leaves out whatever else
        // was logged as a warning.
        Assert.Equal(new[] { "SetBackgroundFade instance is null", "RemoveBackgroundFade instance is null" },
            _log.Of(LogType.Warning).Where(m => m.Contains("instance is null")));
    }
}
