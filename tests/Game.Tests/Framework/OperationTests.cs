/*
 * Checks the small state machine behind waiting for work: an operation ends either completed or
 * cancelled, the first ending stands, and a set of operations keeps waiting until each one in it
 * has ended. No host is needed, since the tests change the states directly.
 */
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

public class OperationTests
{
    [Fact]
    public void Complete_calls_back_once_and_never_after_a_cancel()
    {
        var calls = 0;
        var done = new Operation { onComplete = () => calls++ };
        done.Complete();
        done.Complete();
        Assert.Equal(1, calls);
        Assert.True(done.isCompleted);

        var cancelled = new Operation { onComplete = () => calls++ };
        cancelled.Cancel();
        // The late Complete must change nothing: the counter keeps the 1 from the first operation
        // and the state stays cancelled.
        cancelled.Complete();
        Assert.Equal(1, calls);
        Assert.True(cancelled.isCanceled);
        Assert.False(cancelled.isCompleted);
        Assert.False(cancelled.keepWaiting);
    }

    [Fact]
    public void A_callback_set_during_its_own_state_change_is_kept_for_the_next_one()
    {
        var op = new Operation();
        var seen = new List<OperationState>();
        // The handler replaces itself while it runs. Adding 100 shows which of the two was called;
        // clearing the callback after calling it would lose the second entry.
        op.onOperationStateChanged = s => { seen.Add(s); op.onOperationStateChanged = t => seen.Add(t + 100); };
        op.SetOperationState(OperationState.WillLoad);
        op.SetOperationState(OperationState.DidLoad);
        Assert.Equal(new[] { OperationState.WillLoad, OperationState.DidLoad + 100 }, seen);
        Assert.Equal(OperationState.DidLoad, op.operationState);
    }

    [Fact]
    public void A_set_of_operations_waits_while_any_is_open()
    {
        var all = new OperationsYieldInstruction();
        Assert.False(all.keepWaiting);
        var cancelled = new Operation();
        var completed = new Operation();
        var open = new Operation();
        all.Add(cancelled);
        all.Add(completed);
        // Null is skipped, so four Add calls leave three operations.
        all.Add(null);
        all.Add(open);
        cancelled.Cancel();
        completed.Complete();
        Assert.True(all.keepWaiting);
        // A cancelled operation ends the wait just as a completed one does.
        open.Cancel();
        Assert.False(all.keepWaiting);
        Assert.Equal(3, all.operations.Count);
    }
}
