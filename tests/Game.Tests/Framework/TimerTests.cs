/*
 * Pins down the timing and ordering rules of Timer, whose timers are addressed by id through
 * static calls. Each test starts its own HeadlessHost, adds timers whose callbacks write names
 * into _fired, and steps frames by hand; the order in that list is the evidence. Several tests
 * change the timers from inside a callback, where the walk from last to first decides what still
 * fires.
 */
using Tintaloo.Engine;
using Tintaloo.Framework;
using Timer = Tintaloo.Framework.Timer;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>Delayed and repeating calls by id: what fires when, and what a callback may do to the timers while they run.</summary>
public class TimerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _fired = new();

    public void Dispose() => _host.Dispose();

    private Action Note(string name) => () => _fired.Add(name);

    [Fact]
    public void Ids_start_at_1_grow_by_one_and_a_null_callback_schedules_nothing()
    {
        // 0 is the id that stands for no timer, and a refused call uses up no number: the next
        // real timer still gets 1.
        Assert.Equal(0u, Timer.Add(1f, null));
        Assert.Equal(0u, Timer.Add(1f, 1f, null));
        Assert.Equal(1u, Timer.Add(1f, Note("a")));
        var b = Timer.Add(0f, Note("b"));
        Assert.Equal(2u, b);
        _host.Step();
        Assert.False(Timer.Contains(b));
        // An id that fired is never handed out again.
        Assert.Equal(3u, Timer.Add(0.5f, 0.5f, Note("c"), true));

        var host = Timer.instance.SceneObject;
        Assert.Equal("Timer", host.Name);
        Assert.True(host.IsPersistent);
    }

    [Fact]
    public void Deleting_or_ending_id_0_or_an_unknown_id_does_nothing()
    {
        var a = Timer.Add(0.1f, Note("a"));
        Timer.Delete(0);
        Timer.ForceEnd(0, true);
        Timer.Delete(999);
        Timer.ForceEnd(999, true);
        Assert.Empty(_fired);
        // The calls with useless ids must leave the one real timer alone, so it still fires after
        // its 0.1 s.
        _host.RunFrames(10);
        Assert.Equal(new[] { "a" }, _fired);
        Assert.False(Timer.Contains(a));
    }

    [Fact]
    public void Without_a_timer_host_delete_and_force_end_make_none()
    {
        // Nothing has been added yet, so the object that carries the timers does not exist, and
        // cancelling must not bring it into being.
        Timer.Delete(1);
        Timer.ForceEnd(1, true);
        Assert.Null(SceneObject.Find(Timer.HostName));
    }

    [Fact]
    public void A_zero_delay_fires_on_the_next_update_and_only_once()
    {
        Timer.Add(0f, Note("now"));
        Assert.Empty(_fired);
        _host.Step();
        Assert.Equal(new[] { "now" }, _fired);
        _host.RunFrames(5);
        Assert.Single(_fired);
    }

    [Fact]
    public void Delete_cancels_without_calling_and_force_end_calls_only_when_asked()
    {
        var deleted = Timer.Add(0.1f, Note("deleted"));
        var ended = Timer.Add(5f, Note("ended"));
        var dropped = Timer.Add(5f, Note("dropped"));
        Timer.Delete(deleted);
        Timer.ForceEnd(ended, true);
        Timer.ForceEnd(dropped, false);
        // ForceEnd calls back at once, before any frame has run.
        Assert.Equal(new[] { "ended" }, _fired);
        // 400 frames run past the 5 s delays, so a timer that was only hidden and not removed
        // would show itself.
        _host.RunFrames(400);
        Assert.Equal(new[] { "ended" }, _fired);
        Assert.False(Timer.Contains(deleted) || Timer.Contains(ended) || Timer.Contains(dropped));
    }

    [Fact]
    public void A_repeating_timer_shorter_than_a_long_frame_fires_once_per_frame_until_it_has_caught_up()
    {
        var id = Timer.Add(0.1f, 0.1f, Note("tick"));
        // The clock goes to 0.05 s, then 0.35 s. Calls are due at 0.1, 0.2 and 0.3 s, so three are
        // owed: one is made in the long frame and one in each of the next two. The fourth is due
        // only at 0.4 s, so the last step adds nothing.
        _host.Step(0.05f);
        Assert.Empty(_fired);
        // A frame of 0.3 s: due three times over, it fires once now and catches up one call per frame.
        _host.Step(0.3f);
        Assert.Single(_fired);
        _host.Step(0.001f);
        Assert.Equal(2, _fired.Count);
        _host.Step(0.001f);
        Assert.Equal(3, _fired.Count);
        _host.Step(0.001f);
        Assert.Equal(3, _fired.Count);
        Assert.True(Timer.Contains(id));
    }

    [Fact]
    public void Timer_walks_last_to_first_and_a_timer_added_by_a_callback_waits_for_the_next_frame()
    {
        Timer.Add(0f, Note("first"));
        Timer.Add(0f, () =>
        {
            _fired.Add("second");
            Timer.Add(0f, Note("added"));
        });
        _host.Step();
        Assert.Equal(new[] { "second", "first" }, _fired);
        _host.Step();
        Assert.Equal(new[] { "second", "first", "added" }, _fired);
    }

    [Fact]
    public void A_callback_may_delete_its_own_timer_or_one_not_yet_reached()
    {
        // Declared before the timers are added, because the callbacks capture the variables and
        // read the ids only when they run.
        uint self = 0, other = 0;
        other = Timer.Add(0.1f, Note("other"));
        self = Timer.Add(0.1f, 0.1f, () =>
        {
            _fired.Add("self");
            Timer.Delete(self);
            Timer.Delete(other);
        });
        uint once = 0;
        once = Timer.Add(0.1f, () =>
        {
            _fired.Add("once");
            Timer.Delete(once);
            Timer.ForceEnd(once, true);
        });
        // All three fall due together and are walked from the last added: "once" runs, then
        // "self", which deletes "other" before the walk reaches it. Deleting or ending "once" from
        // within its own call must not call it again.
        _host.RunFrames(30);
        Assert.Equal(new[] { "once", "self" }, _fired);
        Assert.False(Timer.Contains(self));
        Assert.False(Timer.Contains(other));
        Assert.False(Timer.Contains(once));
    }

    [Fact]
    public void Removing_a_timer_below_the_current_one_does_not_fire_the_current_one_twice()
    {
        // Added first, so it sits below the looping timer, and removing it moves the looping one
        // down to the place the walk visits next.
        var below = Timer.Add(10f, Note("below"));
        var loop = Timer.Add(0.05f, 0.05f, () =>
        {
            _fired.Add("loop");
            Timer.Delete(below);
        });
        // Due twice over: shifted down by the removal, the looping timer must still fire once this frame.
        _host.Step(0.2f);
        Assert.Equal(new[] { "loop" }, _fired);
        Assert.True(Timer.Contains(loop));
    }

    [Fact]
    public void At_time_scale_0_a_game_clock_timer_waits_while_a_real_time_one_runs()
    {
        Timer.Add(0.5f, Note("game"));
        Timer.Add(0.5f, Note("real"), true);
        Time.TimeScale = 0f;
        // The real-time timer passes its 0.5 s while the game clock stands still; the other one
        // starts counting only when the scale is back at 1.
        _host.RunFrames(60);
        Assert.Equal(new[] { "real" }, _fired);
        Time.TimeScale = 1f;
        _host.RunFrames(40);
        Assert.Equal(new[] { "real", "game" }, _fired);
    }

    [Fact]
    public void A_new_run_starts_its_ids_at_1_again()
    {
        Timer.Add(1f, Note("a"));
        Timer.Add(1f, Note("b"));
        // Ending the host ends the run. The class's Dispose calls it once more after the test.
        _host.Dispose();
        using var next = new HeadlessHost();
        Assert.Equal(1u, Timer.Add(1f, Note("c")));
    }
}
