/*
 * Exercises a callback list that may be edited while it is being run. Both tests go through Run,
 * which takes the callbacks from BeginRun, calls them in order and closes the pass with EndRun.
 * One test nests a run inside another, and the other measures allocation over repeated edits and
 * runs.
 */
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>The callback lists of the lifecycle hub: what a run sees while the list changes, and the garbage it makes.</summary>
public class HookListTests
{
    private static void Run(HookList<Action> list)
    {
        var callbacks = list.BeginRun();
        try
        {
            foreach (var callback in callbacks) callback();
        }
        finally
        {
            // The finally block pairs EndRun with BeginRun even if a callback throws.
            list.EndRun();
        }
    }

    [Fact]
    public void A_run_nested_in_another_sees_the_changed_list_while_the_outer_run_keeps_the_one_it_began_with()
    {
        var list = new HookList<Action>();
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action last = () => calls.Add("last");
        var nested = false;
        Action first = null!;
        first = () =>
        {
            calls.Add("first");
            // The inner run calls first again, and this flag stops endless recursion.
            if (nested) return;
            nested = true;
            list.Remove(last);
            list.Add(late);
            calls.Add("[");
            Run(list);
            calls.Add("]");
        };
        list.Add(first);
        list.Add(last);

        Run(list);
        // The outer run still reaches last, though it was removed, and skips late, which only the
        // inner run sees.
        Assert.Equal(new[] { "first", "[", "first", "late", "]", "last" }, calls);

        calls.Clear();
        Run(list);
        Assert.Equal(new[] { "first", "late" }, calls);
    }

    [Fact]
    public void Callbacks_added_and_removed_between_runs_make_no_garbage_once_the_copy_has_room()
    {
        var list = new HookList<Action>();
        var count = 0;
        var cells = Enumerable.Range(0, 12).Select(_ => (Action)(() => count++)).ToArray();
        Action always = () => count++;
        list.Add(always);
        void Churn()
        {
            // As recycled cells do: each row bound adds its callback, each row released removes it.
            foreach (var cell in cells) list.Add(cell);
            Run(list);
            foreach (var cell in cells) list.Remove(cell);
            Run(list);
        }
        // One round before measuring lets the list grow to its 13 entries, so that growth is not
        // counted.
        Churn();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) Churn();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A round makes 13 calls with the cells and 1 without, so 51 rounds, the first included,
        // make 714.
        Assert.Equal(51 * (13 + 1), count);
    }
}
