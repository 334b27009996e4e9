/*
 * Keeps a box as a centre and a half-size and works out its size and corners on demand, so there
 * is no cached corner to keep in step. Growing a box goes the other way: new corners are computed,
 * and FromMinMax turns them back into centre and half-size. The overlap and ray tests all work on
 * the Min and Max corners and expect Min to be no greater than Max on each axis. A ray carries a
 * normalized direction, so hit distances come out in world units.
 */
using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// The constructor takes the full size and halves it, so max - min goes in unhalved: corners 0
    /// and 4 give centre 2 and half-size 2. Swapped corners are not sorted; they give negative
    /// extents, and Contains then fails for every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 min, Vector3 max) => this = FromMinMax(min, max);

    /// <summary>
    /// A default box is a point at the origin, so growing one also takes in the origin; start from
    /// a box at the first point instead.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        var min = Vector3.Min(Min, other.Min);
        var max = Vector3.Max(Max, other.Max);
        SetMinMax(min, max);
    }

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Boxes that only touch at a face count as intersecting.
    /// </summary>
    public readonly bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>Slab test; <paramref name="distance"/> is where the ray enters (0 when it starts inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        var inv = new Vector3(1f / ray.Direction.X, 1f / ray.Direction.Y, 1f / ray.Direction.Z);
        return RaySlab(ray.Origin, inv, Min, Max, float.PositiveInfinity, out distance);
    }

    internal static bool RaySlab(Vector3 origin, Vector3 invDir, Vector3 min, Vector3 max, float maxDistance, out float tNear)
    {
        // For a ray from (0,0,-5) along +Z and a box from -1 to 1, Z gives 4 and 6 while X and Y
        // give minus and plus infinity; the latest entry 4 is before the earliest exit 6, so it
        // hits at 4.
        var t1 = (min - origin) * invDir;
        var t2 = (max - origin) * invDir;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        // NaN (0 * inf on a slab face) is treated as "no constraint" by the Max/Min fallbacks below.
        tNear = MathF.Max(MathF.Max(Fix(tmin.X, float.NegativeInfinity), Fix(tmin.Y, float.NegativeInfinity)), MathF.Max(Fix(tmin.Z, float.NegativeInfinity), 0f));
        var tFar = MathF.Min(MathF.Min(Fix(tmax.X, float.PositiveInfinity), Fix(tmax.Y, float.PositiveInfinity)), MathF.Min(Fix(tmax.Z, float.PositiveInfinity), maxDistance));
        return tNear <= tFar;
    }

    private static float Fix(float v, float fallback) => float.IsNaN(v) ? fallback : v;

    /// <summary>The box that holds this box after a transform (row-vector convention).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Absolute values stop rotated axes from cancelling out: a quarter turn about Z takes
        // half-size (1,2,3) to (2,1,3).
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center {Center}, Extents {Extents}";
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // A zero direction cannot be normalized, so it becomes +Z.
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin {Origin}, Dir {Direction}";
}
