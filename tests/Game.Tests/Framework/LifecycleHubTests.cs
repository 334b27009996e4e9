/*
 * Tests the hub that lets plain code run on engine callbacks without a component of its own. Tests
 * take the hub from Lifecycle.instance, add callbacks that write to _calls, drive the host by
 * steps or notifications and compare the recorded order. The hub belongs to the running host, so
 * the host is created before the first use of the instance and disposed after each test.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>The engine-callback hub: its object, its eight lists and how they run.</summary>
public class LifecycleHubTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_first_use_makes_the_persistent_hub_a_second_gives_the_same_and_its_lists_outlive_a_scene_change()
    {
        var hub = Lifecycle.instance;
        Assert.Same(hub, Lifecycle.instance);
        Assert.Equal(Lifecycle.ObjectName, hub.SceneObject.Name);
        Assert.True(hub.SceneObject.Scene!.IsPersistent);

        hub.update.Add(() => _calls.Add("update"));
        _host.Scenes.RegisterBuilder("Other", _ => { });
        _host.Scenes.LoadSceneAsync("Other");
        _host.Step();
        _host.Step();

        Assert.True(hub.Exists());
        Assert.Same(hub, Lifecycle.instance);
        // One call for each of the two steps shows that the list kept running across the scene
        // change.
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void A_hub_already_in_a_scene_becomes_the_hub()
    {
        var placed = new SceneObject("Placed").AddComponent<Lifecycle>();
        // Reading the instance adopts the placed component and makes its object persistent,
        // instead of creating one under ObjectName.
        Assert.Same(placed, Lifecycle.instance);
        Assert.Null(SceneObject.Find(Lifecycle.ObjectName));
        Assert.True(placed.SceneObject.Scene!.IsPersistent);
    }

    [Fact]
    public void Each_engine_callback_runs_its_list_with_the_focus_or_pause_flag()
    {
        var hub = Lifecycle.instance;
        hub.start.Add(() => _calls.Add("start"));
        hub.update.Add(() => _calls.Add("update"));
        hub.lateUpdate.Add(() => _calls.Add("late"));
        hub.fixedupdate.Add(() => _calls.Add("fixed"));
        hub.onApplicationFocus.Add(f => _calls.Add("focus " + f));
        hub.onApplicationPause.Add(p => _calls.Add("pause " + p));
        hub.onApplicationQuit.Add(() => _calls.Add("quit"));

        // A step as long as the fixed interval yields one fixed call, so each of the four lists
        // runs once, in the order asserted.
        _host.Step(Time.FixedDeltaTime);
        Assert.Equal(new[] { "start", "fixed", "update", "late" }, _calls);

        _calls.Clear();
        _host.NotifyFocus(false);
        _host.NotifyPause(true);
        _host.NotifyPause(false);
        _host.NotifyFocus(true);
        Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True" }, _calls);

        _calls.Clear();
        // Disposing the host raises quit. xUnit then calls the test's own Dispose, so the host is
        // disposed twice here.
        _host.Dispose();
        Assert.Equal(new[] { "quit" }, _calls);
    }

    [Fact]
    public void A_callback_that_changes_the_running_list_takes_effect_from_the_next_run()
    {
        var hub = Lifecycle.instance;
        Action? second = null;
        second = () => _calls.Add("second");
        Action first = null!;
        first = () =>
        {
            _calls.Add("first");
            hub.update.Add(second);
            hub.update.Remove(first);
        };
        hub.update.Add(first);

        // During this frame first adds second and removes itself: the frame runs first alone, and
        // the next one runs second alone.
        _host.Step();
        Assert.Equal(new[] { "first" }, _calls);
        _host.Step();
        Assert.Equal(new[] { "first", "second" }, _calls);
    }

    [Fact]
    public void Destroying_the_hub_runs_its_destroy_list_then_empties_every_list()
    {
        var hub = Lifecycle.instance;
        // The count is read inside the destroy callback, so 1 proves that the update list is
        // emptied only after the destroy list has run.
        hub.onDestroy.Add(() => _calls.Add("destroy " + hub.update.Count));
        hub.update.Add(() => _calls.Add("update"));
        _host.Step();

        EngineObject.Destroy(hub.SceneObject);
        _host.Step();

        Assert.Equal("destroy 1", _calls.Last());
        Assert.Single(_calls, c => c.StartsWith("destroy", StringComparison.Ordinal));
        Assert.Equal(0, hub.update.Count);
        Assert.Equal(0, hub.onDestroy.Count);
        Assert.NotSame(hub, Lifecycle.instance);
    }

    [Fact]
    public void A_second_hub_component_relays_the_hub_lists_again()
    {
        var hub = Lifecycle.instance;
        hub.update.Add(() => _calls.Add("update"));
        // Both components run the same lists, so one step calls the single callback twice.
        new SceneObject("Extra").AddComponent<Lifecycle>();
        _host.Step();
        Assert.Equal(2, _calls.Count);
    }

    [Fact]
    public void The_lock_state_polls_rewarded_video_readiness_on_the_hub_and_stops_with_its_run()
    {
        // The count must be taken before DataGetFree.instance is touched, since that access adds
        // the poll.
        var before = Lifecycle.instance.update.Count;
        _ = DataGetFree.instance;
        Assert.Equal(before + 1, Lifecycle.instance.update.Count);
        DataGetFree.instance.Dispose();
        Assert.Equal(before, Lifecycle.instance.update.Count);
    }
}
