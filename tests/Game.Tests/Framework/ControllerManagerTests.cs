/*
 * Checks the shared host object that runs controller coroutines, and the registry of controllers
 * made by the factory. The tests cover the host outliving a scene change and being made again
 * after destruction, and the registry dropping entries whose controllers were garbage collected.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

public class ControllerManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_host_survives_a_scene_change_and_so_do_its_tasks()
    {
        var probe = new Probe();
        probe.loader = new StepLoader(probe.Log, loadFrames: 5);
        probe.Present();
        var host = ControllerManager.instance;
        Assert.Equal(ControllerManager.HostName, host.Name);

        _host.Scenes.RegisterBuilder("Next", _ => { });
        _host.Scenes.LoadScene("Next");
        // The load takes five frames, so ten frames carry it across the scene change and on to
        // DidAppear.
        _host.RunFrames(10);

        Assert.Same(host, ControllerManager.instance);
        Assert.Contains("DidAppear", probe.Log);
    }

    [Fact]
    public void A_destroyed_host_is_made_again()
    {
        var first = ControllerManager.instance;
        EngineObject.Destroy(first.SceneObject);
        _host.RunFrames(1);
        var second = ControllerManager.instance;
        Assert.NotSame(first, second);
        Assert.True(second.Exists());
    }

    [Fact]
    public void A_task_started_on_the_host_runs_its_first_step_at_once_and_can_be_stopped()
    {
        var steps = 0;
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        var task = ControllerManager.StartControllerCoroutine(Count());
        Assert.Equal(1, steps);
        _host.RunFrames(2);
        ControllerManager.StopControllerCoroutine(task);
        _host.RunFrames(2);
        // One step inside the start call and one in each of two frames make 3; the two frames
        // after the stop must add none.
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Only_controllers_made_by_the_factory_are_registered_and_the_shared_instance_is_one_per_class()
    {
        var made = Probe.Create();
        var direct = new Probe();
        Assert.Same(Probe.instance, Probe.instance);
        Assert.NotSame(Probe.instance, (object)OtherProbe.instance);

        var live = ControllerManager.controllers;
        Assert.Contains(made, live);
        Assert.Contains(Probe.instance, live);
        Assert.Contains(OtherProbe.instance, live);
        Assert.DoesNotContain(direct, live);
    }

    [Fact]
    public void Every_hundredth_registration_clears_the_collected_controllers()
    {
        // The 60 dropped controllers and the 40 kept below make 100 registrations. The hundredth
        // clears the 60 dead entries, so EntryCount falls to 40. Before that the dead entries
        // still count, though controllers no longer lists them.
        MakeDroppedControllers(60);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(60, ControllerManager.EntryCount);
        Assert.Empty(ControllerManager.controllers);

        var kept = new List<Probe>();
        for (var i = 0; i < 40; i++) kept.Add(Probe.Create());
        Assert.Equal(40, ControllerManager.EntryCount);
        Assert.Equal(kept.Cast<IController>(), ControllerManager.controllers);
    }

    /// <summary>
    /// Kept out of line so that no reference to the new controllers lingers in the caller's stack
    /// frame, which could keep one alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeDroppedControllers(int count)
    {
        for (var i = 0; i < count; i++) Probe.Create();
    }
}
