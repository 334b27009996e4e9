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

    /// <summary>Where the tutorial's analytics events go.</summary>
    public Action<string, object[]> track = static (name, values) => ZORVA.Brightquill.BrightquillHelper.Instance?.Track(name, values);
}
