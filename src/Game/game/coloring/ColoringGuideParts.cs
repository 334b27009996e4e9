using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Doll;

namespace Tintaloo.Game.Coloring;

/// <summary>
/// What the colouring and squeeze tutorial points at and acts on, given by the page as it builds its views. Parts the
/// page has not given are missing to the tutorial: a step that needs one ends without its hint.
/// </summary>
public sealed class ColoringGuideParts
{
    public const string PointGuideName = "PointGuide";
    public const string IconName = "Icon";

    /// <summary>Whether the page is still there; the tutorial's waits end quietly once it has gone.</summary>
    public Func<bool> alive = static () => true;

    /// <summary>The page's step (0 until the doll has been coloured once).</summary>
    public Func<int> gameStep = static () => 0;

    /// <summary>Where a point of the doll's world shows on the screen (the UI's world); the point itself by default.</summary>
    public Func<Vector3, Vector3> dollToScreen = static p => p;

    /// <summary>The view of the doll being coloured.</summary>
    public Func<DollView?> dollView = static () => null;

    /// <summary>The page's colouring state: the brush and the parts' materials.</summary>
    public Func<DataDoll?> dataDoll = static () => null;

    /// <summary>The material side bar's tabs, its current material cells and the show side bar's current cells.</summary>
    public Func<IReadOnlyList<IController>?> materialTabs = static () => null;
    public Func<IReadOnlyList<IController>?> materialCells = static () => null;
    public Func<IReadOnlyList<IController>?> showCells = static () => null;

    /// <summary>The Finish button's view.</summary>
    public Func<SceneObject?> finishButton = static () => null;

    /// <summary>The two-finger hint popup, made and not yet presented.</summary>
    public Func<IController?> twoFingerHint = static () => null;

    /// <summary>The effect and sound of colouring with a material at a hit on the doll, as the page plays them.</summary>
    public Action<string, RaycastHit>? playColoringEffect;

    /// <summary>
    /// Where a tap inside the spotlight meets the doll: by default a ray from the touch's world position along the
    /// forward direction of the camera that took the press, hitting the doll view's own mesh collider.
    /// </summary>
    public Func<SceneObject, TouchEventData, RaycastHit?>? castOnDoll;

    /// <summary>
    /// Finds the doll through a display's picture: a tap is cast from the picture into the doll's world onto the doll's
    /// collider, and a point of the doll shows where the picture shows it.
    /// </summary>
    public void SeeThrough(UIDisplayDoll display)
    {
        castOnDoll = (_, touch) =>
            display.TryDollRay(touch.screenPosition, out var ray) && display.doll?.dollView?.dollMeshCollider is { } collider
            && collider.Exists() && collider.Raycast(ray, out var hit, float.PositiveInfinity) ? hit : null;
        dollToScreen = point => PointOnPicture(display, point);
    }

    /// <summary>A point of the doll's world where the display's picture shows it (the point itself without a picture).</summary>
    public static Vector3 PointOnPicture(UIDisplayDoll display, Vector3 point)
    {
        var camera = display.doll?.dollView?.camera;
        if (camera == null || display.target?.Transform is not RectTransform rect) return point;
        var corners = new Vector2[4];
        RectTransformUtility.GetScreenCorners(rect, corners);
        var viewport = camera.WorldToViewportPoint(point);
        var screen = corners[0] + (corners[2] - corners[0]) * new Vector2(viewport.X, viewport.Y);
        return new Vector3(screen, 0);
    }

    /// <summary>Where the tutorial's analytics events go.</summary>
    public Action<string, object[]> track = static (name, values) => ZORVA.Brightquill.BrightquillHelper.Instance?.Track(name, values);
}
