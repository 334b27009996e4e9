/*
 * Checks the mute flags for everything, for effects and for music, which act in different places.
 * The effects flag refuses new plays but leaves running ones alone, the music flag silences the
 * music's source while it plays on, and the master flag sets the listener volume. The flags are
 * kept in StoredSettings, so the tests look at the stored values as well as at the level measured
 * by the fixture. The master flag follows the store at each read, while the other two hold on to
 * the value they first read or were last given.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.Sound;
using static Tintaloo.Game.Tests.Runtime.Sound.SoundFixture;

namespace Tintaloo.Game.Tests.Runtime.Sound;

public class MuteTests : IDisposable
{
    private readonly SoundFixture _f = new();

    public MuteTests()
    {
        _f.AddClip("fx", 0.5f);
        _f.AddClip("tune", 5f);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The None rows show that each kind of sound can be heard at all; without them a silent result
    /// under a flag would prove little.
    /// </summary>
    public enum Flag { None, All, Effects, Music }
    public enum Kind { Effect, OneShot, Music }

    [Theory]
    //          flag           kind          heard
    [InlineData(Flag.None, Kind.Effect, true)]
    [InlineData(Flag.None, Kind.OneShot, true)]
    [InlineData(Flag.None, Kind.Music, true)]
    [InlineData(Flag.All, Kind.Effect, false)]
    [InlineData(Flag.All, Kind.OneShot, false)]
    [InlineData(Flag.All, Kind.Music, false)]
    [InlineData(Flag.Effects, Kind.Effect, false)]
    [InlineData(Flag.Effects, Kind.OneShot, false)]
    [InlineData(Flag.Effects, Kind.Music, true)]
    [InlineData(Flag.Music, Kind.Effect, true)]
    [InlineData(Flag.Music, Kind.OneShot, true)]   // one-shots have their own source, apart from the music
    [InlineData(Flag.Music, Kind.Music, false)]
    public void What_each_mute_flag_silences(Flag flag, Kind kind, bool heard)
    {
        // The flag is set before the sound starts, so these rows cover new sounds; muting during
        // play has tests of its own below.
        switch (flag)
        {
            case Flag.All: KPSound2D.Mute = true; break;
            case Flag.Effects: KPSound2D.MuteSoundEffect = true; break;
            case Flag.Music: KPSound2D.MuteBackground = true; break;
        }
        switch (kind)
        {
            case Kind.Effect: KPSound2D.PlaySoundEffect(Def("k", "fx")); break;
            case Kind.OneShot: KPSound2D.PlaySoundEffectOneShot(Def("k", "fx")); break;
            default: KPSound2D.PlayBackground(Def("bg", "tune")); break;
        }
        Assert.Equal(heard, _f.PeakOver() > 0.1f);
    }

    [Fact]
    public void Muted_effects_give_no_id_and_record_nothing_under_the_key()
    {
        KPSound2D.MuteSoundEffect = true;
        Assert.Equal(-1, KPSound2D.PlaySoundEffect(Def("k", "fx")));
        // The refusal comes before anything is recorded, so neither the key nor the effect count
        // shows a trace of the play.
        Assert.Null(KPSound2D.GetAudioInfo("k"));
        Assert.Equal(0, _f.Player.EffectCount);
    }

    [Fact]
    public void Muting_effects_leaves_a_playing_effect_alone()
    {
        var id = KPSound2D.PlaySoundEffect(Def("k", "fx"));
        // This flag is checked when an effect starts, so the one already running stays audible and
        // keeps its id.
        KPSound2D.MuteSoundEffect = true;
        Assert.True(_f.PeakOver() > 0.1f);
        Assert.True(KPSound2D.IsPlaying(id));
    }

    [Fact]
    public void Muting_the_music_silences_it_while_it_plays_on()
    {
        KPSound2D.PlayBackground(Def("bg", "tune"));
        Assert.True(_f.PeakOver() > 0.1f);
        KPSound2D.MuteBackground = true;
        _f.Host.Step();   // the level ramps down across one block
        Assert.Equal(0f, _f.PeakOver());
        Assert.True(KPSound2D.BackgroundSource!.IsPlaying);
        // The sound comes back without a new PlayBackground, since the source never stopped.
        KPSound2D.MuteBackground = false;
        Assert.True(_f.PeakOver() > 0.1f);
    }

    [Fact]
    public void The_master_mute_sets_the_listener_volume_stores_the_flag_and_tells_listeners()
    {
        var told = new List<bool>();
        KPSound2D.OnMuteCallback += told.Add;
        KPSound2D.Mute = true;
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(1, StoredSettings.GetInt("isSound2DMute"));
        KPSound2D.Mute = false;
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(0, StoredSettings.GetInt("isSound2DMute"));
        // Listeners get the new value once for each set, in the order of the sets.
        Assert.Equal(new[] { true, false }, told);

        // Read from the store on every call: a change made there shows at once.
        StoredSettings.SetInt("isSound2DMute", 1);
        Assert.True(KPSound2D.Mute);
    }

    [Fact]
    public void The_effect_and_music_flags_are_read_once_per_run()
    {
        // Stored before the flag is first read, so 1 is the value that is kept; the later 0 in the
        // store goes unseen.
        StoredSettings.SetInt("isSound2DMuteSoundEffect", 1);
        Assert.True(KPSound2D.MuteSoundEffect);
        StoredSettings.SetInt("isSound2DMuteSoundEffect", 0);
        Assert.True(KPSound2D.MuteSoundEffect);

        // Setting the flag updates both the kept value and the store, so it outlives the deletion
        // of its key.
        KPSound2D.MuteBackground = true;
        Assert.Equal(1, StoredSettings.GetInt("isSound2DMuteBackground"));
        StoredSettings.DeleteKey("isSound2DMuteBackground");
        Assert.True(KPSound2D.MuteBackground);
    }

    [Fact]
    public void The_flags_survive_a_restart_and_a_new_player_starts_with_them()
    {
        _f.Host.Dispose();
        var temp = HeadlessHost.TempOptions();
        // Both hosts below get the same folders, so the second finds what the first one wrote.
        var options = new HostOptions { WritableFolder = temp.WritableFolder, PackagedFolder = temp.PackagedFolder };
        try
        {
            // No player is added in this run, so the setters must store the flags without one. The
            // end of the block closes the host before the next one opens the folder.
            using (new HeadlessHost(options))
            {
                KPSound2D.Mute = true;
                KPSound2D.MuteBackground = true;
                KPSound2D.MuteSoundEffect = true;
            }
            using var next = new HeadlessHost(options);
            // No frame is run afterwards: the player has to apply the stored flags as it is added.
            var player = new SceneObject("_ZVLibraryEngine_").AddComponent<KPSound2D>();
            Assert.True(KPSound2D.Mute && KPSound2D.MuteSoundEffect && KPSound2D.MuteBackground);
            Assert.Equal(0f, AudioListener.Volume);
            Assert.True(KPSound2D.BackgroundSource!.Mute);
        }
        finally
        {
            // The second host is disposed as the try block ends, before this runs, so it no longer
            // uses the folder when it is deleted.
            Directory.Delete(options.WritableFolder!, true);
        }
    }
}
