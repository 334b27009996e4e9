namespace Tintaloo.Engine;

/// <summary>A result without a value that arrives later: resolved or rejected once.</summary>
public sealed class Promise : PromiseBase
{
    public Promise() { }

    /// <summary>Runs <paramref name="body"/> at once with resolve and reject callbacks; an exception in it rejects.</summary>
    public Promise(Action<Action, Action<Exception>> body)
    {
        try { body(() => Resolve(), e => Reject(e)); }
        catch (Exception e) { Reject(e); }
    }

    public static Promise Resolved() { var p = new Promise(); p.Resolve(); return p; }
    public static Promise Rejected(Exception e) { var p = new Promise(); p.Reject(e); return p; }

    /// <summary>Settles as resolved; false when it was already settled.</summary>
    public bool Resolve() => TrySettle(PromiseState.Resolved, null, static () => { });

    public bool Reject(Exception reason) => TrySettle(PromiseState.Rejected, reason ?? new Exception("Rejected"), static () => { });

    public Promise Then(Action onResolved) => Then(() => { onResolved(); return Resolved(); });

    public Promise Then(Func<Promise> onResolved)
    {
        var next = new Promise();
        OnSettled(() =>
        {
            if (State == PromiseState.Rejected) { next.Reject(Reason!); return; }
            Promise chained;
            try { chained = onResolved(); }
            catch (Exception e) { next.Reject(e); return; }
            chained.Then(() => { next.Resolve(); }, e => { next.Reject(e); });
        });
        return next;
    }

    public Promise<T> Then<T>(Func<Promise<T>> onResolved)
    {
        var next = new Promise<T>();
        OnSettled(() =>
        {
            if (State == PromiseState.Rejected) { next.Reject(Reason!); return; }
            Promise<T> chained;
            try { chained = onResolved(); }
            catch (Exception e) { next.Reject(e); return; }
            chained.Then(v => { next.Resolve(v); }, e => { next.Reject(e); });
        });
        return next;
    }

    /// <summary>Either callback runs, by how this promise settles; the result settles after it.</summary>
    public Promise Then(Action onResolved, Action<Exception> onRejected)
    {
        var next = new Promise();
        OnSettled(() =>
        {
            try
            {
                if (State == PromiseState.Resolved) onResolved(); else onRejected(Reason!);
                next.Resolve();
            }
            catch (Exception e) { next.Reject(e); }
        });
        return next;
    }

    /// <summary>Handles a rejection; the result resolves once handled (or when this resolves), and rejects if the handler throws.</summary>
    public Promise Catch(Action<Exception> onRejected) => Then(static () => { }, onRejected);

    /// <summary>Runs <paramref name="always"/> however this settles; the result settles the same way.</summary>
    public Promise Finally(Action always)
    {
        var next = new Promise();
        OnSettled(() =>
        {
            try { always(); }
            catch (Exception e) { next.Reject(e); return; }
            if (State == PromiseState.Resolved) next.Resolve(); else next.Reject(Reason!);
        });
        return next;
    }

    /// <summary>Resolves when every one has resolved; rejects with the first rejection.</summary>
    public static Promise All(IEnumerable<Promise> promises)
    {
        var list = promises.ToList();
        var all = new Promise();
        if (list.Count == 0) { all.Resolve(); return all; }
        var left = list.Count;
        foreach (var p in list)
            p.Then(() => { if (--left == 0) all.Resolve(); }, e => { all.Reject(e); });
        return all;
    }

    public static Promise All(params Promise[] promises) => All((IEnumerable<Promise>)promises);
}
