/*
 * Checks how long the objects handed out by RunState.Get live. Within one host a class yields the
 * same instance, ending the host disposes state that is disposable, and the next host starts
 * empty. State can also be made with no host running, and a host does not take that over.
 */
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Core;

/// <summary>Per-run state lives on the host: one object per class for the life of a host, fresh for the next.</summary>
public class RunStateTests
{
    private sealed class Counter
    {
        public int Value;
    }

    private sealed class Owned : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    private sealed class Failing : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("broken state");
    }

    [Fact]
    public void A_host_keeps_one_object_per_class_and_the_next_host_starts_fresh()
    {
        Counter first;
        using (new HeadlessHost())
        {
            first = RunState.Get<Counter>();
            first.Value = 7;
            Assert.Same(first, RunState.Get<Counter>());
            Assert.Same(first, GameHost.Current!.RunStates.Get<Counter>());
        }
        using (new HeadlessHost())
        {
            // Peek does not create the object, so it has to come before Get, which would fill the
            // slot.
            Assert.Null(RunState.Peek<Counter>());
            var second = RunState.Get<Counter>();
            Assert.NotSame(first, second);
            Assert.Equal(0, second.Value);
        }
    }

    [Fact]
    public void Disposable_state_ends_with_its_host_even_beside_one_that_fails()
    {
        Owned owned;
        using (new HeadlessHost())
        {
            // Its Dispose throws when the host ends; the using block must still finish without an
            // exception, and Owned must still be disposed.
            RunState.Get<Failing>();
            owned = RunState.Get<Owned>();
            Assert.False(owned.Disposed);
        }
        Assert.True(owned.Disposed);
    }

    [Fact]
    public void State_made_with_no_host_never_reaches_a_host()
    {
        RunState.Get<Counter>().Value = 3;
        Assert.Equal(3, RunState.Get<Counter>().Value);
        using (new HeadlessHost())
            Assert.Equal(0, RunState.Get<Counter>().Value);
        // The value 3 was kept while no host ran, but the host in between ended that state too, so
        // a new object with 0 comes back.
        Assert.Equal(0, RunState.Get<Counter>().Value);
    }

    [Fact]
    public void Many_state_classes_each_get_their_own_slot()
    {
        using var host = new HeadlessHost();
        var objects = new object[] { RunState.Get<Counter>(), RunState.Get<Owned>(), RunState.Get<List<int>>(), RunState.Get<Dictionary<string, int>>() };
        // None of these classes overrides Equals, so Distinct compares references and equal counts
        // mean separate instances.
        Assert.Equal(objects.Length, objects.Distinct().Count());
        Assert.Same(objects[2], RunState.Get<List<int>>());
    }
}
