namespace Tintaloo.Data;

/// <summary>
/// The listeners of one saved-state event. List cells and their lock badges join and leave the unlock and use events
/// each time a recycled row is bound again, so joining and leaving must not make garbage the way combining delegates
/// does; raising, which is rare (an unlock, a use), works over a copy taken then, as a delegate's invocation list would:
/// a listener that joins or leaves while the event runs changes the next raise, not this one.
/// </summary>
internal sealed class DataSubscribers
{
    private readonly List<DataDelegate> _listeners = new();

    public bool any => _listeners.Count > 0;

    public void Add(DataDelegate? listener)
    {
        if (listener != null) _listeners.Add(listener);
    }

    /// <summary>Takes out the listener's latest joining, as removing a delegate from an event does.</summary>
    public void Remove(DataDelegate? listener)
    {
        if (listener == null) return;
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void Invoke(object[] values)
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray()) listener(values);
    }
}
