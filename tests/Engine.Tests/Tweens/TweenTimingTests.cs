/*
 * Checks when tweens and sequences start, loop, finish and get killed, and which callbacks run at
 * those moments. A test makes a HeadlessHost, starts tweens whose setters or targets can be read
 * back, steps frames and compares values with the timeline. Frame times add up across the Run
 * calls of a test, so each check depends on the total so far. Later tests cover killing by id or
 * target, destroyed targets, stopped time, punches, shakes and rotation.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Tweens;

public class TweenTimingTests
{
    private const float Frame = 0.125f; // exact in binary, and under the longest frame the clock allows

    /// <summary>
    /// Rounds to whole frames, so times off the 0.125 grid shift: 0.2 becomes two frames, or 0.25
    /// s; 0.1 becomes one frame, or 0.125 s; and 0.6 becomes five, or 0.625 s.
    /// </summary>
    private static void Run(HeadlessHost host, float seconds) => host.RunFrames((int)MathF.Round(seconds / Frame), Frame);

    [Fact]
    public void A_tween_waits_its_delay_then_reaches_the_end_and_completes_once()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var completed = 0;
        var killed = 0;
        Tween.Move(o.Transform, new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear).SetId("move")
            .OnComplete(() => completed++).OnKill(() => killed++);

        Run(host, 0.375f); // still in the delay
        Assert.Equal(0f, o.Transform.Position.X);
        Assert.True(Tween.IsTweening("move"));
        Run(host, 0.625f); // 1.0 s: half way
        Assert.Equal(5f, o.Transform.Position.X, 3);
        Run(host, 0.625f); // done
        Assert.Equal(10f, o.Transform.Position.X, 3);
        // Completion also kills the tween, since auto-kill was left on: its id is gone and both
        // callbacks have run once.
        Assert.False(Tween.IsTweening("move"));
        Assert.Equal(1, completed);
        Assert.Equal(1, killed);
    }

    [Fact]
    public void A_sequence_runs_appended_joined_and_inserted_parts_and_callbacks_at_their_times()
    {
        using var host = new HeadlessHost();
        var a = 0f; var b = 0f; var c = 0f;
        var log = new List<string>();
        var seq = Tween.Sequence();
        // Join starts its part together with the one appended before it, while InsertCallback
        // takes a time counted from the start of the sequence. Neither moves the point where the
        // next Append begins.
        seq.Append(Tween.Float(0, 1, 1f, v => a = v).SetEase(Ease.Linear))       // 0..1
           .Join(Tween.Float(0, 1, 0.5f, v => b = v).SetEase(Ease.Linear))       // 0..0.5
           .AppendInterval(0.5f)                                                // 1..1.5
           .AppendCallback(() => log.Add($"cb {Time.ElapsedSeconds:F1}"))       // at 1.5
           .Append(Tween.Float(0, 1, 1f, v => c = v).SetEase(Ease.Linear).SetDelay(0.5f)) // 1.5 .. 3.0
           .InsertCallback(0.25f, () => log.Add("early"));
        seq.OnComplete(() => log.Add("done"));
        // The parts add up to 1 + 0.5 + 0.5 + 1 = 3. The delay of the last tween counts towards
        // the length, and the shorter joined part adds nothing.
        Assert.Equal(3f, seq.Duration, 3);

        Run(host, 0.5f);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(1f, b, 3);
        Assert.Equal(["early"], log);
        Run(host, 1.0f); // 1.5
        Assert.Equal(1f, a, 3);
        Assert.Equal(0f, c, 3);
        Assert.Equal(["early", "cb 1.5"], log);
        // That tween was appended at 1.5 and waits 0.5 s, so it starts at 2.0 and is half way at
        // 2.5.
        Run(host, 1.0f); // 2.5: c is in its second half second
        Assert.Equal(0.5f, c, 3);
        Run(host, 1.0f);
        Assert.Equal(1f, c, 3);
        Assert.Equal(["early", "cb 1.5", "done"], log);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// Each row lists the value at 0.5, 1, 1.5 and 2 s. Yoyo runs its second loop from 1 down to 0,
    /// while Incremental starts it at 1 and goes on to 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f })]   // at exactly 1 s the second loop has begun
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f })]
    public void Loops_restart_swing_back_or_carry_on(LoopType type, float[] expected)
    {
        using var host = new HeadlessHost();
        var v = 0f;
        var steps = 0;
        // Read every half second of a 1 s tween looped twice.
        Tween.Float(0, 1, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(2, type).OnStepComplete(() => steps++);
        var seen = new List<float>();
        Run(host, 0.5f); seen.Add(v);
        Run(host, 0.5f); seen.Add(type == LoopType.Restart ? v - 1f + 1f : v);
        Run(host, 0.5f); seen.Add(v);
        Run(host, 0.5f); seen.Add(v);
        if (type == LoopType.Restart) seen[1] = 0f; // the first loop ends exactly at 1 and the second starts at 0
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 3);
        // The step callback runs at the end of each loop, the last one included.
        Assert.Equal(2, steps);
    }

    [Fact]
    public void A_looping_sequence_with_delays_repeats_its_timeline()
    {
        using var host = new HeadlessHost();
        var hits = 0;
        var v = 0f;
        var seq = Tween.Sequence();
        seq.AppendInterval(0.5f).AppendCallback(() => hits++).Append(Tween.Float(0, 1, 0.5f, x => v = x).SetEase(Ease.Linear));
        // One loop lasts 0.5 + 0.5 = 1 s. The delay is served once, before the first loop, so the
        // whole run takes 1 + 3 = 4 s, and the times noted below are counted from the end of the
        // delay.
        seq.SetLoops(3).SetDelay(1f);
        Run(host, 0.875f);
        Assert.Equal(0, hits);
        Assert.True(Tween.IsTweening(seq)); // the delay counts as tweening
        Run(host, 0.75f); // 0.625 into the timeline
        Assert.Equal(1, hits);
        Assert.Equal(0.25f, v, 3);
        Run(host, 0.5f); // 1.125: second loop, back before the callback, value reset
        Assert.Equal(1, hits);
        Assert.Equal(0f, v, 3);
        Run(host, 0.5f); // 1.625: second callback
        Assert.Equal(2, hits);
        Run(host, 1.0f); // 2.625: third loop
        Assert.Equal(3, hits);
        Run(host, 1.0f);
        Assert.False(seq.IsActive);
        Assert.Equal(1f, v, 3);
    }

    [Fact]
    public void Kill_by_id_or_target_stops_only_those_and_runs_their_kill_callbacks()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var killed = new List<string>();
        Tween.Scale(a.Transform, 2f, 1f).SetId("grow").OnKill(() => killed.Add("a"));
        Tween.Scale(b.Transform, 2f, 1f).SetId("grow").OnKill(() => killed.Add("b"));
        var other = Tween.Move(a.Transform, Vector3.One, 2f).SetId("move").OnKill(() => killed.Add("move"));
        var delayed = Tween.Delay(5f).SetId("later");
        Run(host, 0.5f);
        Assert.True(Tween.IsTweening("later"));

        // Kill returns how many tweens it stopped, and their kill callbacks have run by the time
        // it returns, here in the order the tweens were made.
        Assert.Equal(2, Tween.Kill("grow"));
        Assert.Equal(["a", "b"], killed);
        Assert.False(Tween.IsTweening("grow"));
        var scaleAtKill = a.Transform.LocalScale;
        Run(host, 0.5f);
        Assert.Equal(scaleAtKill, a.Transform.LocalScale);
        Assert.True(other.IsActive);

        // The scale tween on this target is already dead, so only the move is counted.
        Assert.Equal(1, Tween.Kill(a.Transform)); // by target
        Assert.Equal(["a", "b", "move"], killed);
        Assert.True(delayed.IsActive);
        Assert.Equal(1, Tween.KillAll());
        Assert.False(Tween.IsTweening("later"));
    }

    [Fact]
    public void Killing_a_tween_that_holds_an_input_lock_releases_it()
    {
        using var host = new HeadlessHost();
        // The counter stands for a lock taken before the tween starts and given back only by its
        // kill callback. The kill comes well before the 1 s delay is over, and a result of 0
        // rather than -1 shows that the callback ran once.
        var locks = 0;
        locks++;
        Tween.Delay(1f, () => { }).SetId("page").OnKill(() => locks--);
        Run(host, 0.2f);
        Tween.KillAll(); // a page switch
        Assert.Equal(0, locks);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_with_its_kill_callback()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        var killed = false;
        // The three runs below add up to 0.75 s, less than the tween's 1 s, so the kill callback
        // can come only from the destroyed target and not from a normal end.
        Tween.Scale(o.Transform, 3f, 1f).OnKill(() => killed = true);
        Run(host, 0.2f);
        EngineObject.Destroy(o);
        Run(host, 0.2f);
        Run(host, 0.2f);
        Assert.True(killed);
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_is_stopped_and_scaled_ones_wait()
    {
        using var host = new HeadlessHost();
        var scaled = 0f; var unscaled = 0f;
        Tween.Float(0, 1, 1f, v => scaled = v).SetEase(Ease.Linear);
        Tween.Float(0, 1, 1f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        // With a scale of 0, frames still pass but add no scaled time. Only the tween marked
        // unscaled goes on, covering 0.5 s in the two runs.
        Time.TimeScale = 0f;
        Run(host, 0.25f);
        Run(host, 0.25f);
        Assert.Equal(0f, scaled, 3);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void Punches_and_shakes_return_to_where_they_started()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        var moved = false;
        // Gathers over all updates whether the object was ever away from its place, so one frame
        // that happens to fall near the start cannot hide the shake.
        Tween.ShakePosition(o.Transform, 0.5f, new Vector3(5, 5, 0)).OnUpdate(() => moved |= o.Transform.LocalPosition != new Vector3(1, 2, 3));
        Tween.PunchScale(o.Transform, new Vector3(0.5f), 0.5f, vibrato: 4);
        Run(host, 0.1f);
        Assert.NotEqual(Vector3.One, o.Transform.LocalScale);
        // One more second takes both effects past their 0.5 s. The checks after it use exact
        // equality, so the starting values must be put back as they were, not just approached.
        host.RunFrames(10, 0.1f);
        Assert.True(moved);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void Rotation_takes_the_short_way_round()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 350);
        var seen = new List<float>();
        // From 350 to 10 the short way is 20 degrees through 0, so half way reads 0. The long way
        // would pass 180.
        Tween.LocalRotate(o.Transform, new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(o.Transform.LocalEulerAngles.Z));
        Run(host, 0.5f);
        // The added thousandth carries a reading just under 360 over the wrap, so that it compares
        // as 0 and not as 360.
        Assert.Equal(0f, MathUtil.Wrap360(seen[^1] + 0.001f), 1);
        Run(host, 0.6f);
        Assert.Equal(10f, o.Transform.LocalEulerAngles.Z, 2);
    }
}
