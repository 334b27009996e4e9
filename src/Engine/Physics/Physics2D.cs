/*
 * Overlap queries for flat colliders, which work in world XY and use z only as a depth to filter
 * and order by. Colliders register with the host's PhysicsService while enabled, and the static
 * queries read its list, filter by active state, layer and depth, then ask each remaining collider
 * for its own shape test. Box tests go through an oriented rectangle built afresh from the
 * transform for each call, so moved objects need no update step. Results come lowest z first, and
 * the single-result calls take the first of them.
 */
using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>A flat shape in the object's XY plane for point, circle and box queries; its depth is the object's z.</summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }

    /// <summary>
    /// The order of registration is the order of Colliders2D, which decides ties between colliders
    /// at equal depth. Without a current host nothing is registered.
    /// </summary>
    protected internal override void OnEnable() => GameHost.Current?.Service<PhysicsService>().Add(this);
    protected internal override void OnDisable() => GameHost.Current?.FindService<PhysicsService>()?.Remove(this);

    public float Depth => Transform.Position.Z;

    public abstract bool OverlapPoint(Vector2 point);
    public abstract bool OverlapCircle(Vector2 centre, float radius);
    /// <summary>Overlap with a box of a size turned by <paramref name="angle"/> degrees about z.</summary>
    public abstract bool OverlapBox(Vector2 centre, Vector2 size, float angle);

    /// <summary>
    /// The offset passes through the whole transform before z is dropped, so it moves, turns and
    /// scales with the object.
    /// </summary>
    protected Vector2 WorldCentre => Flat(Transform.TransformPoint(new Vector3(Offset, 0)));

    protected static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider2D.Offset"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal Obb2 WorldBox()
    {
        var s = Transform.LossyScale;
        // Dropping z shortens an axis when the object is tilted out of the plane, so it is
        // normalised again. An axis pointing straight along z has no length left and falls back to
        // the world axis, which avoids dividing by zero.
        var right = Flat(Transform.TransformDirection(Vector3.UnitX));
        var up = Flat(Transform.TransformDirection(Vector3.UnitY));
        right = right.LengthSquared() > 0 ? Vector2.Normalize(right) : Vector2.UnitX;
        up = up.LengthSquared() > 0 ? Vector2.Normalize(up) : Vector2.UnitY;
        // Abs keeps the half sizes non-negative under mirrored scales, as the clamp in DistanceTo
        // requires: size (2, 1) at scale (-3, 2) gives half sizes (3, 1).
        return new Obb2(WorldCentre, right, up, new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f);
    }

    public override bool OverlapPoint(Vector2 point) => WorldBox().Contains(point);
    /// <summary>
    /// The distance is 0 for a centre inside the box, so even a circle of radius 0 overlaps there.
    /// </summary>
    public override bool OverlapCircle(Vector2 centre, float radius) => WorldBox().DistanceTo(centre) <= radius;
    public override bool OverlapBox(Vector2 centre, Vector2 size, float angle) => WorldBox().Overlaps(Obb2.FromAngle(centre, size, angle));
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    private float WorldRadius
    {
        // The larger absolute scale wins, so the shape stays a circle under uneven scaling: radius
        // 0.5 at scale (2, -3) gives 1.5.
        get { var s = Transform.LossyScale; return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); }
    }

    public override bool OverlapPoint(Vector2 point) => Vector2.Distance(point, WorldCentre) <= WorldRadius;
    public override bool OverlapCircle(Vector2 centre, float radius) => Vector2.Distance(centre, WorldCentre) <= WorldRadius + radius;
    /// <summary>
    /// The roles are swapped here: the queried box measures its distance to this circle's centre.
    /// </summary>
    public override bool OverlapBox(Vector2 centre, Vector2 size, float angle) => Obb2.FromAngle(centre, size, angle).DistanceTo(WorldCentre) <= WorldRadius;
}

