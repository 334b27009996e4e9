/*
 * Plays child tweens and callbacks from one clock. Adding a tween takes it from its manager and
 * stores it with a start time; Apply then turns the sequence's own eased progress into a local
 * time and seeks the children to it. The time of the previous Apply is kept to tell the direction
 * and which callbacks were passed. Set a child's delay, duration and loops before adding it, since
 * the sequence's Duration is worked out at that moment.
 */
namespace Tintaloo.Engine;

/// <summary>
/// Tweens and callbacks on one timeline: appended one after another, joined to the last one, or inserted at a time.
/// Tweens placed in a sequence are driven by it (their own infinite loops count once).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween Tween)> _items = new();
    private readonly List<(float At, Action Callback)> _callbacks = new();
    private float _lastAppendStart;
    private float _local = -1f;

    public Sequence()
    {
        // The children ease themselves; the default ease here would bend the whole timeline as
        // well.
        EaseType = Ease.Linear;
        Register();
    }

    public int Count => _items.Count;

    public Sequence Append(Tween t) => Insert(Duration, t, asAppend: true);

    /// <summary>Starts with the last appended (or joined) tween.</summary>
    public Sequence Join(Tween t) => Insert(_lastAppendStart, t, asAppend: true);

    public Sequence Insert(float at, Tween t) => Insert(at, t, asAppend: false);

    public Sequence Prepend(Tween t)
    {
        var shift = Length(t);
        for (var i = 0; i < _items.Count; i++) _items[i] = (_items[i].At + shift, _items[i].Tween);
        for (var i = 0; i < _callbacks.Count; i++) _callbacks[i] = (_callbacks[i].At + shift, _callbacks[i].Callback);
        _lastAppendStart += shift;
        return Insert(0, t, asAppend: false);
    }

    public Sequence AppendInterval(float seconds)
    {
        // A Join after an interval starts with the interval: at Duration 2, AppendInterval(1)
        // leaves the join point at 2 and Duration at 3.
        _lastAppendStart = Duration;
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        var shift = Math.Max(0, seconds);
        for (var i = 0; i < _items.Count; i++) _items[i] = (_items[i].At + shift, _items[i].Tween);
        for (var i = 0; i < _callbacks.Count; i++) _callbacks[i] = (_callbacks[i].At + shift, _callbacks[i].Callback);
        _lastAppendStart += shift;
        Duration += shift;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);
    public Sequence PrependCallback(Action callback) => InsertCallback(0, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        _callbacks.Add((Math.Max(0, at), callback));
        Duration = Math.Max(Duration, at);
        return this;
    }

    private static float Length(Tween t) => t.DelaySeconds + t.Duration * (t.LoopCount < 0 ? 1 : t.LoopCount);

    private Sequence Insert(float at, Tween t, bool asAppend)
    {
        if (t.Parent != null || !t.IsActive) { Log.Warning("A tween can be in one sequence only and must be alive; it was not added."); return this; }
        // Left in the manager, the child would be advanced by it as well as by this sequence.
        // Parent, set below, makes Finish skip auto-kill, so a finished child can be sought again.
        t.Manager?.Remove(t);
        t.Manager = null;
        t.Parent = this;
        at = Math.Max(0, at);
        _items.Add((at, t));
        if (asAppend) _lastAppendStart = at;
        Duration = Math.Max(Duration, at + Length(t));
        return this;
    }

    protected override void CaptureStart() { }

    internal override void ResetToUnstarted()
    {
        base.ResetToUnstarted();
        foreach (var (_, t) in _items) t.ResetToUnstarted();
        _local = -1f;
    }

    protected override void OnLoopWrapped(int loop)
    {
        // A restarting loop puts every child back to its start before the timeline runs forward again.
        if (Looping != LoopType.Restart) return;
        // Runs from last to first, so where two children move the same value, the start of the
        // earlier one is written last and stays.
        for (var i = _items.Count - 1; i >= 0; i--)
            if (_items[i].Tween.HasStarted) _items[i].Tween.Seek(0f, fire: false);
        _local = -1f;
    }

    protected override void Apply(float eased, float linear, int increment)
    {
        var local = eased * Duration;
        var forward = local >= _local;
        if (forward)
        {
            for (var i = 0; i < _items.Count; i++) SeekChild(i, local);
        }
        else
        {
            for (var i = _items.Count - 1; i >= 0; i--) SeekChild(i, local);
        }
        for (var i = 0; i < _callbacks.Count; i++)
        {
            var at = _callbacks[i].At;
            // Going forward, the span leaves out the previous time and includes the new one: a
            // callback at 1.0 fires on the step from 0.9 to 1.0 and not again from 1.0 to 1.1.
            var crossed = forward ? (at > _local && at <= local) || (at == 0 && _local < 0) : at < _local && at >= local;
            if (!crossed) continue;
            // An exception is logged here so the other callbacks still run and _local still moves
            // on; otherwise the same callbacks would count as crossed again on the next step.
            try { _callbacks[i].Callback(); }
            catch (Exception e) { Log.Exception(e, "Sequence callback"); }
        }
        _local = local;
    }

    private void SeekChild(int i, float local)
    {
        var (at, t) = _items[i];
        if (!t.IsActive) return;
        // The clamped seek below would start a child without delay too early, reading its start
        // value before the tweens ahead of it have moved the target.
        if (local < at && !t.HasStarted) return;
        t.Seek(Math.Clamp(local - at, 0f, Length(t)), fire: true);
    }

    /// <summary>
    /// A child's id or target stands for the whole sequence; nested sequences are searched too,
    /// because Matches calls this method in turn.
    /// </summary>
    protected override bool MatchesChild(object idOrTarget)
    {
        foreach (var (_, t) in _items)
            if (t.Matches(idOrTarget)) return true;
        return false;
    }
}
