/*
 * Checks the volume of effects over time: fading in, fading out on a stop, waiting for a delay,
 * and starting with no fade. Each ease curve is sampled a quarter of the way through its fade and
 * again after its end. The "long" clip lasts 5 s, more than these tests run for, so a sound on it
 * that stops was ended by the stop and not by reaching its end.
 */
using Tintaloo.Runtime.Sound;
using static Tintaloo.Game.Tests.Runtime.Sound.SoundFixture;

namespace Tintaloo.Game.Tests.Runtime.Sound;

public class FadeTests : IDisposable
{
    /// <summary>
    /// An absolute allowance on the volume. The two closest different curves at a quarter, InCubic
    /// and InQuint, lie about 0.0147 apart, so it still tells them from each other.
    /// </summary>
    private const float Tolerance = 2e-3f;
    private readonly SoundFixture _f = new();

    public FadeTests() => _f.AddClip("long", 5f);

    public void Dispose() => _f.Dispose();

    // The eased share of the way after a quarter of the fade, worked out by hand from the standard formulas.
    public static TheoryData<int, float> QuarterWay => new()
    {
        { 0, 0.25f },            // linear
        { 1, 0.25f },            // linear
        { 2, 0.578125f },        // OutCubic: 1 - 0.75^3
        { 3, 0.015625f },        // InCubic: 0.25^3
        { 4, 0.7626953f },       // OutQuint: 1 - 0.75^5
        { 5, 0.0009765625f },    // InQuint: 0.25^5
        { 6, 0.125f },           // InOutQuad: 2 * 0.25^2
        { 7, 0.03125f },         // InOutQuart: 8 * 0.25^4
        { 99, 0.25f },           // linear
    };

    [Theory]
    [MemberData(nameof(QuarterWay))]
    public void An_effect_fades_in_along_its_ease(int curve, float share)
    {
        var sound = Def("fx", "long", volume: 0.8f);
        sound.FadeInTime = 2f;
        sound.FadeInCurveId = curve;
        var source = KPSound2D.FindEffect(KPSound2D.PlaySoundEffect(sound))!.Source;
        // No frame has run yet, so the start itself must set the volume to 0, or the sound could
        // be heard before the fade takes hold.
        Assert.Equal(0f, source.Volume);

        _f.Run(0.5f);
        // 0.5 s is a quarter of the 2 s fade; for OutCubic the volume is 0.8 * 0.578125 = 0.4625.
        Assert.Equal(0.8f * share, source.Volume, Tolerance);
        _f.Run(1.5f);
        Assert.Equal(0.8f, source.Volume, Tolerance);
    }

    [Theory]
    [MemberData(nameof(QuarterWay))]
    public void A_fading_stop_fades_out_along_its_ease_and_plays_until_it_ends(int curve, float share)
    {
        var sound = Def("fx", "long", volume: 1f);
        sound.FadeOutTime = 1f;
        sound.FadeOutCurveId = curve;
        var id = KPSound2D.PlaySoundEffect(sound);
        _f.Host.Step();
        var source = KPSound2D.FindEffect(id)!.Source;

        KPSound2D.StopEffect(id, false);
        _f.Run(0.25f);
        // On the way out the eased share is what has been lost: InCubic leaves 1 - 0.015625 =
        // 0.984375.
        Assert.Equal(1f - share, source.Volume, Tolerance);
        Assert.True(KPSound2D.IsPlaySoundEffect("fx"));

        // Makes 1.05 s since the stop, just past the 1 s fade, after which the source is stopped
        // and its clip dropped.
        _f.Run(0.8f);
        Assert.False(KPSound2D.IsPlaySoundEffect("fx"));
        Assert.Null(source.Clip);
    }

    [Fact]
    public void A_delay_holds_both_the_start_and_the_fade()
    {
        var sound = Def("fx", "long", volume: 1f);
        sound.Delay = 0.5f;
        sound.FadeInTime = 1f;
        var source = KPSound2D.FindEffect(KPSound2D.PlaySoundEffect(sound))!.Source;

        _f.Run(0.45f);
        Assert.Equal(0f, source.Volume);
        Assert.Equal(0f, source.Time);
        _f.Run(0.55f);
        // One second in, less the 0.5 s delay, is half of the 1 s fade. The volume climbs by 1 per
        // second, so 0.06 allows the start to be off by 60 ms.
        Assert.Equal(0.5f, source.Volume, 0.06f);
        Assert.True(source.Time > 0.4f);
    }

    [Fact]
    public void Without_a_fade_in_an_effect_is_at_full_level_in_the_frame_it_starts()
    {
        _f.AddClip("blip", 0.08f);
        var sound = Def("fx", "blip", volume: 0.6f);
        var id = -1;
        // Started from inside a frame, as a button press is.
        using var hook = _f.Host.AddFrameHook(Tintaloo.Engine.FrameStage.EarlyUpdate, () =>
        {
            // The hook runs in every frame, and the check on id makes it start the sound just
            // once.
            if (id == -1) id = KPSound2D.PlaySoundEffect(sound);
        });
        _f.Host.Step(0.02f);
        Assert.Equal(0.6f, KPSound2D.FindEffect(id)!.Source.Volume);
        // Measured after a single frame: a first frame at volume 0 would swallow a quarter of this
        // 0.08 s clip.
        Assert.True(_f.Meter.LastPeak > 0.1f);
    }

    [Fact]
    public void A_reused_source_fades_out_with_the_sound_now_on_it()
    {
        var slowOut = Def("first", "long");
        slowOut.FadeOutTime = 10f;
        var first = KPSound2D.PlaySoundEffect(slowOut);
        _f.Host.Step();
        KPSound2D.StopSoundEffect(first);
        // Takes the stopped source past the tenth of a second it must have been running before it
        // may be reused.
        _f.Run(0.3f);

        var quickOut = Def("second", "long");
        quickOut.FadeOutTime = 0.2f;
        var second = KPSound2D.PlaySoundEffect(quickOut);
        Assert.Same(KPSound2D.FindEffect(second)!.SoundInfo, quickOut);
        _f.Host.Step();
        KPSound2D.StopEffect(second, false);
        // Tells the two fade-outs apart: with the 10 s of the first sound the second would still
        // be playing here, with its own 0.2 s it is over.
        _f.Run(0.3f);
        Assert.False(KPSound2D.IsPlaying(second));
    }
}
