/*
 * Checks how controllers behave as parents and children, and how AbnormalPresent and
 * AbnormalDismiss bind a view that is already there. The tree tests compare both ends of the
 * parent link, and the order in which hooks of parent and children interleave. The abnormal calls
 * run their hooks without a frame passing, so those tests can compare the log straight away. The
 * last tests watch memory: when an operation object may be reused, and whether old ones can be
 * collected.
 */
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

public class ControllerTreeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Parent_link_and_child_list_stay_in_agreement_whichever_side_changes()
    {
        var a = new Probe();
        var b = new Probe();
        var child = new Probe();

        a.AddChildController(child);
        // Adding the same child twice must leave one entry, not two.
        a.AddChildController(child);
        Assert.Single(a.children);
        Assert.Same(a, child.parent);

        // Setting the parent from the child's side must move it out of a's list and into b's, just
        // as AddChildController does further down from the parent's side.
        child.parent = b;
        Assert.Empty(a.children);
        Assert.Equal(new IController[] { child }, b.children);

        a.AddChildController(child);
        Assert.Empty(b.children);
        Assert.Same(a, child.parent);

        // Unlisting a child that names another parent keeps its parent.
        b.children.Add(child);
        b.RemoveChildController(child);
        Assert.Empty(b.children);
        Assert.Same(a, child.parent);

        // Linked through the parent property alone, so RemoveAllChildControllers must also clear a
        // child that was never passed to AddChildController.
        var second = new Probe { parent = a };
        a.RemoveAllChildControllers();
        Assert.Empty(a.children);
        Assert.Null(child.parent);
        Assert.Null(second.parent);
    }

    [Fact]
    public void Children_are_presented_after_the_parent_loads_and_dismissed_before_it_unloads()
    {
        var log = new List<string>();
        var parent = new Probe { Log = log };
        // The loaders write to throwaway lists, which keeps "load" and "unload" out of the shared
        // log and leaves just the hooks to compare.
        parent.loader = new StepLoader(new List<string>());
        var children = new[] { new OtherProbe { Log = log, Prefix = "a." }, new OtherProbe { Log = log, Prefix = "b." } };
        foreach (var c in children)
        {
            c.loader = new StepLoader(new List<string>(), 1, 1);
            parent.AddChildController(c);
        }
        // A child's own stored transition is cleared: children are presented without transitions.
        children[0].Present(Transitions.Frames(log, "own", 1));
        // The forced dismissal returns the child to rest after it was given a transition of its
        // own. No "own" entry may appear when the parent presents it later.
        children[0].Dismiss(null, true);
        _host.RunFrames(5);
        log.Clear();

        parent.Present();
        _host.RunFrames(10);
        // Both children start loading before either is initialized, so they load side by side, and
        // the parent's DidLoad waits until both have appeared.
        Assert.Equal(
            "WillLoad Initialize a.WillLoad b.WillLoad a.Initialize a.DidLoad a.WillAppear a.DidAppear " +
            "b.Initialize b.DidLoad b.WillAppear b.DidAppear DidLoad WillAppear DidAppear",
            string.Join(" ", log));

        log.Clear();
        parent.Dismiss();
        _host.RunFrames(10);
        // The children are dismissed after the parent's WillUnload, and its Deinitialize waits for
        // the DidUnload of both.
        Assert.Equal(
            "WillDisappear DidDisappear WillUnload a.WillDisappear a.DidDisappear a.WillUnload a.Deinitialize " +
            "b.WillDisappear b.DidDisappear b.WillUnload b.Deinitialize a.DidUnload b.DidUnload Deinitialize DidUnload",
            string.Join(" ", log));
    }

    [Fact]
    public void Abnormal_present_and_dismiss_rebind_a_recycled_view_without_loading_or_destroying_it()
    {
        var cellView = new SceneObject("Cell");
        var cell = new Probe { loader = new ReferenceLoader(cellView) };
        var badge = new OtherProbe { loader = new ReferenceLoader(cellView) };
        cell.AddChildController(badge);
        // The badge joins the cell's log, and its prefix tells the two apart in the joined text.
        badge.Log = cell.Log;
        badge.Prefix = "b.";

        cell.AbnormalPresent();
        var presented = cell.operation!;
        cell.AbnormalDismiss();
        // New loaders around the same view stand for the cell being bound again, and the second
        // round must give the same hooks as the first.
        cell.loader = new ReferenceLoader(cellView);
        badge.loader = new ReferenceLoader(cellView);
        cell.AbnormalPresent();

        // DidLoad comes twice for both cell and badge, once before Initialize and once after it.
        // On the way out Deinitialize comes before WillUnload, the reverse of a normal dismissal.
        const string present = "WillLoad DidLoad Initialize b.WillLoad b.DidLoad b.Initialize b.DidLoad b.WillAppear b.DidAppear DidLoad WillAppear DidAppear";
        const string dismiss = "WillDisappear DidDisappear b.WillDisappear b.DidDisappear b.Deinitialize b.WillUnload b.DidUnload Deinitialize WillUnload DidUnload";
        Assert.Equal(present + " " + dismiss + " " + present, string.Join(" ", cell.Log));
        Assert.True(presented.isCompleted);
        Assert.Equal(OperationState.DidAppear, presented.operationState);
        Assert.Same(cellView, cell.target);
        _host.RunFrames(2);
        Assert.True(cellView.Exists());
        // The view is bound without going through a load, so the loader never reports itself
        // loaded, and two frames later the object still exists.
        Assert.False(((ReferenceLoader)cell.loader).isLoaded);
    }

    [Fact]
    public void Abnormal_present_without_a_view_runs_no_hook_and_completes()
    {
        var cell = new Probe { loader = new ReferenceLoader((SceneObject?)null) };
        cell.AbnormalPresent();
        Assert.Empty(cell.Log);
        // With no view to bind there is nothing for the hooks to work on, yet the operation
        // completes, so a caller waiting on it isn't held up.
        Assert.True(cell.operation!.isCompleted);
        cell.AbnormalDismiss();
        Assert.Empty(cell.Log);
        Assert.True(cell.operation!.isCompleted);
    }

    [Fact]
    public void An_abnormal_operation_left_in_the_queue_is_dropped_by_the_next_request()
    {
        var view = new SceneObject("Cell");
        var cell = new Probe { loader = new ReferenceLoader(view) };
        cell.AbnormalPresent();
        cell.Log.Clear();
        var dismiss = cell.Dismiss();
        _host.RunFrames(3);
        Assert.True(dismiss.isCompleted);
        // The normal dismissal starts from the appeared state that the abnormal present left, so
        // it begins with WillDisappear and not with a load.
        Assert.Equal("WillDisappear DidDisappear WillUnload Deinitialize DidUnload", string.Join(" ", cell.Log));
    }

    /// <summary>
    /// Has no log, because recording hooks would allocate and spoil the byte count below.
    /// </summary>
    private sealed class Bare : Controller<Bare> { }

    [Fact]
    public void Binds_nobody_watches_reuse_one_operation_and_one_handed_out_is_never_changed_afterwards()
    {
        var cell = new Bare { loader = new ReferenceLoader(new SceneObject("Cell")) };
        // A first round before counting takes the one-time allocations of first use out of the
        // measurement.
        cell.AbnormalPresent();
        cell.AbnormalDismiss();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The loop never reads cell.operation. Reading it hands the object out, and from then on
        // it may not be reused.
        for (var i = 0; i < 100; i++)
        {
            cell.AbnormalPresent();
            cell.AbnormalDismiss();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        cell.AbnormalPresent();
        var presented = cell.operation!;
        cell.AbnormalDismiss();
        var dismissed = cell.operation!;
        cell.AbnormalPresent();
        Assert.NotSame(presented, dismissed);
        Assert.NotSame(dismissed, cell.operation);
        // Checked after two later binds, so a reused object would show here as a changed type or
        // state.
        Assert.Equal((OperationType.Present, OperationState.DidAppear, true), (presented.operationType, presented.operationState, presented.isCompleted));
        Assert.Equal((OperationType.Dismiss, OperationState.DidUnload, true), (dismissed.operationType, dismissed.operationState, dismissed.isCompleted));

        // A watcher told of every new operation is handed a fresh one each time.
        var told = new List<Operation>();
        cell.onOperationChanged = told.Add;
        cell.AbnormalDismiss();
        cell.AbnormalPresent();
        cell.AbnormalDismiss();
        // Three distinct objects show that a registered watcher prevents reuse even though the
        // test doesn't read cell.operation.
        Assert.Equal(3, told.Distinct().Count());
        Assert.Equal(new[] { OperationType.Dismiss, OperationType.Present, OperationType.Dismiss }, told.Select(o => o.operationType));
        Assert.All(told, o => Assert.True(o.isCompleted));
    }

    [Fact]
    public void A_recycled_view_bound_and_released_again_and_again_keeps_none_of_its_old_operations()
    {
        var view = new SceneObject("Cell");
        var cell = new Probe { loader = new ReferenceLoader(view) };
        // Only a weak reference comes back, so the test itself doesn't keep the first operation
        // alive.
        var first = BindOnce(cell);
        for (var i = 0; i < 50; i++)
        {
            cell.AbnormalPresent();
            cell.AbnormalDismiss();
        }
        // The second collection picks up objects that became free only after their finalizers ran.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.IsAlive, "the first binding's operation is still held");

        // A normal request afterwards still starts from where the view stands.
        cell.AbnormalPresent();
        cell.Log.Clear();
        var dismiss = cell.Dismiss();
        _host.RunFrames(3);
        Assert.True(dismiss.isCompleted);
        Assert.Equal("WillDisappear DidDisappear WillUnload Deinitialize DidUnload", string.Join(" ", cell.Log));
    }

    /// <summary>
    /// Not inlined, so the strong reference read from cell.operation ends with this method's frame
    /// and can't keep the object alive in the caller.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference BindOnce(Probe cell)
    {
        cell.AbnormalPresent();
        var made = new WeakReference(cell.operation);
        cell.AbnormalDismiss();
        return made;
    }
}
