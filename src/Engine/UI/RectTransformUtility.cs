using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// Where UI objects land on the screen and in a camera's view. Every canvas draws in screen pixels (a camera canvas
/// over its camera's viewport), so a UI object's world position is its screen position; these helpers say so in one
/// place and turn screen points into a camera's viewport fractions.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point (pixels, bottom-left origin) of a world point: UI points as they are, others through the camera.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world, bool isUi = true)
    {
        if (isUi || camera == null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A screen point as fractions of a camera's viewport (0..1 inside it), or of the screen without a camera.</summary>
    public static Vector2 ScreenToViewport(Camera? camera, Vector2 screen)
    {
        var r = camera != null ? camera.PixelRect : new RectInt(0, 0, Graphics.ScreenWidth, Graphics.ScreenHeight);
        return new Vector2((screen.X - r.X) / Math.Max(1, r.Width), (screen.Y - r.Y) / Math.Max(1, r.Height));
    }

    /// <summary>A UI rect's pivot as fractions of a camera's viewport: in view when both lie in 0..1.</summary>
    public static Vector2 WorldToViewportPoint(Camera? camera, RectTransform rect) =>
        ScreenToViewport(camera, WorldToScreenPoint(camera, rect.Position));

    /// <summary>A UI rect's four corners on the screen (bottom-left, top-left, top-right, bottom-right).</summary>
    public static void GetScreenCorners(RectTransform rect, Vector2[] into)
    {
        if (into.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(into));
        var r = rect.Rect;
        var m = rect.LocalToWorld;
        into[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        into[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        into[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        into[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>True when a screen point lies in the rect.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera = null) => rect.ContainsScreenPoint(screen);

    /// <summary>A screen point in the rect's local space (its pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = rect.ScreenToLocal(screen);
        return true;
    }

    /// <summary>A screen point in world space on the rect's plane (UI world space is screen pixels).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector3 world)
    {
        world = new Vector3(screen, rect.Position.Z);
        return true;
    }
}
