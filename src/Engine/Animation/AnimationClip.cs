namespace Tintaloo.Engine;

/// <summary>What a curve of a clip drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The object's active flag: on while the curve is at 0.5 or above.</summary>
    Active,
    /// <summary>The alpha of the object's canvas group.</summary>
    GroupAlpha,
    /// <summary>A UI rect's size delta (its size when its anchors meet at a point).</summary>
    SizeX, SizeY,
    /// <summary>A UI rect's anchored position.</summary>
    AnchoredX, AnchoredY,
}

/// <summary>
/// One curve of a clip: the object at <see cref="Path"/> below the animator ("" for the animator's own object,
/// "Body/Arm" for a descendant) and the property it drives. Positions, rotations (Euler degrees) and scales are local.
/// </summary>
public sealed record CurveBinding(string Path, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>A named call made when a clip passes a time; delivered to the animator's object (see <see cref="Animator"/>).</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string? StringParameter = null, float FloatParameter = 0f, int IntParameter = 0);

/// <summary>Implemented by components whose colour a clip can drive (sprites, UI graphics); otherwise a renderer's material colour is used.</summary>
public interface IAnimatableColor
{
    Color Color { get; set; }
}

/// <summary>Curves over time for transforms, colours and active flags, plus events at times.</summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<CurveBinding> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name = "") : base(name) { }

    public bool Loop { get; set; }

    /// <summary>The clip's duration: set explicitly, or the last key or event time.</summary>
    public float Length
    {
        get
        {
            if (_length is { } set) return set;
            var longest = 0f;
            for (var i = 0; i < _curves.Count; i++) longest = Math.Max(longest, _curves[i].Curve.Duration);
            for (var i = 0; i < _events.Count; i++) longest = Math.Max(longest, _events[i].Time);
            return longest;
        }
        set => _length = Math.Max(0f, value);
    }

    public IReadOnlyList<CurveBinding> Curves => _curves;
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        _curves.RemoveAll(c => c.Path == path && c.Property == property);
        _curves.Add(new CurveBinding(path, property, curve));
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        _events.Add(e);
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
