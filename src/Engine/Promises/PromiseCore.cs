namespace Tintaloo.Engine;

public enum PromiseState { Pending, Resolved, Rejected }

/// <summary>
/// What both promise kinds share: settle once, then run the waiting callbacks in the order they were added.
/// Settling from another thread hands the settling to the main thread (the start of the next frame), so
/// callbacks always run on the main thread. A callback added to a settled promise runs at once.
/// </summary>
public abstract class PromiseBase
{
    private List<Action>? _callbacks = new();
    private readonly object _lock = new();

    public PromiseState State { get; private set; }
    public Exception? Reason { get; private set; }

    public bool IsPending => State == PromiseState.Pending;

    private protected bool TrySettle(PromiseState state, Exception? reason, Action store)
    {
        var host = GameHost.Current;
        if (host != null && !host.MainQueue.IsMainThread)
        {
            host.MainQueue.Post(() => TrySettle(state, reason, store));
            return true;
        }
        List<Action>? run;
        lock (_lock)
        {
            if (State != PromiseState.Pending) return false;
            store();
            Reason = reason;
            State = state;
            run = _callbacks;
            _callbacks = null;
        }
        foreach (var c in run!) Invoke(c);
        return true;
    }

    /// <summary>Runs <paramref name="callback"/> once this promise is settled (at once if it already is).</summary>
    private protected void OnSettled(Action callback)
    {
        lock (_lock)
        {
            if (_callbacks != null)
            {
                _callbacks.Add(callback);
                return;
            }
        }
        Invoke(callback);
    }

    private static void Invoke(Action c)
    {
        try { c(); }
        catch (Exception e) { Log.Exception(e, "Promise callback"); }
    }
}
