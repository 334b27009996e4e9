/*
 * Follows sound effects from their start to their reuse or removal: the ids they get, the pooling
 * of their sources, pausing and stopping by id or key, exclusion between sounds, and the sweep
 * that removes idle sources. The tests act through the static KPSound2D calls, and the fixture
 * supplies clips, log and simulated time. Time moves only with Run or Step, so sounds started one
 * after another begin at the same moment. The run lengths are picked around the clips, 0.2 s for
 * "short" and 3 s for "long".
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.Sound;
using static Tintaloo.Game.Tests.Runtime.Sound.SoundFixture;

namespace Tintaloo.Game.Tests.Runtime.Sound;

public class EffectTrackingTests : IDisposable
{
    private readonly SoundFixture _f = new();

    public EffectTrackingTests()
    {
        _f.AddClip("short", 0.2f);
        _f.AddClip("long", 3f);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Counts the sources of every kind still alive on the player's object, so the music and
    /// one-shot sources are included.
    /// </summary>
    private int SourceCount => _f.Object.GetComponents<AudioSource>().Count(s => s.Exists());

    [Fact]
    public void Ids_start_at_1025_and_grow_for_the_run()
    {
        var ids = Enumerable.Range(0, 4).Select(_ => KPSound2D.PlaySoundEffect(Def("s", "short"))).ToList();
        Assert.Equal(new[] { 1025, 1026, 1027, 1028 }, ids);
        Assert.Equal(1028, _f.Player.LastEffectId);
        Assert.True(KPSound2D.IsPlaySoundEffect("s"));
        // Four plays share the key "s", and a lookup by key gives the latest of them.
        Assert.Same(KPSound2D.FindEffect(1028), KPSound2D.GetAudioInfo("s"));
    }

    /// <summary>The sweep of idle sources runs every second of every run and makes no garbage while nothing plays.</summary>
    [Fact]
    public void The_idle_sweep_allocates_nothing()
    {
        KPSound2D.PlaySoundEffect(Def("s", "short"));
        // Lets the sound end and the sweep run beforehand, so that one-time allocations fall
        // outside the measured span.
        _f.Run(3f);

        // The counter covers everything this thread allocates, so the frames driven by Run must be
        // free of garbage too, not just the sweep.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _f.Run(3f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Only_the_first_two_sources_are_pooled()
    {
        var infos = Enumerable.Range(0, 3).Select(_ => KPSound2D.FindEffect(KPSound2D.PlaySoundEffect(Def("l", "long")))!).ToList();
        // None of the three has ended, so each needs a source of its own; the third goes beyond
        // the pool of two.
        Assert.Equal(new[] { true, true, false }, infos.Select(i => i.IsInPool));
        Assert.Equal(3, infos.Select(i => i.Source).Distinct().Count());
    }

    [Fact]
    public void A_finished_source_is_reused_under_a_new_id_once_it_has_been_idle()
    {
        var first = KPSound2D.FindEffect(KPSound2D.PlaySoundEffect(Def("s", "short")))!;
        var source = first.Source;
        // After 0.4 s the 0.2 s clip is over and its start is more than a tenth of a second back,
        // and reuse needs both.
        _f.Run(0.4f);
        Assert.False(source.IsPlaying);

        var id = KPSound2D.PlaySoundEffect(Def("l", "long"));
        Assert.Equal(1026, id);
        Assert.Same(source, KPSound2D.FindEffect(id)!.Source);
        // Reuse drops the old id from the records, which is why the count stays at 1.
        Assert.Null(KPSound2D.FindEffect(1025));
        Assert.Equal(1, _f.Player.EffectCount);
    }

    [Fact]
    public void A_source_started_under_a_tenth_of_a_second_ago_or_paused_is_not_reused()
    {
        var quick = KPSound2D.FindEffect(KPSound2D.PlaySoundEffect(Def("s", "short")))!;
        quick.Source.Stop();   // ended, but only just started
        var next = KPSound2D.FindEffect(KPSound2D.PlaySoundEffect(Def("s2", "short")))!;
        Assert.NotSame(quick.Source, next.Source);

        _f.Run(0.5f);
        // "next" has already run out its 0.2 s and is past the age limit, so the pause mark alone
        // keeps its source from being reused.
        KPSound2D.PauseEffect(next.KeyEffectId);
        KPSound2D.StopSoundEffect(quick.KeyEffectId);
        _f.Run(0.2f);
        var third = KPSound2D.FindEffect(KPSound2D.PlaySoundEffect(Def("s3", "short")))!;
        Assert.Same(quick.Source, third.Source);   // the paused one was passed over
        Assert.True(next.IsPause);
    }

    [Fact]
    public void Pause_and_resume_by_key()
    {
        var id = KPSound2D.PlaySoundEffect(Def("l", "long"));
        _f.Run(0.5f);
        KPSound2D.PauseEffect("l");
        // A paused effect does not count as playing, but its record stays and its id still
        // resolves.
        Assert.False(KPSound2D.IsPlaySoundEffect(id));
        Assert.True(KPSound2D.FindEffect(id)!.IsPause);
        // The position is read after the pause and compared exactly, so a paused source may not
        // advance by even one frame.
        var at = KPSound2D.FindEffect(id)!.Source.Time;
        _f.Run(0.5f);
        Assert.Equal(at, KPSound2D.FindEffect(id)!.Source.Time);

        KPSound2D.ResumeEffect("l");
        _f.Run(0.1f);
        Assert.True(KPSound2D.IsPlaySoundEffect("l"));
        Assert.False(KPSound2D.FindEffect(id)!.IsPause);
        Assert.True(KPSound2D.FindEffect(id)!.Source.Time > at);
    }

    [Fact]
    public void An_immediate_stop_keeps_pooled_sources_and_destroys_the_others()
    {
        var ids = Enumerable.Range(0, 3).Select(_ => KPSound2D.PlaySoundEffect(Def("l", "long"))).ToList();
        KPSound2D.StopAllEffect(true);
        // Gives the removal of the third source a frame to take effect before the live ones are
        // counted.
        _f.Host.Step();
        Assert.All(ids, id => Assert.False(KPSound2D.IsPlaying(id)));
        Assert.NotNull(KPSound2D.FindEffect(ids[0]));
        Assert.Null(KPSound2D.FindEffect(ids[2]));
        // A pooled source stays on record under its old id after the stop, but lets go of its
        // clip.
        Assert.Null(KPSound2D.FindEffect(ids[0])!.Source.Clip);
        Assert.Equal(2 + 2, SourceCount);   // music, one-shots and the two pooled effect sources
    }

    [Fact]
    public void Negative_ids_and_unknown_keys_are_ignored()
    {
        var id = KPSound2D.PlaySoundEffect(Def("l", "long"));
        // -1 is what a refused play returns, so a caller can hand that result to a stop without
        // checking it.
        KPSound2D.StopEffect(-1, true);
        KPSound2D.StopSoundEffect("nobody");
        KPSound2D.PauseEffect("nobody");
        Assert.True(KPSound2D.IsPlaying(id));
    }

    [Fact]
    public void A_sound_is_refused_while_a_sound_it_excludes_plays()
    {
        KPSound2D.PlaySoundEffect(Def("talk", "long"));
        var blocked = Def("laugh", "short");
        // The list is separated by commas, and one playing sound in it is enough to refuse:
        // "other" is not playing, "talk" is.
        blocked.MutexSoundID = "other,talk";
        Assert.Equal(-1, KPSound2D.PlaySoundEffect(blocked));
        Assert.Equal(1, _f.Player.EffectCount);
        Assert.Contains("播放声音失败[被互斥掉了!]: laugh", _f.Log.Of(LogType.Log));

        // No frame passes before the next try, so "talk" has to count as stopped at once.
        KPSound2D.StopSoundEffect("talk");
        Assert.True(KPSound2D.PlaySoundEffect(blocked) > 0);
    }

    [Fact]
    public void The_stop_list_stops_its_sounds_even_when_the_new_one_then_fails()
    {
        KPSound2D.PlaySoundEffect(Def("a", "long"));
        KPSound2D.PlaySoundEffect(Def("b", "long"));
        // No clip "missing" was added, so this start fails; the stop list must take effect
        // whatever the clip lookup gives.
        var stopper = Def("c", "missing");
        stopper.MutexAndStopSoundID = "a,b";
        Assert.Equal(-1, KPSound2D.PlaySoundEffect(stopper));
        Assert.False(KPSound2D.IsPlaySoundEffect("a"));
        Assert.False(KPSound2D.IsPlaySoundEffect("b"));
    }

    [Fact]
    public void The_sweep_runs_each_second_from_one_second_after_start_and_spares_the_pool()
    {
        // The player started with the fixture's first frame; three sounds now, two of them short.
        KPSound2D.PlaySoundEffect(Def("a", "short"));
        KPSound2D.PlaySoundEffect(Def("b", "short"));
        // The first two sounds fill the pool, which leaves this source as the only one the sweep
        // may remove.
        var third = KPSound2D.PlaySoundEffect(Def("c", "short"));
        var extra = KPSound2D.FindEffect(third)!.Source;
        _f.Run(0.5f);
        Assert.False(extra.IsPlaying);
        Assert.True(extra.Exists());   // idle, but the first sweep is still to come

        // Brings the total to 1.1 s, just past the first sweep at 1 s.
        _f.Run(0.6f);
        Assert.False(extra.Exists());
        Assert.Null(KPSound2D.FindEffect(third));
        Assert.Equal(2, _f.Player.EffectCount);   // the pooled two stay
    }

    [Fact]
    public void The_sweep_spares_playing_and_paused_sources()
    {
        KPSound2D.PlaySoundEffect(Def("a", "long"));
        KPSound2D.PlaySoundEffect(Def("b", "long"));
        var playing = KPSound2D.PlaySoundEffect(Def("c", "long"));
        // "c" and "d" lie beyond the pool, so only their playing or paused state can save them.
        var paused = KPSound2D.PlaySoundEffect(Def("d", "short"));
        KPSound2D.PauseEffect(paused);
        // Covers the sweeps at 1 s and 2 s while the 3 s clips are still playing.
        _f.Run(2.2f);
        Assert.NotNull(KPSound2D.FindEffect(playing));
        Assert.NotNull(KPSound2D.FindEffect(paused));
        Assert.Equal(4, _f.Player.EffectCount);
    }

    [Fact]
    public void A_source_dropping_a_clip_another_source_still_plays_does_not_cut_that_sound_off()
    {
        KPSound2D.PlaySoundEffect(Def("s", "short"));      // source 1
        var early = KPSound2D.PlaySoundEffect(Def("l1", "long"));   // source 2
        _f.Run(0.5f);
        var late = KPSound2D.PlaySoundEffect(Def("l2", "long"));    // source 1 again, now also on "long"
        // Now 3.2 s have passed: the early play has run its 3 s, while the late one, begun at 0.5
        // s, lasts until 3.5 s.
        _f.Run(2.7f);
        Assert.False(KPSound2D.IsPlaying(early));
        Assert.True(KPSound2D.IsPlaying(late));

        KPSound2D.PlaySoundEffect(Def("s", "short"));      // takes source 2, which drops "long"
        _f.Run(0.1f);
        // At 3.3 s the late play is not yet due to end, so silence here could only come from
        // unloading the clip both sources shared.
        Assert.True(KPSound2D.IsPlaying(late));
    }
}
