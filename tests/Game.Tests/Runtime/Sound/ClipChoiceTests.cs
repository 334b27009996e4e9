/*
 * Checks which clip a play picks when a sound lists several names separated by colons: a given
 * index, the next in order, a random one, or a random one that differs from the last. The fixture
 * gets a fixed seed, and the tests draw from a second Random with the same seed to work out what
 * to expect. This holds only while the player draws in the same order and with the same bounds as
 * the tests do. Plays starts the sound repeatedly without advancing time and reads the clip name
 * through the returned id.
 */
using Tintaloo.Runtime.Sound;
using static Tintaloo.Game.Tests.Runtime.Sound.SoundFixture;

namespace Tintaloo.Game.Tests.Runtime.Sound;

public class ClipChoiceTests : IDisposable
{
    /// <summary>
    /// Most expectations are recomputed from the seed, but
    /// Normal_random_follows_the_seed_and_may_repeat also needs two equal neighbours among its 30
    /// picks, so another value has to give such a pair too.
    /// </summary>
    private const int Seed = 77;
    private readonly SoundFixture _f = new(Seed);

    public ClipChoiceTests()
    {
        foreach (var name in new[] { "a", "b", "c", "d" }) _f.AddClip(name, 0.05f);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Plays the sound n times and gives the clip each play put on its source.</summary>
    private List<string> Plays(SoundBaseInfo sound, int n, int index = -1)
    {
        var picked = new List<string>();
        for (var i = 0; i < n; i++)
        {
            // The default index of -1 lies outside the clip list, which leaves the choice to the
            // sound's mode.
            var id = KPSound2D.PlaySoundEffect(sound, index);
            Assert.True(id > 0);
            picked.Add(KPSound2D.FindEffect(id)!.Source.Clip!.Name);
        }
        return picked;
    }

    [Fact]
    public void One_clip_always_plays_and_leaves_no_order_behind()
    {
        var sound = Def("one", "b", "Sequence");
        Assert.Equal(new[] { "b", "b", "b" }, Plays(sound, 3));

        // Had the single-clip plays recorded an index, a two-clip sound under the same key would continue from it.
        var seeded = new Random(Seed);
        // This is the seed's first draw, so the three single-clip plays before must not have used
        // up a random number.
        var expectedStart = seeded.Next(2) == 0 ? "a" : "c";
        Assert.Equal(expectedStart, Plays(Def("one", "a:c", "Sequence"), 1)[0]);
    }

    [Fact]
    public void A_given_index_wins_over_the_mode_and_is_not_recorded()
    {
        var sound = Def("k", "a:b:c", "Sequence");
        Assert.Equal(new[] { "c", "c" }, Plays(sound, 2, index: 2));
        Assert.Equal(new[] { "a" }, Plays(sound, 1, index: 0));

        // Out of range falls back to the mode: a random start from the seed, as nothing was recorded.
        var start = new Random(Seed).Next(3);
        Assert.Equal(new[] { "a", "b", "c" }[start], Plays(sound, 1, index: 7)[0]);
    }

    [Fact]
    public void In_order_play_starts_at_random_and_wraps()
    {
        var start = new Random(Seed).Next(3);
        var names = new[] { "a", "b", "c" };
        // With a start of 2 the seven picks are c a b c a b c; from each start the list wraps
        // twice.
        var expected = Enumerable.Range(0, 7).Select(i => names[(start + i) % 3]).ToList();
        // A mode name the player does not know is played in order, as "Sequence" is.
        Assert.Equal(expected, Plays(Def("seq", "a:b:c", "AnythingElse"), 7));
    }

    [Fact]
    public void No_repetition_random_with_two_clips_alternates_after_the_first()
    {
        var picked = Plays(Def("nr", "a:b", "NoRepetitionRandom"), 8);
        var first = new Random(Seed).Next(2) == 0 ? "a" : "b";
        Assert.Equal(first, picked[0]);
        // Leaving out the last clip of two leaves one candidate, so only the first pick is open.
        for (var i = 1; i < picked.Count; i++) Assert.NotEqual(picked[i - 1], picked[i]);
    }

    [Fact]
    public void No_repetition_random_never_repeats_and_reaches_every_clip()
    {
        var picked = Plays(Def("nr4", "a:b:c:d", "NoRepetitionRandom"), 60);
        for (var i = 1; i < picked.Count; i++) Assert.NotEqual(picked[i - 1], picked[i]);
        Assert.Equal(new[] { "a", "b", "c", "d" }, picked.Distinct().Order());
    }

    [Fact]
    public void Normal_random_follows_the_seed_and_may_repeat()
    {
        var seeded = new Random(Seed);
        var names = new[] { "a", "b", "c" };
        var expected = Enumerable.Range(0, 30).Select(_ => names[seeded.Next(3)]).ToList();
        var picked = Plays(Def("rnd", "a:b:c", "NormalRandom"), 30);
        Assert.Equal(expected, picked);
        // A repeat is what sets this mode apart from NoRepetitionRandom, so at least one pair of
        // neighbours has to match.
        Assert.Contains(picked.Zip(picked.Skip(1)), p => p.First == p.Second);
    }

    [Fact]
    public void An_empty_clip_name_is_refused_with_a_warning()
    {
        // "a:" splits into "a" and an empty name, and index 1 picks the empty one.
        Assert.Equal(-1, KPSound2D.PlaySoundEffect(Def("gap", "a:", "Sequence"), 1));
        Assert.Contains("没有指定的音效资源-播放失败:gap", _f.Log.Of(Tintaloo.Engine.LogType.Warning));
        Assert.Equal(0, _f.Player.EffectCount);
    }

    [Fact]
    public void A_missing_clip_names_both_paths_it_tried()
    {
        Assert.Equal(-1, KPSound2D.PlaySoundEffect(Def("x", "nowhere")));
        Assert.Contains("未找到  Audio Clip :Audio/English/nowhere 和 Audio/nowhere", _f.Log.Of(Tintaloo.Engine.LogType.Warning));
        Assert.False(KPSound2D.IsPlaySoundEffect("x"));
    }
}
