using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>Finds what lies under a pointer for the event system. UI hits come before 3D hits.</summary>
public abstract class BaseRaycaster : Component
{
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera whose view this caster's hits are in (null for overlay canvases).</summary>
    public virtual Camera? EventCamera => null;

    protected internal override void OnEnable() => GameHost.Current?.Service<UiSystem>().Add(this);
    protected internal override void OnDisable() => GameHost.Current?.FindService<UiSystem>()?.Remove(this);

    /// <summary>The ray under the pointer through the caster's camera; false when that camera is off or the pointer is outside its view.</summary>
    protected bool TryPointerRay(PointerEventData eventData, out Camera camera, out Ray ray)
    {
        ray = default;
        camera = EventCamera!;
        if (camera == null || !camera.IsActiveAndEnabled) return false;
        var p = eventData.Position;
        var r = camera.PixelRect;
        if (p.X < r.X || p.Y < r.Y || p.X >= r.XMax || p.Y >= r.YMax) return false;
        ray = camera.ScreenPointToRay(p);
        return true;
    }
}

/// <summary>
/// Hits the graphics of its canvas (nested canvases included) under a screen point, topmost first: a graphic must be
/// active, enabled, a ray-cast target, inside every rect mask above it and not under a canvas group that lets
/// ray casts through.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    public bool IgnoreReversedGraphics = true;

    public Canvas? Canvas => GetComponent<Canvas>();

    public override Camera? EventCamera
    {
        get
        {
            var c = Canvas;
            return c != null && c.RenderMode != RenderMode.ScreenSpaceOverlay ? c.WorldCamera : null;
        }
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        GameHost.Current?.Service<UiSystem>().RaycastCanvas(canvas, this, eventData.Position, results);
    }
}

/// <summary>Hits 3D colliders through its camera along the ray under the pointer, nearest first.</summary>
public class PhysicsRaycaster : BaseRaycaster
{
    public int EventMask = -1;
    public float MaxDistance = float.PositiveInfinity;

    public override Camera? EventCamera => GetComponent<Camera>() ?? Camera.Main;

    // The hits of the last cast, kept: the event system casts for the pointer every frame.
    private readonly List<RaycastHit> _hits = new();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (!TryPointerRay(eventData, out var cam, out var ray)) return;
        var far = MathF.Min(MaxDistance, cam.FarClipPlane - cam.NearClipPlane);
        var hits = _hits;
        Physics.RaycastAll(ray, hits, far, cam.CullingMask & EventMask);
        for (var i = 0; i < hits.Count; i++)
            results.Add(new RaycastResult
            {
                SceneObject = hits[i].SceneObject, Module = this, Distance = hits[i].Distance, Index = results.Count,
                Depth = int.MinValue, WorldPosition = hits[i].Point, WorldNormal = hits[i].Normal, ScreenPosition = eventData.Position,
            });
    }
}

/// <summary>The standard pointer and key input for an event system; the event system does the work when it is there.</summary>
public sealed class StandaloneInputModule : Component
{
    public string SubmitButton = "Submit";
    public string CancelButton = "Cancel";
}
