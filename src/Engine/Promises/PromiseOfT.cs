namespace Tintaloo.Engine;

/// <summary>A value that arrives later: resolved with it, or rejected with a reason, once.</summary>
public sealed class Promise<T> : PromiseBase
{
    private T _value = default!;

    public Promise() { }

    /// <summary>Runs <paramref name="body"/> at once with resolve and reject callbacks; an exception in it rejects.</summary>
    public Promise(Action<Action<T>, Action<Exception>> body)
    {
        try { body(v => Resolve(v), e => Reject(e)); }
        catch (Exception e) { Reject(e); }
    }

    public static Promise<T> Resolved(T value) { var p = new Promise<T>(); p.Resolve(value); return p; }
    public static Promise<T> Rejected(Exception e) { var p = new Promise<T>(); p.Reject(e); return p; }

    /// <summary>The value once resolved.</summary>
    public T Value => State == PromiseState.Resolved ? _value : throw new InvalidOperationException($"The promise is {State}.");

    /// <summary>Settles as resolved with a value; false when it was already settled.</summary>
    public bool Resolve(T value) => TrySettle(PromiseState.Resolved, null, () => _value = value);

    public bool Reject(Exception reason) => TrySettle(PromiseState.Rejected, reason ?? new Exception("Rejected"), static () => { });

    public Promise Then(Action<T> onResolved) => Then(v => { onResolved(v); return Promise.Resolved(); });

    public Promise Then(Func<T, Promise> onResolved)
    {
        var next = new Promise();
        OnSettled(() =>
        {
            if (State == PromiseState.Rejected) { next.Reject(Reason!); return; }
            Promise chained;
            try { chained = onResolved(_value); }
            catch (Exception e) { next.Reject(e); return; }
            chained.Then(() => { next.Resolve(); }, e => { next.Reject(e); });
        });
        return next;
    }

    public Promise<TOut> Then<TOut>(Func<T, Promise<TOut>> onResolved)
    {
        var next = new Promise<TOut>();
        OnSettled(() =>
        {
            if (State == PromiseState.Rejected) { next.Reject(Reason!); return; }
            Promise<TOut> chained;
            try { chained = onResolved(_value); }
            catch (Exception e) { next.Reject(e); return; }
            chained.Then(v => { next.Resolve(v); }, e => { next.Reject(e); });
        });
        return next;
    }

    /// <summary>A promise of a value made from this one's.</summary>
    public Promise<TOut> Transform<TOut>(Func<T, TOut> map) => Then(v => Promise<TOut>.Resolved(map(v)));

    /// <summary>Either callback runs, by how this promise settles; the result settles after it.</summary>
    public Promise Then(Action<T> onResolved, Action<Exception> onRejected)
    {
        var next = new Promise();
        OnSettled(() =>
        {
            try
            {
                if (State == PromiseState.Resolved) onResolved(_value); else onRejected(Reason!);
                next.Resolve();
            }
            catch (Exception e) { next.Reject(e); }
        });
        return next;
    }

    /// <summary>Handles a rejection; the result resolves once handled (or when this resolves), and rejects if the handler throws.</summary>
    public Promise Catch(Action<Exception> onRejected) => Then(static _ => { }, onRejected);

    /// <summary>Runs <paramref name="always"/> however this settles; the result settles the same way, with the same value.</summary>
    public Promise<T> Finally(Action always)
    {
        var next = new Promise<T>();
        OnSettled(() =>
        {
            try { always(); }
            catch (Exception e) { next.Reject(e); return; }
            if (State == PromiseState.Resolved) next.Resolve(_value); else next.Reject(Reason!);
        });
        return next;
    }

    /// <summary>Resolves with every value, in the order given, once all have resolved; rejects with the first rejection.</summary>
    public static Promise<T[]> All(IEnumerable<Promise<T>> promises)
    {
        var list = promises.ToList();
        var all = new Promise<T[]>();
        var values = new T[list.Count];
        if (list.Count == 0) { all.Resolve(values); return all; }
        var left = list.Count;
        for (var i = 0; i < list.Count; i++)
        {
            var index = i;
            list[i].Then(v => { values[index] = v; if (--left == 0) all.Resolve(values); }, e => { all.Reject(e); });
        }
        return all;
    }

    public static Promise<T[]> All(params Promise<T>[] promises) => All((IEnumerable<Promise<T>>)promises);
}
