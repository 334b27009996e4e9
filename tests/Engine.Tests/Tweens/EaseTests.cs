/*
 * Checks the values EaseFunctions.Evaluate returns for a range of eases, and that a tween can be
 * driven by an AnimationCurve instead of a named ease. Most of the tests are plain calls to
 * Evaluate and run without an engine. The last one goes through the whole path: a HeadlessHost
 * steps frames, the tween turns elapsed time into a curve reading, and its setter stores the
 * result in a local.
 */
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Tweens;

public class EaseTests
{
    // Reference values of the standard curves at t = 0.25, 0.5 and 0.75.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.0625f, 0.25f, 0.5625f)]
    [InlineData(Ease.OutQuad, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 0.125f, 0.5f, 0.875f)]
    [InlineData(Ease.InCubic, 0.015625f, 0.125f, 0.421875f)]
    [InlineData(Ease.OutCubic, 0.578125f, 0.875f, 0.984375f)]
    [InlineData(Ease.InOutQuart, 0.03125f, 0.5f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.000977f, 0.03125f, 0.237305f)]
    [InlineData(Ease.OutQuint, 0.762695f, 0.96875f, 0.999023f)]
    [InlineData(Ease.InSine, 0.076120f, 0.292893f, 0.617317f)]
    [InlineData(Ease.OutExpo, 0.823223f, 0.96875f, 0.994476f)]
    [InlineData(Ease.InCirc, 0.031754f, 0.133975f, 0.338562f)]
    [InlineData(Ease.InBack, -0.064137f, -0.087698f, 0.182590f)]
    [InlineData(Ease.OutBack, 0.817410f, 1.087698f, 1.064137f)]
    [InlineData(Ease.OutBounce, 0.472656f, 0.765625f, 0.972656f)]
    [InlineData(Ease.InBounce, 0.027344f, 0.234375f, 0.527344f)]
    public void Standard_eases_match_their_curves(Ease ease, float q1, float half, float q3)
    {
        // The ends are held to five decimals and the samples between them to four, since the table
        // is rounded to six. InOutQuart at 0.25, for example, is 8 * 0.25^4 = 0.03125.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
        Assert.Equal(q1, EaseFunctions.Evaluate(ease, 0.25f), 4);
        Assert.Equal(half, EaseFunctions.Evaluate(ease, 0.5f), 4);
        Assert.Equal(q3, EaseFunctions.Evaluate(ease, 0.75f), 4);
    }

    [Theory]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.InElastic, false)]
    [InlineData(Ease.InOutElastic, true)]
    public void Elastic_eases_swing_past_the_ends_and_settle(Ease ease, bool overshootsTop)
    {
        var min = 0f; var max = 0f;
        // Samples t from 0.01 to 0.99 and keeps the extremes, leaving out both ends.
        for (var i = 1; i < 100; i++) { var v = EaseFunctions.Evaluate(ease, i / 100f); min = MathF.Min(min, v); max = MathF.Max(max, v); }
        if (overshootsTop) Assert.True(max > 1.05f, $"max {max}");
        else Assert.True(min < -0.05f, $"min {min}");
        // No precision is given, so the curve must land on exactly 1, without a leftover of its
        // swing.
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
    }

    [Fact]
    public void Unset_means_the_default_ease()
    {
        Assert.Equal(EaseFunctions.Evaluate(Ease.OutQuad, 0.3f), EaseFunctions.Evaluate(Ease.Unset, 0.3f));
    }

    [Fact]
    public void A_custom_curve_eases_a_tween()
    {
        using var host = new HeadlessHost();
        var value = 0f;
        // A curve that reaches 1 at the half and stays: the value arrives early.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 1));
        Tween.Float(0, 10, 1f, v => value = v).SetEase(curve);
        // Thirty frames make half a second, where the curve already reads 1, so the value is near
        // 10. A linear ease would give about 5.
        host.RunFrames(30, 1f / 60f);
        Assert.True(value > 9f, $"value {value}");
    }
}
