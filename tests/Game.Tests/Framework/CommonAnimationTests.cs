/*
 * Checks the shared tween presets: bounces, shakes and breathing. Each test starts a preset on a
 * scene object, steps the host, at 60 frames a second, and reads scale or rotation at chosen
 * moments. Tweens are found again by an id made from the object, which is how a preset is
 * replaced, stopped or killed.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

public class CommonAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_second_bounce_kills_the_first_and_runs_from_the_resting_scale()
    {
        var node = new SceneObject("Badge");
        // A scale other than 1 shows that the bounce works relative to the object's own size and
        // returns to it.
        node.Transform.LocalScale = new Vector3(2f);
        var done = new List<string>();

        Assert.Equal(0.6f, CommonAnimation.PlayQAction2(node, () => done.Add("first")), 4);
        _host.RunFrames(4);
        // The first bounce is interrupted while the node is enlarged. If the second took that size
        // as its resting scale, the node would grow with each restart.
        Assert.True(node.Transform.LocalScale.X > 2.1f);

        CommonAnimation.PlayQAction2(node, () => done.Add("second"));
        // The resting scale is back at once, before another frame runs.
        Assert.Equal(2f, node.Transform.LocalScale.X, 4);
        var peak = 0f;
        for (var i = 0; i < 60; i++)
        {
            _host.Step();
            peak = Math.Max(peak, node.Transform.LocalScale.X);
        }
        // The peak is 1.17 times the resting scale, 2.34 here. It is sampled once a frame and can
        // fall slightly beside the true top, so one decimal is compared.
        Assert.Equal(2f * 1.17f, peak, 1);
        Assert.Equal(2f, node.Transform.LocalScale.X, 4);
        // The killed bounce does not run its callback, so a caller cannot count on it after a
        // restart.
        Assert.Equal(new[] { "second" }, done);
    }

    [Fact]
    public void A_kept_bounce_replays_from_the_resting_scale_each_time_and_goes_when_killed()
    {
        var node = new SceneObject("Doll picture");
        node.Transform.LocalScale = new Vector3(2f);
        var id = CommonAnimation.QActionId(node);
        var ends = 0;
        var bounce = CommonAnimation.KeptQAction2(node, id, () => ends++);
        float Peak()
        {
            var peak = 0f;
            // 60 frames are one second, longer than the 0.6 s a bounce takes, so the loop sees it
            // through to its end.
            for (var i = 0; i < 60; i++)
            {
                _host.Step();
                peak = Math.Max(peak, node.Transform.LocalScale.X);
            }
            return peak;
        }
        Assert.Equal(2f * 1.17f, Peak(), 1);
        Assert.Equal((1, 2f), (ends, node.Transform.LocalScale.X));
        // A kept bounce stays usable after it has ended, which is what lets it be replayed without
        // building a new one.
        Assert.True(bounce!.IsActive);

        // Played again, and again cut short half way: each time from the resting scale, ending once.
        var rest = CommonAnimation.RestingScale(node);
        Assert.True(CommonAnimation.ReplayQAction2(bounce, node, rest));
        _host.RunFrames(3);
        Assert.True(CommonAnimation.ReplayQAction2(bounce, node, rest));
        Assert.Equal(2f, node.Transform.LocalScale.X, 4);
        Assert.Equal(2f * 1.17f, Peak(), 1);
        // Two ends are counted for three runs, because the run that was cut short by a replay does
        // not report one.
        Assert.Equal((2, 2f), (ends, node.Transform.LocalScale.X));

        Tween.Kill(id);
        // After a kill the replay returns false and starts nothing, so the caller has to build the
        // bounce again.
        Assert.False(CommonAnimation.ReplayQAction2(bounce, node, rest));
        Assert.Equal(2, ends);
    }

    [Fact]
    public void A_bounce_shows_a_hidden_node()
    {
        var node = new SceneObject("Badge");
        node.SetActive(false);
        CommonAnimation.PlayQAction2(node, null);
        Assert.True(node.ActiveSelf);
    }

    [Fact]
    public void Killing_a_shake_restores_its_angles_and_stopping_it_leaves_rotation_zero()
    {
        var button = new SceneObject("LevelButton");
        button.Transform.EulerAngles = new Vector3(0, 0, 20);

        CommonAnimation.PlayShakeRotateEffect(button, 1.5f, 5, 12, 5);
        _host.RunFrames(10);
        Assert.NotEqual(20f, button.Transform.EulerAngles.Z, 1);
        Tween.Kill(CommonAnimation.ShakeId(button));
        // Killing by id puts back the 20 degrees the button had before the shake.
        Assert.Equal(20f, button.Transform.EulerAngles.Z, 2);

        CommonAnimation.PlayShakeRotateEffect(button, 1.5f, 5, 12, 5);
        _host.RunFrames(10);
        CommonAnimation.StopShakeRotateEffect(button);
        // Stopping sets the rotation to zero and not to the earlier 20 degrees, so use the kill
        // where the object's own angle matters.
        Assert.Equal(Vector3.Zero, button.Transform.EulerAngles);
        Assert.False(Tween.IsTweening(CommonAnimation.ShakeId(button)));
    }

    [Fact]
    public void A_shake_rests_between_its_punches_and_runs_for_ever()
    {
        var button = new SceneObject("LevelButton");
        CommonAnimation.PlayShakeRotateEffect(button, 1.5f, 5, 12, 5);
        _host.RunFrames(120); // 2 s: into the rest after the first 1.5 s punch
        Assert.Equal(0f, button.Transform.EulerAngles.Z, 2);
        // Six more seconds pass, and the tween must still be running since it repeats without end.
        _host.RunFrames(6 * 60);
        Assert.True(Tween.IsTweening(CommonAnimation.ShakeId(button)));
    }

    [Fact]
    public void Breathing_goes_to_its_factor_and_back()
    {
        var slow = new SceneObject("Slow");
        var quick = new SceneObject("Quick");
        CommonAnimation.PlayBreathAction1(slow);
        CommonAnimation.PlayBreathAction3(quick);
        // The quick preset reaches 1.1 after 1.8 s. The slow one shrinks to 0.95 after 2 s and is
        // back at 1 after 4 s.
        _host.RunFrames(108); // 1.8 s
        Assert.Equal(1.1f, quick.Transform.LocalScale.X, 2);
        _host.RunFrames(12); // 2 s
        Assert.Equal(0.95f, slow.Transform.LocalScale.X, 2);
        _host.RunFrames(120); // 4 s
        Assert.Equal(1f, slow.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void Every_preset_does_nothing_for_a_missing_object()
    {
        // A destroyed object is still a non-null reference, so the presets are tried with it as
        // well as with plain null.
        var gone = new SceneObject("Gone");
        EngineObject.DestroyImmediate(gone);
        CommonAnimation.PlayBreathAction1(null);
        CommonAnimation.PlayBreathAction3(gone);
        // The returned duration is 0, so a caller that waits for the bounce does not wait for a
        // missing object.
        Assert.Equal(0f, CommonAnimation.PlayQAction2(gone, null));
        CommonAnimation.PlayShakeRotateEffect(null, 1, 1, 1, 1);
        CommonAnimation.StopShakeRotateEffect(gone);
        // No call may leave a tween running, which would go on working on an object that is gone.
        Assert.Equal(0, Tween.TotalPlaying);
    }
}
