/*
 * Each test hands a recipe from CoroutineRunner to the task manager, steps the host and compares
 * the frames in which the actions ran with the frame count read at the start. Note builds actions
 * that log their frame and name into _ran, and Run starts the task. A task runs up to its first
 * wait inside Run itself, so work due at once is logged before any Step.
 */
using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Runtime.Base;

/// <summary>
/// The ready-made stepwise tasks of the task runner, run on the persistent host with 0.1 s frames.
/// Delays fall between frame boundaries so float rounding of the clock cannot move a step.
/// </summary>
public class StepTaskRecipesTests : IDisposable
{
    private const float Frame = 0.1f;
    /// <summary>
    /// The host is made anew for each test and must exist before Time or the task manager is used.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _ran = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The frame count is read when the action runs, not when Note is called, so an entry such as
    /// "12:a" gives the frame of execution.
    /// </summary>
    private Action Note(string name) => () => _ran.Add($"{Time.FrameCount}:{name}");

    private StepTask Run(IEnumerator task) => CoroutineManager.Instance.DoAction(task);

    /// <summary>
    /// The actions run in frames f, f+1 and f+2. After two frames c has already run, but the task
    /// is still in the wait that follows it; the third frame ends it.
    /// </summary>
    [Fact]
    public void ActionOneByOne_runs_one_action_a_frame_and_ends_after_the_last_frame_wait()
    {
        var f = Time.FrameCount;
        var task = Run(CoroutineRunner.ActionOneByOne(new List<Action> { Note("a"), Note("b"), Note("c") }));
        _host.RunFrames(2, Frame);
        Assert.True(task.IsRunning);
        _host.Step(Frame);
        Assert.True(task.IsDone);
        Assert.Equal(new[] { $"{f}:a", $"{f + 1}:b", $"{f + 2}:c" }, _ran);
    }

    /// <summary>
    /// With no action there is no frame wait either, so the task is done before Run returns.
    /// </summary>
    [Fact]
    public void ActionOneByOne_of_an_empty_list_ends_at_once()
    {
        Assert.True(Run(CoroutineRunner.ActionOneByOne(new List<Action>())).IsDone);
    }

    /// <summary>
    /// The 0.25 s wait ends in the third frame, where b runs at 0.3 s. The wait after b lasts until
    /// 0.55 s, which the sixth frame is the first to pass, so the task still runs after five.
    /// </summary>
    [Fact]
    public void ActionOneByOneWithDelay_waits_the_delay_after_every_action()
    {
        var f = Time.FrameCount;
        var task = Run(CoroutineRunner.ActionOneByOneWithDelay(new List<Action> { Note("a"), Note("b") }, 0.25f));
        _host.RunFrames(5, Frame);
        Assert.True(task.IsRunning);
        _host.Step(Frame);
        Assert.True(task.IsDone);
        Assert.Equal(new[] { $"{f}:a", $"{f + 3}:b" }, _ran);
    }

    [Fact]
    public void ActionAfterDelay_forms_wait_then_act_with_the_argument_given_at_creation()
    {
        var f = Time.FrameCount;
        var seen = -1;
        var arg = 7;
        Run(CoroutineRunner.ActionAfterDelay(Note("plain"), 0.15f));
        Run(CoroutineRunner.ActionAfterDelay<int>(v => seen = v, 0.15f, arg));
        // The argument was passed by value when the task was created, so this change must not
        // reach the action, which still sees 7.
        arg = 8;
        _host.Step(Frame);
        Assert.Empty(_ran);
        Assert.Equal(-1, seen);
        _host.Step(Frame);
        Assert.Equal(new[] { $"{f + 2}:plain" }, _ran);
        Assert.Equal(7, seen);
    }

    [Fact]
    public void DelayBetweenActions_runs_the_first_at_once_and_the_second_after_the_delay()
    {
        var f = Time.FrameCount;
        Run(CoroutineRunner.DelayBetweenActions(Note("a"), 0.45f, Note("b")));
        Assert.Equal(new[] { $"{f}:a" }, _ran);
        // After five frames the clock stands at 0.5 s, the first frame boundary past 0.45 s.
        _host.RunFrames(5, Frame);
        Assert.Equal(new[] { $"{f}:a", $"{f + 5}:b" }, _ran);
    }

    [Fact]
    public void Delays_are_in_scaled_time()
    {
        // At scale zero ten frames add nothing to the delay. Once the scale is 1 again, two frames
        // give 0.2 s and pass the 0.15 s.
        Time.TimeScale = 0f;
        Run(CoroutineRunner.ActionAfterDelay(Note("a"), 0.15f));
        _host.RunFrames(10, Frame);
        Assert.Empty(_ran);
        Time.TimeScale = 1f;
        _host.RunFrames(2, Frame);
        Assert.Single(_ran);
    }

    [Fact]
    public void InfiniteDoOneAction_answering_false_at_first_has_run_once_after_one_interval()
    {
        var calls = new List<int>();
        var task = Run(CoroutineRunner.InfiniteDoOneAction(() => { calls.Add(Time.FrameCount); return false; }, 0.25f));
        // Run does not advance the frame, so f is still the starting frame. The interval comes
        // before the first call, at f+3, and the false answer ends the task, so the remaining
        // frames add no call.
        var f = Time.FrameCount;
        _host.RunFrames(10, Frame);
        Assert.Equal(new[] { f + 3 }, calls);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void InfiniteDoOneAction_repeats_every_interval_while_true()
    {
        var calls = new List<int>();
        var f = Time.FrameCount;
        // Each 0.15 s interval counts from the frame of the previous call and so takes two frames.
        // The third call answers false; without that stop, ten frames would also show f+8 and
        // f+10.
        Run(CoroutineRunner.InfiniteDoOneAction(() => { calls.Add(Time.FrameCount); return calls.Count < 3; }, 0.15f));
        _host.RunFrames(10, Frame);
        Assert.Equal(new[] { f + 2, f + 4, f + 6 }, calls);
    }

    [Fact]
    public void EveryFrameDoOneAction_starts_in_the_next_frame_and_stops_on_false()
    {
        var calls = new List<int>();
        var f = Time.FrameCount;
        var task = Run(CoroutineRunner.EveryFrameDoOneAction(() => { calls.Add(Time.FrameCount); return calls.Count < 3; }));
        Assert.Empty(calls);
        _host.RunFrames(5, Frame);
        Assert.Equal(new[] { f + 1, f + 2, f + 3 }, calls);
        Assert.True(task.IsDone);
    }

    /// <summary>
    /// The recipes are C# iterators, whose Reset throws. A task therefore has to be created again
    /// to run again, and none needs to be started to show it.
    /// </summary>
    [Fact]
    public void The_tasks_cannot_be_restarted()
    {
        var task = CoroutineRunner.ActionAfterDelay(() => { }, 1f);
        Assert.Throws<NotSupportedException>(() => task.Reset());
    }
}
