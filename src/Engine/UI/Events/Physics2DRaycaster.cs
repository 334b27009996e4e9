using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// Hits 2D colliders through its camera: the ray under the pointer meets the plane z = 0 (where 2D objects lie;
/// an orthographic camera looking along z sees the same point at any depth), and every collider holding that point is
/// hit, nearest the viewer first.
/// </summary>
public sealed class Physics2DRaycaster : BaseRaycaster
{
    public int EventMask = -1;

    public override Camera? EventCamera => GetComponent<Camera>() ?? Camera.Main;

    // The colliders of the last cast, kept: the event system casts for the pointer every frame.
    private readonly List<Collider2D> _hits = new();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (!TryPointerRay(eventData, out var cam, out var ray)) return;
        var point = new Vector2(ray.Origin.X, ray.Origin.Y);
        if (MathF.Abs(ray.Direction.Z) > 1e-6f)
        {
            var t = -ray.Origin.Z / ray.Direction.Z;
            if (t < 0) return;
            var hit = ray.Origin + ray.Direction * t;
            point = new Vector2(hit.X, hit.Y);
        }
        var hits = _hits;
        Physics2D.OverlapPoint(point, hits, cam.CullingMask & EventMask);
        foreach (var c in hits)
            results.Add(new RaycastResult
            {
                SceneObject = c.SceneObject, Module = this, Distance = Vector3.Distance(ray.Origin, new Vector3(point, c.Depth)),
                Index = results.Count, Depth = int.MinValue, WorldPosition = new Vector3(point, c.Depth),
                WorldNormal = -Vector3.UnitZ, ScreenPosition = eventData.Position,
            });
    }
}
