/*
 * Places a world object at a corner, edge middle or centre of the safe area. Each frame Update
 * calls Refresh, which compares the current inputs with the _last fields and calls ApplySafeArea
 * only on a difference. That method records the inputs, turns the area into viewport fractions and
 * has the camera map the chosen point into the world.
 */
using System.Numerics;
using Tintaloo.Engine;
using ZORVA.MODULE;

namespace Tintaloo.CommonUI.UIKit;

/// <summary>
/// Pins a world object to one of nine points of the usable screen area, seen through a camera; it moves again
/// whenever the area, the anchor, the screen size or the object's world scale changes.
/// </summary>
public class GameViewAnchor : Component
{
    public bool ConformX = true;
    public bool ConformY = true;
    /// <summary>The camera whose viewport the anchor lies in; the main camera when unset.</summary>
    public Camera? followCamera;
    public GameViewAnchorPos anchorPostion = GameViewAnchorPos.Center;
    public SimDevice Sim = SimDevice.None;
    public Rect[] NSA_iPhoneX = SafeAreaRules.NSA_iPhoneX.ToArray();
    public Rect[] NSA_iPhoneXsMax = SafeAreaRules.NSA_iPhoneXsMax.ToArray();

    private Rect _lastSafeArea;
    /// <summary>
    /// No anchor has the value -1, so the first Refresh applies whatever the other fields hold.
    /// </summary>
    private int _lastAnchorPos = -1;
    private int _lastScreenWidth;
    private int _lastScreenHeight;
    private Vector3 _lastLossyScale;

    protected override void Update() => Refresh();

    public void Refresh()
    {
        var safe = GetSafeArea();
        if (safe != _lastSafeArea || (int)anchorPostion != _lastAnchorPos || Screen.Width != _lastScreenWidth
            || Screen.Height != _lastScreenHeight || Transform.LossyScale != _lastLossyScale)
            ApplySafeArea(safe);
    }

    /// <summary>
    /// A simulated rect is used as it is; only the real safe area goes through the notch cut.
    /// </summary>
    public Rect GetSafeArea() =>
        SafeAreaRules.Simulated(Sim, NSA_iPhoneX, NSA_iPhoneXsMax) ?? SafeAreaRules.CutNotches(Screen.SafeArea);

    public void ApplySafeArea(Rect r)
    {
        if (!followCamera.Exists()) followCamera = Camera.Main;
        // The area is kept as it was before Conform, since Refresh compares it with a fresh
        // GetSafeArea; a conformed one could differ every frame and force constant reapplying.
        _lastSafeArea = r;
        _lastAnchorPos = (int)anchorPostion;
        _lastScreenWidth = Screen.Width;
        _lastScreenHeight = Screen.Height;
        _lastLossyScale = Transform.LossyScale;
        r = SafeAreaRules.Conform(r, ConformX, ConformY);
        float w = Screen.Width, h = Screen.Height;
        // With an area of y=100 and height 1800 on a 1000x2000 screen, bottom is 0.05, top 0.95
        // and cy 0.5.
        float left = r.X / w, bottom = r.Y / h, right = (r.X + r.Width) / w, top = (r.Y + r.Height) / h;
        float cx = (left + right) / 2, cy = (bottom + top) / 2;
        var anchor = anchorPostion switch
        {
            GameViewAnchorPos.Top_Left => new Vector2(left, top),
            GameViewAnchorPos.Top_Right => new Vector2(right, top),
            GameViewAnchorPos.Top => new Vector2(cx, top),
            GameViewAnchorPos.Left => new Vector2(left, cy),
            GameViewAnchorPos.Right => new Vector2(right, cy),
            GameViewAnchorPos.Bottom => new Vector2(cx, bottom),
            GameViewAnchorPos.Bottom_Left => new Vector2(left, bottom),
            GameViewAnchorPos.Bottom_Right => new Vector2(right, bottom),
            GameViewAnchorPos.Center => new Vector2(cx, cy),
            _ => throw new ArgumentOutOfRangeException(nameof(anchorPostion), anchorPostion, "Unknown anchor position"),
        };
        if (followCamera != null)
        {
            Transform.Position = followCamera.ViewportToWorldPoint(new Vector3(anchor, 0));
            // Setting the world position can also change local Z, so it is zeroed afterwards to
            // hold the object on its parent's plane.
            Transform.LocalPosition = Transform.LocalPosition with { Z = 0 };
        }
        SafeAreaRules.LogApplied(Name, r);
    }

    public static bool IsIphoneXSeries() => SafeAreaRules.IsTallScreen();
}
