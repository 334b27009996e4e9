/*
 * Checks the order, duplicate and snapshot rules of DataSubscribers. Listeners append to one
 * shared list, which is cleared between raises so that each check sees one raise only.
 */
using Tintaloo.Data;

namespace Tintaloo.Game.Tests.Data.SavedState;

/// <summary>The listeners of a saved-state event behave as a delegate's invocation list does.</summary>
public class DataSubscribersTests
{
    private readonly List<string> _heard = new();

    private DataDelegate Ear(string name) => values => _heard.Add(name + ":" + values[0]);

    [Fact]
    public void Listeners_hear_in_the_order_they_joined_and_one_that_joined_twice_leaves_once_at_a_time()
    {
        var subscribers = new DataSubscribers();
        var a = Ear("a");
        subscribers.Add(a);
        subscribers.Add(Ear("b"));
        subscribers.Add(a);
        // Null is accepted and adds nothing, so the raise gives three lines.
        subscribers.Add(null);
        subscribers.Invoke(["1"]);
        Assert.Equal(new[] { "a:1", "b:1", "a:1" }, _heard);

        _heard.Clear();
        // The last match goes: a, b, a becomes a, b and not b, a.
        subscribers.Remove(a);
        subscribers.Remove(null);
        subscribers.Invoke(["2"]);
        Assert.Equal(new[] { "a:2", "b:2" }, _heard);

        _heard.Clear();
        subscribers.Remove(a);
        // No a is left by now, so this removal changes nothing.
        subscribers.Remove(a);
        subscribers.Invoke(["3"]);
        Assert.Equal(new[] { "b:3" }, _heard);
        Assert.True(subscribers.any);
    }

    [Fact]
    public void A_listener_that_joins_or_leaves_while_the_event_runs_changes_the_next_raise_only()
    {
        var subscribers = new DataSubscribers();
        var late = Ear("late");
        var leaving = Ear("leaving");
        subscribers.Add(values =>
        {
            _heard.Add("first:" + values[0]);
            // Both changes happen during the raise: leaving still hears 1 although it is already
            // removed, and late first hears 2.
            subscribers.Remove(leaving);
            subscribers.Add(late);
        });
        subscribers.Add(leaving);

        subscribers.Invoke(["1"]);
        Assert.Equal(new[] { "first:1", "leaving:1" }, _heard);
        _heard.Clear();
        subscribers.Invoke(["2"]);
        Assert.Equal(new[] { "first:2", "late:2" }, _heard);
    }
}
