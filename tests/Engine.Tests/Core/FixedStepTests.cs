/*
 * Checks how many fixed steps run for a given amount of game time. Stepper records the frame
 * number and delta time of each FixedUpdate and counts its Updates, while the host runs frames of
 * a chosen length. The step length is 0.02 seconds.
 */
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Core;

public class FixedStepTests
{
    private sealed class Stepper : Component
    {
        public readonly List<(int Frame, float Delta)> Steps = new();
        public int Updates;
        protected internal override void FixedUpdate() => Steps.Add((Time.FrameCount, Time.DeltaTime));
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Each row covers one second of game time, for example 20 frames of 0.05, and 1 / 0.02 gives
    /// 50 steps.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 60, 50)]     // 60 frames a second: 50 steps in a second, never two in a frame
    [InlineData(0.05f, 20, 50)]       // slow frames catch up with several steps each
    [InlineData(0.01f, 100, 50)]      // fast frames: a step every other frame
    public void Fixed_steps_follow_game_time_whatever_the_frame_rate(float frame, int frames, int expected)
    {
        using var host = new HeadlessHost();
        var s = new SceneObject("physics").AddComponent<Stepper>();
        host.RunFrames(frames, frame);
        // One step fewer is accepted, because float rounding can leave the summed time just short
        // of the last step.
        Assert.InRange(s.Steps.Count, expected - 1, expected);
        Assert.All(s.Steps, step => Assert.Equal(0.02f, step.Delta));       // inside a step, the step's length
        Assert.Equal(frames, s.Updates);
        // A frame shorter than a step can never owe two steps at once.
        if (frame < 0.02f) Assert.True(s.Steps.GroupBy(x => x.Frame).All(g => g.Count() == 1));
        Assert.Equal(s.Steps.Count * 0.02, Time.FixedTime, 4);
    }

    [Fact]
    public void Time_scale_slows_the_steps_and_zero_stops_them()
    {
        using var host = new HeadlessHost();
        var s = new SceneObject("physics").AddComponent<Stepper>();
        Time.TimeScale = 0.5f;
        host.RunFrames(60, 1f / 60);
        // 60 frames make one second, halved by the scale to 0.5 seconds of game time: 0.5 / 0.02
        // is 25, or 24 with rounding.
        Assert.InRange(s.Steps.Count, 24, 25);
        Time.TimeScale = 0f;
        var before = s.Steps.Count;
        host.RunFrames(30, 1f / 60);
        Assert.Equal(before, s.Steps.Count);
        // Update still runs on each frame at scale zero; only the fixed steps stop.
        Assert.Equal(30 + 60, s.Updates);
    }
}
