/*
 * Checks the order and the frame in which queued actions run, and the lifetime of the object that
 * runs them. Tests queue actions made by Note, run some frames through Frames, and compare the
 * recorded "frame:name" entries. Named queues give one action per frame, while the immediate queue
 * is emptied in a single pass. The manager tests then check that the runner's object survives a
 * scene change and is made anew for each host.
 */
using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Runtime.Base;

public class CoroutineRunnerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _ran = new();
    private readonly CoroutineRunner _runner;

    public CoroutineRunnerTests()
    {
        // The host exists by now because field initialisers run before the constructor body. The
        // manager must be fetched after it, as the runner lives in the current host.
        _runner = CoroutineManager.Instance.m_Hoster;
        _host.Step(); // the runner's first pass happens in the frame after it was made
        _ran.Clear();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The frame count is read when the action runs, not when it is queued, so an entry such as
    /// "7:b1" tells when b1 ran.
    /// </summary>
    private Action Note(string name) => () => _ran.Add($"{Time.FrameCount}:{name}");

    /// <summary>
    /// Returns the shared list itself, cleared first. The next call empties an earlier result, so
    /// compare it before running more frames.
    /// </summary>
    private List<string> Frames(int n)
    {
        _ran.Clear();
        _host.RunFrames(n);
        return _ran;
    }

    [Fact]
    public void Two_named_queues_give_one_action_each_per_frame_in_order_of_first_use()
    {
        foreach (var i in new[] { 1, 2, 3 })
        {
            _runner.AddActionToQueue("b", Note($"b{i}"));
            _runner.AddActionToQueue("a", Note($"a{i}"));
        }
        var f = Time.FrameCount;
        // Queue b was used first and so leads in each frame. The fourth frame shows that nothing
        // more runs once both are empty.
        Assert.Equal(new[]
        {
            $"{f + 1}:b1", $"{f + 1}:a1",
            $"{f + 2}:b2", $"{f + 2}:a2",
            $"{f + 3}:b3", $"{f + 3}:a3",
        }, Frames(4));
    }

    [Fact]
    public void The_immediate_queue_empties_in_one_frame_including_actions_it_adds()
    {
        // The added action joins while the queue is being emptied and still runs in that frame,
        // ahead of the named queue's single action.
        _runner.AddActionToImmediate(Note("i1"));
        _runner.AddActionToImmediate(() =>
        {
            _ran.Add($"{Time.FrameCount}:i2");
            _runner.AddActionToImmediate(Note("added"));
        });
        _runner.AddActionToQueue("named", Note("n1"));
        var f = Time.FrameCount + 1;
        Assert.Equal(new[] { $"{f}:i1", $"{f}:i2", $"{f}:added", $"{f}:n1" }, Frames(2));
    }

    [Fact]
    public void A_named_action_that_enqueues_runs_its_follower_next_frame()
    {
        _runner.AddActionToQueue("work", () =>
        {
            _ran.Add($"{Time.FrameCount}:first");
            _runner.AddActionToQueue("work", Note("same-queue"));
            _runner.AddActionToQueue("fresh", Note("new-queue"));
            // Queued last, yet it leads the next frame: the immediate queue goes ahead of named
            // ones whatever the order of first use.
            _runner.AddActionToImmediate(Note("immediate"));
        });
        var f = Time.FrameCount + 1;
        // Queues made during the walk (here "fresh" and "immediate") join from the next frame.
        Assert.Equal(new[] { $"{f}:first", $"{f + 1}:immediate", $"{f + 1}:same-queue", $"{f + 1}:new-queue" }, Frames(3));
    }

    [Fact]
    public void A_null_action_takes_its_turn_and_is_skipped()
    {
        // The null uses up the first frame's turn, so the action behind it runs in frame f + 2 and
        // not f + 1.
        _runner.AddActionToQueue("q", null);
        _runner.AddActionToQueue("q", Note("after"));
        _runner.AddActionToImmediate(null);
        var f = Time.FrameCount;
        Assert.Equal(new[] { $"{f + 2}:after" }, Frames(3));
        Assert.Empty(_log.Of(LogType.Exception));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("never-used")]
    public void ClearQueue_without_a_queue_of_that_name_changes_nothing(string? name)
    {
        _runner.AddActionToQueue("q", Note("a"));
        _runner.AddActionToQueue("q", Note("b"));
        _runner.ClearQueue(name);
        Assert.Equal(2, _runner.QueuedCount("q"));
        Assert.Equal(2, Frames(2).Count);
    }

    [Fact]
    public void ClearQueue_empties_the_named_queue_and_keeps_it_in_use()
    {
        _runner.AddActionToQueue("q", Note("dropped"));
        _runner.AddActionToQueue("other", Note("kept"));
        // Had clearing removed the queue, the action added next would have made it anew behind
        // "other" and the order would be reversed.
        _runner.ClearQueue("q");
        _runner.AddActionToQueue("q", Note("later"));
        var f = Time.FrameCount + 1;
        // "q" keeps its place ahead of "other".
        Assert.Equal(new[] { $"{f}:later", $"{f}:kept" }, Frames(1));
    }

    [Fact]
    public void A_throwing_action_ends_the_frames_pass_and_the_rest_runs_next_frame()
    {
        _runner.AddActionToQueue("a", () => throw new InvalidOperationException("boom"));
        _runner.AddActionToQueue("a", Note("a2"));
        _runner.AddActionToQueue("b", Note("b1"));
        var f = Time.FrameCount;
        // In frame f + 1 the exception stops the walk before b gets its turn. The failed action
        // has already left its queue, so a2 follows in f + 2 and boom is not repeated.
        Assert.Equal(new[] { $"{f + 2}:a2", $"{f + 2}:b1" }, Frames(2));
        Assert.Contains(_log.Messages, m => m.Type == LogType.Exception && m.Text.Contains("boom"));
    }

    [Fact]
    public void An_inactive_runner_runs_nothing()
    {
        _runner.SceneObject.SetActive(false);
        _runner.AddActionToImmediate(Note("held"));
        // Actions queued while the object is inactive are held, not dropped; the first frame after
        // reactivation runs them.
        Assert.Empty(Frames(2));
        _runner.SceneObject.SetActive(true);
        Assert.Single(Frames(1));
    }
}

