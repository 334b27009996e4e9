/*
 * Fixes the order in which promise callbacks run and how values and errors pass along a chain.
 * Each theory row names a scenario, which the switch plays out while callbacks write to _log, and
 * the whole log is then compared with the expected list. A separate test settles a promise from a
 * worker thread and shows that its callback waits for the next frame. The test framework builds a
 * new instance per row, so the log starts empty each time.
 */
namespace Tintaloo.Engine.Tests.Content;

public class PromiseTests : IDisposable
{
    /// <summary>
    /// The ordering scenarios finish without stepping this host, which shows that settling on the
    /// main thread runs callbacks at once; only the worker test needs a frame.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    private void Note(string s) => _log.Add(s);

    /// <summary>
    /// The first string of a row is also the case label in the switch below, so both must change
    /// together. The array is the complete log in order, so an extra or missing callback fails the
    /// row as well.
    /// </summary>
    public static TheoryData<string, string[]> Orderings => new()
    {
        { "callbacks run in the order added", new[] { "first:1", "second:1", "resolved" } },
        { "a callback added after settling runs at once", new[] { "before add", "late:7", "after add" } },
        { "only the first settling counts", new[] { "then:1", "resolve again: False", "reject: False" } },
        { "a rejection skips thens up to the catch, then finally", new[] { "catch:boom", "finally", "after catch" } },
        { "an exception in a then rejects the next", new[] { "then:1", "catch:from then" } },
        { "a throwing body rejects", new[] { "catch:from body" } },
        { "chained promises resolve in sequence", new[] { "outer:2", "inner resolved", "chained:20" } },
        { "all resolves with values in the given order", new[] { "all:1,2,3" } },
        { "all rejects with the first rejection", new[] { "all failed:second" } },
        { "all of nothing resolves at once", new[] { "all:" } },
        { "finally keeps the value", new[] { "finally", "then:5" } },
    };

    [Theory]
    [MemberData(nameof(Orderings))]
    public void Promise_callbacks_run_in_this_order(string scenario, string[] expected)
    {
        switch (scenario)
        {
            case "callbacks run in the order added":
            {
                var p = new Promise<int>();
                p.Then(v => Note($"first:{v}"));
                p.Then(v => Note($"second:{v}"));
                p.Resolve(1);
                Note("resolved");
                break;
            }
            case "a callback added after settling runs at once":
            {
                var p = Promise<int>.Resolved(7);
                Note("before add");
                // The promise has already settled, so this callback runs inside Then itself and
                // its note lands between "before add" and "after add".
                p.Then(v => Note($"late:{v}"));
                Note("after add");
                break;
            }
            case "only the first settling counts":
            {
                var p = new Promise<int>();
                p.Then(v => Note($"then:{v}"), e => Note("rejected"));
                p.Resolve(1);
                // Resolve and Reject return whether they settled the promise; both late calls give
                // False and run neither callback again.
                Note($"resolve again: {p.Resolve(2)}");
                Note($"reject: {p.Reject(new Exception("late"))}");
                break;
            }
            case "a rejection skips thens up to the catch, then finally":
            {
                var p = new Promise<int>();
                // The rejection passes both Then calls untouched until Catch handles it. The chain
                // is then back to normal, so Finally and the last Then both run.
                p.Then(v => Note("skipped 1")).Then(() => Note("skipped 2")).Catch(e => Note($"catch:{e.Message}")).Finally(() => Note("finally")).Then(() => Note("after catch"));
                p.Reject(new Exception("boom"));
                break;
            }
            case "an exception in a then rejects the next":
            {
                var p = new Promise<int>();
                p.Then(v => { Note($"then:{v}"); throw new InvalidOperationException("from then"); }).Then(() => Note("skipped")).Catch(e => Note($"catch:{e.Message}"));
                p.Resolve(1);
                break;
            }
            case "a throwing body rejects":
                // The exception leaves the body before any callback is attached, so the
                // constructor must turn it into a rejection that a later Catch still receives.
                new Promise<int>((resolve, reject) => throw new Exception("from body")).Catch(e => Note($"catch:{e.Message}"));
                break;
            case "chained promises resolve in sequence":
            {
                var inner = new Promise<int>();
                var outer = new Promise<int>();
                // The callback returns a promise, so the next Then waits for that one: outer
                // settles with 2, but the value passed on is inner's 20.
                outer.Then(v => { Note($"outer:{v}"); return inner; }).Then(v => Note($"chained:{v}"));
                outer.Resolve(2);
                // This marker is written just before inner is resolved; its place ahead of
                // "chained:20" shows that the second callback had not run early.
                Note("inner resolved");
                inner.Resolve(20);
                break;
            }
            case "all resolves with values in the given order":
            {
                var a = new Promise<int>(); var b = new Promise<int>(); var c = new Promise<int>();
                Promise<int>.All(a, b, c).Then(v => Note($"all:{string.Join(',', v)}"));
                // Settling in the order 3, 1, 2 still gives "1,2,3", because values are placed by
                // argument position and not by time of arrival.
                c.Resolve(3); a.Resolve(1); b.Resolve(2);
                break;
            }
            case "all rejects with the first rejection":
            {
                var a = new Promise(); var b = new Promise(); var c = new Promise();
                Promise.All(a, b, c).Then(() => Note("all resolved"), e => Note($"all failed:{e.Message}"));
                // The failure of b decides the result, and the later one from c must not call the
                // error callback a second time.
                a.Resolve(); b.Reject(new Exception("second")); c.Reject(new Exception("third"));
                break;
            }
            case "all of nothing resolves at once":
                // With nothing to wait for, the result is an empty list, so Join adds no text and
                // the note is just "all:".
                Promise<int>.All().Then(v => Note($"all:{string.Join(',', v)}"));
                break;
            case "finally keeps the value":
                // The Finally callback receives no value and cannot replace it, so the 5 reaches
                // the following Then.
                Promise<int>.Resolved(5).Finally(() => Note("finally")).Then(v => Note($"then:{v}"));
                break;
            default:
                // A row whose name matches no case fails here with that name, not as a puzzling
                // difference between logs.
                throw new ArgumentException(scenario);
        }
        Assert.Equal(expected, _log);
    }

    [Fact]
    public void Settling_on_another_thread_runs_callbacks_on_the_main_thread_next_frame()
    {
        var p = new Promise<string>();
        int? callbackThread = null;
        p.Then(v => { callbackThread = Environment.CurrentManagedThreadId; Note(v); });
        var worker = new Thread(() => p.Resolve("from worker"));
        worker.Start();
        // Join guarantees that Resolve has returned on the worker, so the two checks below see a
        // deferred settlement and not a race.
        worker.Join();
        Assert.Empty(_log);
        // The promise itself stays pending until the frame, not just its callbacks, so other
        // main-thread code cannot see it settle midway through a frame.
        Assert.True(p.IsPending);
        _host.Step();
        Assert.Equal(new[] { "from worker" }, _log);
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
    }
}
