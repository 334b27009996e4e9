namespace Tintaloo.Engine;

/// <summary>A tween of one value between a start and an end, read and written through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private T _end;
    // The end as asked for, before a relative or rotation end is worked out from the start.
    private T _endAsSet;
    private T _start = default!;
    private T? _from;
    private bool _hasFrom;
    private bool _relative;

    /// <summary>Works the end out from the start when the tween begins (rotations choosing their way round).</summary>
    internal Func<T, T, T>? EndFromStart;

    /// <summary>Extra change laid over the eased value (shakes and punches), by linear progress; zero at both ends.</summary>
    internal Func<float, T>? Offset;

    public Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add = null)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _endAsSet = end;
        _lerp = lerp;
        _add = add;
        Duration = Math.Max(0, duration);
        Register();
    }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>The end is an offset from the value the tween starts at.</summary>
    public override Tween SetRelative(bool relative = true) { _relative = relative && _add != null; return this; }

    /// <summary>Starts from <paramref name="from"/> (set at once) and goes to the end value.</summary>
    public Tweener<T> From(T from)
    {
        _from = from;
        _hasFrom = true;
        _setter(from);
        return this;
    }

    /// <summary>Changes the end value; a started tween keeps its start.</summary>
    public void ChangeEndValue(T end) => _end = _endAsSet = end;

    /// <summary>Changes the end value and the length, for a tween about to be played again (<see cref="Tween.Replay"/>).</summary>
    public Tweener<T> ChangeEndValue(T end, float duration)
    {
        _end = _endAsSet = end;
        Duration = Math.Max(0, duration);
        return this;
    }

    protected override void CaptureStart()
    {
        _start = _hasFrom ? _from! : _getter();
        _end = _endAsSet;
        if (_relative) _end = _add!(_start, _end);
        if (EndFromStart != null) _end = EndFromStart(_start, _end);
    }

    protected override void Apply(float eased, float linear, int increment)
    {
        var v = _lerp(_start, _end, eased + increment);
        if (Offset != null && _add != null) v = _add(v, Offset(linear));
        _setter(v);
    }
}
