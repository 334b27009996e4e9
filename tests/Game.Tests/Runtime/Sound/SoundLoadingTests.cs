/*
 * Covers how the sound player finds, loads and plays its clips, and how 3D sounds attach to scene
 * objects. The loading tests put WAV files in the in-memory resource store, then load them
 * directly or through coroutines started on the host's task runner; frames advance only when a
 * test steps the host. The spatial tests share one two-second clip and address the audio sources
 * of an object by index. Most player calls are static, so each test builds its own fixture and
 * disposes it afterwards.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Sound;
using static Tintaloo.Game.Tests.Runtime.Sound.SoundFixture;

namespace Tintaloo.Game.Tests.Runtime.Sound;

public class SoundLoadingTests : IDisposable
{
    /// <summary>
    /// The language reaches the player through the settings text that the fixture stores before it
    /// creates the player, so it has to be given here and not set later.
    /// </summary>
    private readonly SoundFixture _f = new(language: "Chinese");

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_clip_of_the_settings_language_comes_first_then_the_common_one()
    {
        // The lengths differ so that length alone tells which file was loaded: "welcome" must give
        // the Chinese 0.3 s and not the common 0.1 s, while "button" has no Chinese file and falls
        // back to 0.2 s.
        Resources.Store.AddMemory("Audio/welcome.wav", Wav(0.1f));
        Resources.Store.AddMemory("Audio/Chinese/welcome.wav", Wav(0.3f));
        Resources.Store.AddMemory("Audio/button.wav", Wav(0.2f));

        Assert.Equal(0.3f, KPSound2D.LoadAudioClip("welcome")!.Length, 0.01f);
        Assert.Equal(0.2f, KPSound2D.LoadAudioClip("button")!.Length, 0.01f);
        Assert.Equal(0.3f, KPSound2D.TryLoadAudioClip("welcome")!.Length, 0.01f);
        Assert.Null(KPSound2D.LoadAudioClip("nothing"));
    }

    [Fact]
    public void The_language_is_the_one_in_force_at_the_first_load()
    {
        Resources.Store.AddMemory("Audio/Chinese/welcome.wav", Wav(0.3f));
        Resources.Store.AddMemory("Audio/English/welcome.wav", Wav(0.5f));
        // The path is seen to be Chinese before the setting changes, so the load afterwards must
        // still give 0.3 s and not the 0.5 s English clip.
        Assert.Equal("Audio/Chinese/", KPSound2D.s_localization_audio_path);
        SettingReader.ScriptableObject!.Language = SystemLanguage.English;
        Assert.Equal(0.3f, KPSound2D.LoadAudioClip("welcome")!.Length, 0.01f);
    }

    [Fact]
    public void The_stepwise_loader_loads_missing_data_and_hands_the_clip_over()
    {
        Resources.Store.AddMemory("Audio/button.wav", Wav(0.2f));
        var clip = KPSound2D.LoadAudioClip("button")!;
        // Without its data the clip cannot be handed over at once, which sends the loader through
        // its loading and waiting steps.
        clip.UnloadAudioData();
        clip.LoadInBackground = true;

        AudioClip? got = null;
        var done = false;
        _f.Host.Tasks.StartUnhosted(KPSound2D.LoadAudioClip("button", c => { got = c; done = true; }));
        // The data decodes on a background thread: give it real time, not just frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done && clock.Elapsed < TimeSpan.FromSeconds(20)) { _f.Host.Step(); Thread.Sleep(1); }
        Assert.True(done);
        Assert.Same(clip, got);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        // The log reads the state right after the decode starts; a fast worker may already be done by then.
        Assert.Contains(_f.Log.Of(LogType.Log), m => m is "Try Loading Data: Loading  name: button" or "Try Loading Data: Loaded  name: button");

        // The flag is still true from the first load. No frame is stepped before the check, so a
        // missing clip must call back with null during the start itself.
        done = false;
        _f.Host.Tasks.StartUnhosted(KPSound2D.LoadAudioClip("nothing", c => { got = c; done = true; }));
        Assert.True(done);
        Assert.Null(got);
    }

    [Fact]
    public void The_stepwise_play_plays_once_the_data_is_in()
    {
        Resources.Store.AddMemory("Audio/long.wav", Wav(2f));
        KPSound2D.LoadAudioClip("long")!.UnloadAudioData();
        _f.Host.Tasks.StartUnhosted(KPSound2D.PlaySoundEffectAsync(Def("k", "long")));
        _f.Host.Step();
        Assert.True(KPSound2D.IsPlaySoundEffect("k"));

        _f.Host.Tasks.StartUnhosted(KPSound2D.PlaySoundEffectAsync(Def("m", "missing")));
        Assert.Contains("KPSound2D: not found audio clip missing", _f.Log.Of(LogType.Warning));
    }

    [Fact]
    public void The_stepwise_music_play_starts_the_track()
    {
        Resources.Store.AddMemory("Audio/tune.wav", Wav(2f));
        _f.Host.Tasks.StartUnhosted(KPSound2D.PlayBackgroundAsync(Def("bg", "tune")));
        _f.Host.Step();
        Assert.True(KPSound2D.BackgroundSource!.IsPlaying);
        Assert.Equal("tune", KPSound2D.s_lastPlayingBgMusicName);
    }

    [Fact]
    public void The_packaged_sounds_play_through_the_player()
    {
        // The fixture's host goes away before another one is built on the packaged folder. The
        // test class disposes the fixture again afterwards, so its Dispose runs twice here.
        _f.Dispose();
        using var host = new HeadlessHost(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
        new SceneObject("_ZVLibraryEngine_").AddComponent<KPSound2D>();
        KPSound2D.PlayBackground(Def("bgm", "BGM_bg001"));
        Assert.True(KPSound2D.PlaySoundEffect(Def("button", "button")) > 0);
        KPSound2D.PlaySoundEffectOneShot(Def("button", "button"));
        host.Step();
        Assert.True(KPSound2D.BackgroundSource!.IsPlaying);
        Assert.True(KPSound2D.IsPlaySoundEffect("button"));
    }
}

public class SpatialSoundTests : IDisposable
{
    private readonly SoundFixture _f = new();

    public SpatialSoundTests() => _f.AddClip("hum", 2f);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_3D_sound_plays_on_the_object_with_a_linear_roll_off()
    {
        var doll = new SceneObject("doll");
        var info = Def("hum", "hum", volume: 0.7f);
        info.IsLoop = true;
        KPSound2D.PlaySoundEffect3D(doll, info, 2f, 9f, 0);
        var source = Assert.Single(doll.GetComponents<AudioSource>());
        Assert.True(source.IsPlaying && source.Loop);
        Assert.Equal((0.7f, 2f, 9f, AudioRolloffMode.Linear), (source.Volume, source.MinDistance, source.MaxDistance, source.RolloffMode));

        KPSound2D.PlaySoundEffect3D(doll, info, 1f, 5f, 0);   // the same source again
        KPSound2D.PlaySoundEffect3D(doll, info, 1f, 5f, 3);   // beyond its sources: a new one
        // Index 0 reused the first source and index 3 added a single one, without filling the
        // indexes between, hence two.
        Assert.Equal(2, doll.GetComponents<AudioSource>().Count);
        Assert.Equal(0, _f.Player.EffectCount);   // no id, no tracking
    }

    [Fact]
    public void The_mute_flags_do_not_reach_3D_sounds()
    {
        KPSound2D.MuteSoundEffect = true;
        var doll = new SceneObject("doll");
        KPSound2D.PlaySoundEffect3D(doll, Def("hum", "hum"), 1f, 5f, 0);
        Assert.True(doll.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Stopping_by_index_or_all_of_them()
    {
        var doll = new SceneObject("doll");
        KPSound2D.PlaySoundEffect3D(doll, Def("hum", "hum"), 1f, 5f, 0);
        KPSound2D.PlaySoundEffect3D(doll, Def("hum", "hum"), 1f, 5f, 1);
        var sources = doll.GetComponents<AudioSource>();
        KPSound2D.StopSoundEffect3D(doll, 1);
        Assert.Equal(new[] { true, false }, sources.Select(s => s.IsPlaying));
        // An index past the two sources stops nothing. Source 0 is therefore still playing when
        // -1, which means all of them, is tried.
        KPSound2D.StopSoundEffect3D(doll, 5);
        Assert.True(sources[0].IsPlaying);
        KPSound2D.StopSoundEffect3D(doll, -1);
        Assert.All(sources, s => Assert.False(s.IsPlaying));
    }
}