/// <summary>An oriented rectangle: centre, two unit axes and half sizes along them.</summary>
internal readonly record struct Obb2(Vector2 Centre, Vector2 AxisX, Vector2 AxisY, Vector2 Half)
{
    public static Obb2 FromAngle(Vector2 centre, Vector2 size, float angleDegrees)
    {
        var a = angleDegrees * MathUtil.Deg2Rad;
        var x = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // (-x.Y, x.X) is the X axis turned a quarter turn counter-clockwise. Abs makes a negative
        // size act like a positive one.
        return new Obb2(centre, x, new Vector2(-x.Y, x.X), Vector2.Abs(size) * 0.5f);
    }

    public bool Contains(Vector2 p)
    {
        // Projecting the offset onto the unit axes gives box coordinates to compare with the half
        // sizes. Points on the edge count as inside.
        var d = p - Centre;
        return MathF.Abs(Vector2.Dot(d, AxisX)) <= Half.X && MathF.Abs(Vector2.Dot(d, AxisY)) <= Half.Y;
    }

    public float DistanceTo(Vector2 p)
    {
        var d = p - Centre;
        var lx = Vector2.Dot(d, AxisX);
        var ly = Vector2.Dot(d, AxisY);
        // Clamping finds the nearest point of the box in its own coordinates, and what is left
        // over is the gap. With half sizes (2, 1), a point at (5, 5) clamps to (2, 1), leaving (3,
        // 4) and a distance of 5. Math.Clamp throws if a half size is negative.
        var cx = Math.Clamp(lx, -Half.X, Half.X);
        var cy = Math.Clamp(ly, -Half.Y, Half.Y);
        return new Vector2(lx - cx, ly - cy).Length();
    }

    /// <summary>Separating-axis test on the four edge directions.</summary>
    public bool Overlaps(Obb2 o)
    {
        // Opposite edges of a rectangle share a direction, so two axes from each box are enough.
        foreach (var axis in new[] { AxisX, AxisY, o.AxisX, o.AxisY })
        {
            var dist = MathF.Abs(Vector2.Dot(o.Centre - Centre, axis));
            // Half the width of this box's shadow on the axis. For a unit box and another turned
            // 45 degrees, the first box's X axis gives ra = 0.5 and rb of about 0.707, so centres
            // more than 1.207 apart along it are separated.
            var ra = Half.X * MathF.Abs(Vector2.Dot(AxisX, axis)) + Half.Y * MathF.Abs(Vector2.Dot(AxisY, axis));
            var rb = o.Half.X * MathF.Abs(Vector2.Dot(o.AxisX, axis)) + o.Half.Y * MathF.Abs(Vector2.Dot(o.AxisY, axis));
            // One axis with a gap proves the boxes apart. Boxes that just touch count as
            // overlapping.
            if (dist > ra + rb) return false;
        }
        return true;
    }
}

/// <summary>Point, circle and box overlap queries against 2D colliders, with a layer mask and a depth range.</summary>
public static class Physics2D
{
    /// <summary>
    /// Every bit is set. The queries here default to this mask, so layer 2, which ray casts skip by
    /// default, is included.
    /// </summary>
    public const int AllLayers = -1;

    private static IEnumerable<Collider2D> Candidates(int layerMask, float minDepth, float maxDepth)
    {
        var service = GameHost.Current?.FindService<PhysicsService>();
        if (service == null) yield break;
        // Iterates over a copy, so a collider enabled or disabled during the walk does not
        // invalidate the enumeration.
        foreach (var c in service.Colliders2D.ToArray())
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << (c.SceneObject.Layer & 31))) == 0) continue;
            var z = c.Depth;
            if (z < minDepth || z > maxDepth) continue;
            yield return c;
        }
    }

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        OverlapPointAll(point, layerMask, minDepth, maxDepth).FirstOrDefault();

    /// <summary>Every collider containing the point, nearest the viewer (lowest z) first.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        var found = new List<Collider2D>();
        OverlapPoint(point, found, layerMask, minDepth, maxDepth);
        return found.ToArray();
    }

    /// <summary>
    /// The same colliders into <paramref name="results"/> (emptied first), for a caller that asks every frame;
    /// colliders at one depth stay in the order they were enabled.
    /// </summary>
    public static void OverlapPoint(Vector2 point, List<Collider2D> results, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        // Cleared before the service lookup, so without a host the caller gets an empty list and
        // not the results of an earlier call.
        results.Clear();
        var service = GameHost.Current?.FindService<PhysicsService>();
        if (service == null) return;
        var all = service.Colliders2D;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || (layerMask & (1 << (c.SceneObject.Layer & 31))) == 0) continue;
            var z = c.Depth;
            if (z < minDepth || z > maxDepth || !c.OverlapPoint(point)) continue;
            // A stable insertion by depth: few colliders hold one point.
            var at = results.Count;
            while (at > 0 && results[at - 1].Depth > z) at--;
            // With depths 1, 3, 3 in the list, a new 2 goes in at index 1 and a new 3 at the end,
            // because the walk back passes strictly greater depths only.
            results.Insert(at, c);
        }
    }

    public static Collider2D? OverlapCircle(Vector2 centre, float radius, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        OverlapCircleAll(centre, radius, layerMask, minDepth, maxDepth).FirstOrDefault();

    /// <summary>
    /// OrderBy is stable, so colliders at one depth keep the order they were enabled in, as in
    /// OverlapPoint.
    /// </summary>
    public static Collider2D[] OverlapCircleAll(Vector2 centre, float radius, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        Candidates(layerMask, minDepth, maxDepth).Where(c => c.OverlapCircle(centre, radius)).OrderBy(c => c.Depth).ToArray();

    public static Collider2D? OverlapBox(Vector2 centre, Vector2 size, float angle, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        OverlapBoxAll(centre, size, angle, layerMask, minDepth, maxDepth).FirstOrDefault();

    /// <summary>
    /// The angle is in degrees, and each collider tested builds the query rectangle from it again.
    /// </summary>
    public static Collider2D[] OverlapBoxAll(Vector2 centre, Vector2 size, float angle, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        Candidates(layerMask, minDepth, maxDepth).Where(c => c.OverlapBox(centre, size, angle)).OrderBy(c => c.Depth).ToArray();
}
