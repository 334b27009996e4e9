namespace Tintaloo.Engine;

/// <summary>A number that is either constant or picked at random between two bounds for each particle.</summary>
public readonly record struct MinMaxFloat(float Min, float Max)
{
    public MinMaxFloat(float constant) : this(constant, constant) { }

    public static implicit operator MinMaxFloat(float constant) => new(constant);

    public float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * (float)random.NextDouble();
}

/// <summary>A colour that is either constant or picked at random between two colours for each particle.</summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public MinMaxColor(Color constant) : this(constant, constant) { }

    public static implicit operator MinMaxColor(Color constant) => new(constant);

    public Color Pick(Random random) => Min == Max ? Min : Color.Lerp(Min, Max, (float)random.NextDouble());
}

/// <summary>Colours along 0..1 (a particle's life), blended between keys; empty means white.</summary>
public sealed class Gradient
{
    private (float Time, Color Color)[] _keys;

    public Gradient() => _keys = [];

    public Gradient(params (float Time, Color Color)[] keys) => _keys = keys.OrderBy(k => k.Time).ToArray();

    public IReadOnlyList<(float Time, Color Color)> Keys => _keys;

    /// <summary>The keys as a template stores them.</summary>
    [SerializeField]
    private GradientKey[] ColorKeys
    {
        get => Array.ConvertAll(_keys, k => new GradientKey(k.Time, k.Color));
        set => _keys = (value ?? []).OrderBy(k => k.Time).Select(k => (k.Time, k.Color)).ToArray();
    }

    public Color Evaluate(float t)
    {
        var keys = _keys;
        if (keys.Length == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        if (t >= keys[^1].Time) return keys[^1].Color;
        var i = 1;
        while (keys[i].Time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        return Color.Lerp(a.Color, b.Color, b.Time == a.Time ? 1f : (t - a.Time) / (b.Time - a.Time));
    }
}

/// <summary>One colour of a gradient at a point of 0..1.</summary>
public readonly record struct GradientKey(float Time, Color Color);

/// <summary>A number of particles emitted at once, a time after the system starts playing (each loop).</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

public enum ParticleShape
{
    /// <summary>Outwards in every direction from a sphere of <see cref="ParticleSystem.ShapeRadius"/>.</summary>
    Sphere,
    /// <summary>Along the object's forward axis, spread by <see cref="ParticleSystem.ShapeAngle"/> degrees.</summary>
    Cone,
}