public class CoroutineManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_host_object_is_made_once_and_survives_scene_changes_with_its_tasks()
    {
        var manager = CoroutineManager.Instance;
        Assert.Same(manager, CoroutineManager.Instance);
        var hostObject = manager.m_Hoster.SceneObject;
        Assert.Equal("CoroutineRunner", hostObject.Name);
        Assert.True(hostObject.IsPersistent);

        var ticks = 0;
        // The action asks to continue until the count reaches 100, far beyond the three frames run
        // here. Exactly 3 ticks therefore shows that the scene change neither stopped nor doubled
        // the task.
        manager.DoAction(CoroutineRunner.EveryFrameDoOneAction(() => ++ticks < 100));
        _host.Scenes.RegisterBuilder("Next", _ => { });
        _host.Scenes.LoadScene("Next");
        _host.RunFrames(3);
        Assert.True(hostObject.Exists());
        Assert.Equal(3, ticks);
        Assert.Same(hostObject, SceneObject.Find("CoroutineRunner"));
    }

    [Fact]
    public void Each_run_gets_its_own_host_object()
    {
        var first = CoroutineManager.Instance.m_Hoster;
        // The first host must end before the next one starts. The class's Dispose calls this again
        // after the test, so the host has to accept being disposed of twice.
        _host.Dispose();
        using var next = new HeadlessHost();
        var second = CoroutineManager.Instance.m_Hoster;
        Assert.NotSame(first, second);
        Assert.True(second.Exists());
    }
}
