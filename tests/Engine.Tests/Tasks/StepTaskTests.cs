/*
 * Checks step tasks, iterators started on a component and resumed by the host's frames. StartTask
 * runs the body up to its first yield, and each Step then resumes it if its wait is over. Most
 * tests write to the shared _log from inside the iterators and compare it with the expected order.
 * The owner component matters too, as its tasks end when it is deactivated or destroyed.
 */
using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Tasks;

public class StepTaskTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    private readonly Component _owner;

    /// <summary>
    /// Runs after the field initialisers, so the host already exists when the scene object is
    /// created.
    /// </summary>
    public StepTaskTests() => _owner = new SceneObject("owner").AddComponent<Empty>();
    public void Dispose() => _host.Dispose();

    private sealed class Empty : Component { }

    /// <summary>
    /// A wait the test opens by hand: it holds the task for as long as Open is false.
    /// </summary>
    private sealed class Flag : CustomWait
    {
        public bool Open;
        public override bool KeepWaiting => !Open;
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        IEnumerator Routine() { _log.Add("step1"); yield return null; _log.Add("step2"); }
        var t = _owner.StartTask(Routine());
        Assert.Equal(new[] { "step1" }, _log);
        Assert.True(t.IsRunning);
        _host.Step();
        Assert.Equal(new[] { "step1", "step2" }, _log);
        Assert.True(t.IsDone);
    }

    /// <summary>
    /// A 0.5 s wait at 0.1 s per frame takes 5 frames. At half speed the scaled clock gains only
    /// 0.05 s per frame, so 10, while the unscaled one still needs 5.
    /// </summary>
    public static TheoryData<string, float, int> TimedWaits => new()
    {
        // wait kind, time scale, frames of 0.1 s until it resumes
        { "scaled", 1f, 5 },
        { "scaled", 0.5f, 10 },
        { "unscaled", 0.5f, 5 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Timed_waits_follow_their_clock(string kind, float scale, int framesToResume)
    {
        Time.TimeScale = scale;
        var resumed = false;
        IEnumerator Routine()
        {
            yield return kind == "scaled" ? new WaitForSeconds(0.5f) : new WaitForSecondsRealtime(0.5f);
            resumed = true;
        }
        _owner.StartTask(Routine());
        var frames = 0;
        // The limit of 100 frames turns a wait that never ends into a failed comparison instead of
        // a hang.
        while (!resumed && frames < 100) { _host.Step(0.1f); frames++; }
        Assert.Equal(framesToResume, frames);
    }

    [Fact]
    public void Condition_custom_wait_and_async_operation_waits()
    {
        var gate = false;
        var flag = new Flag();
        var op = new AsyncOperation();
        IEnumerator Routine()
        {
            yield return new WaitUntil(() => gate);
            _log.Add("condition");
            yield return flag;
            _log.Add("custom");
            yield return op;
            _log.Add("op:" + op.Result);
        }
        _owner.StartTask(Routine());
        // Several frames pass with the gate shut, to show that time alone does not release the
        // wait.
        _host.RunFrames(3);
        Assert.Empty(_log);
        gate = true;
        _host.Step();
        Assert.Equal(new[] { "condition" }, _log);
        flag.Open = true;
        // Two entries mean the task moved past the flag and now stands at the operation, which has
        // not completed.
        _host.Step();
        Assert.Equal(2, _log.Count);
        op.Complete(42);
        _host.Step();
        Assert.Equal("op:42", _log[^1]);
    }

    [Fact]
    public void Nested_tasks_finish_before_the_parent_resumes()
    {
        IEnumerator Child(string n) { _log.Add(n + ":a"); yield return null; _log.Add(n + ":b"); }
        IEnumerator Parent()
        {
            yield return Child("iter");                     // a nested iterator
            _log.Add("after-iter");
            yield return _owner.StartTask(Child("task"));  // a nested started task
            _log.Add("after-task");
        }
        _owner.StartTask(Parent());
        // Each child yields once, so three frames are enough for both. The log proves the order,
        // not the frame in which each entry was written.
        _host.RunFrames(3);
        Assert.Equal(new[] { "iter:a", "iter:b", "after-iter", "task:a", "task:b", "after-task" }, _log);
    }

    [Fact]
    public void Tasks_die_with_their_host_and_on_deactivation()
    {
        IEnumerator Forever() { while (true) { _log.Add("tick"); yield return null; } }
        var other = new SceneObject("other").AddComponent<Empty>();
        var a = _owner.StartTask(Forever());
        var b = other.StartTask(Forever());
        // One task loses its host by deactivation, the other by destruction. Both logged a tick
        // inside StartTask, before that happened.
        _owner.SceneObject.SetActive(false);
        EngineObject.Destroy(other.SceneObject);
        _host.RunFrames(3);
        Assert.True(a.IsDone);
        Assert.True(b.IsDone);
        Assert.Equal(2, _log.Count); // only the two first steps ran
    }

    [Fact]
    public void A_task_cannot_start_on_an_inactive_host_and_a_throwing_step_ends_only_its_task()
    {
        _owner.SceneObject.SetActive(false);
        IEnumerator Once() { _log.Add("ran"); yield break; }
        // Starting on an inactive host still returns a task, one that is already done and whose
        // body never ran.
        var dead = _owner.StartTask(Once());
        Assert.True(dead.IsDone);
        Assert.Empty(_log);
        _owner.SceneObject.SetActive(true);

        // Throws on its second step, while Good still has a frame to wait, so Good finishing shows
        // that the exception did not stop the others.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("x"); }
        IEnumerator Good() { yield return null; yield return null; _log.Add("good"); }
        var bad = _owner.StartTask(Bad());
        _owner.StartTask(Good());
        _host.RunFrames(3);
        Assert.True(bad.IsDone);
        Assert.Equal(new[] { "good" }, _log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_rendering()
    {
        _host.AddFrameHook(FrameStage.Render, () => _log.Add("render"));
        // The start call only reaches the wait, so "eof" is logged within the following step,
        // where the render hook must come first.
        IEnumerator Routine() { yield return WaitForEndOfFrame.Instance; _log.Add("eof"); }
        _owner.StartTask(Routine());
        _host.Step();
        Assert.Equal(new[] { "render", "eof" }, _log);
    }
}
