using System.Numerics;

namespace Tintaloo.Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn over the camera's viewport, sorted with its sorting layer and order.</summary>
    ScreenSpaceCamera,
    /// <summary>Laid out like a camera canvas; placed by its own transform.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI elements. A root canvas sizes its rect transform to the screen (divided by its scale
/// factor) so that world space under an overlay canvas is screen pixels, origin bottom-left. A nested canvas is
/// drawn with its parent unless it overrides sorting.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera;
    public float PlaneDistance = 100f;
    public string SortingLayerName = "Default";
    public int SortingOrder;
    /// <summary>A nested canvas that sorts and draws on its own instead of with its parent.</summary>
    public bool OverrideSorting;
    public float ReferencePixelsPerUnit = 100f;

    private float _scaleFactor = 1f;

    /// <summary>Screen pixels per canvas unit (set by a canvas scaler when there is one).</summary>
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = value > 0 ? value : 1f; }

    internal int RegistrationOrder;

    public RectTransform? RectTransform => Transform as RectTransform;

    public bool IsRootCanvas => RootCanvasOf(Transform.Parent) == null;

    /// <summary>The outermost enabled canvas above (or this one).</summary>
    public Canvas RootCanvas => RootCanvasOf(Transform.Parent) is { } r ? r.RootCanvas : this;

    public int SortingLayerId => SortingLayer.GetLayerValueFromName(SortingLayerName);

    /// <summary>The canvas whose sorting applies to this one's drawing.</summary>
    internal Canvas SortingCanvas => IsRootCanvas || OverrideSorting ? this : RootCanvasOf(Transform.Parent)!.SortingCanvas;

    /// <summary>The screen rectangle a root canvas covers (the camera's viewport for camera canvases).</summary>
    public Rect PixelRect
    {
        get
        {
            if (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera.Exists())
                return WorldCamera!.PixelRect;
            return new Rect(0, 0, Graphics.ScreenWidth, Graphics.ScreenHeight);
        }
    }

    private static Canvas? RootCanvasOf(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>Fits a root canvas to its screen rectangle; nested canvases keep their own layout.</summary>
    internal void FitToScreen()
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace) return;
        if (Transform is not RectTransform rt) return;
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.IsActiveAndEnabled) scaler.Apply(this);
        var screen = PixelRect;
        var k = ScaleFactor;
        var size = new Vector2(screen.Width / k, screen.Height / k);
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.Zero) rt.AnchorMax = Vector2.Zero;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var scale = new Vector3(k, k, k);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        var centre = new Vector3(screen.Center, 0);
        if (rt.Parent == null ? rt.LocalPosition != centre : rt.Position != centre) rt.Position = centre;
    }

    /// <summary>Fits canvases and runs layout now, so rectangles are current before the frame's own pass.</summary>
    public static void ForceUpdateCanvases() => GameHost.Current?.Service<UiSystem>().Refresh();

    protected internal override void OnEnable() => GameHost.Current?.Service<UiSystem>().Add(this);
    protected internal override void OnDisable() => GameHost.Current?.FindService<UiSystem>()?.Remove(this);
}
