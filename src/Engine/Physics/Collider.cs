using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>A shape ray casts can hit. Enabled colliders of active objects take part.</summary>
public abstract class Collider : Component
{
    /// <summary>Kept for callers that tell triggers apart; ray casts hit triggers too.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>World-space bounds.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The nearest hit of this collider within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);

    protected internal override void OnEnable() => GameHost.Current?.Service<PhysicsService>().Add(this);
    protected internal override void OnDisable() => GameHost.Current?.FindService<PhysicsService>()?.Remove(this);

    /// <summary>The ray in the collider's local space; distances along it equal world distances.</summary>
    protected (Vector3 Origin, Vector3 Direction) ToLocal(Ray ray)
    {
        var inv = Transform.WorldToLocal;
        return (Vector3.Transform(ray.Origin, inv), Vector3.TransformNormal(ray.Direction, inv));
    }

    protected Vector3 NormalToWorld(Vector3 localNormal)
    {
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(Transform.WorldToLocal));
        return n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
    }
}

/// <summary>A box centred at <see cref="Center"/> in local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorld);

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var (o, d) = ToLocal(ray);
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        if (!Bounds.RaySlab(o, inv, min, max, maxDistance, out var t)) return false;
        var p = o + d * t;
        // The face hit is the one whose slab the point lies on.
        var rel = (p - Center) / (Size * 0.5f);
        var a = Vector3.Abs(rel);
        var n = a.X >= a.Y && a.X >= a.Z ? new Vector3(MathF.Sign(rel.X), 0, 0) : a.Y >= a.Z ? new Vector3(0, MathF.Sign(rel.Y), 0) : new Vector3(0, 0, MathF.Sign(rel.Z));
        hit = new RaycastHit { Point = ray.GetPoint(t), Normal = NormalToWorld(n), Distance = t, TriangleIndex = -1, SubMeshIndex = -1, Collider = this };
        return true;
    }
}

/// <summary>A sphere centred at <see cref="Center"/> in local space.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    private float WorldRadius
    {
        get { var s = Vector3.Abs(Transform.LossyScale); return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); }
    }

    public override Bounds Bounds => new(Transform.TransformPoint(Center), new Vector3(WorldRadius * 2));

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var c = Transform.TransformPoint(Center);
        var r = WorldRadius;
        var oc = ray.Origin - c;
        var b = Vector3.Dot(oc, ray.Direction);
        var q = oc.LengthSquared() - r * r;
        var disc = b * b - q;
        if (disc < 0) return false;
        var sq = MathF.Sqrt(disc);
        var t = -b - sq;
        if (t < 0) t = q <= 0 ? 0 : -b + sq;
        if (t < 0 || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit { Point = p, Normal = Vector3.Normalize(p - c), Distance = t, TriangleIndex = -1, SubMeshIndex = -1, Collider = this };
        return true;
    }
}
