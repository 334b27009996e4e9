using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Sits on a dark image and cuts a sharp rectangular hole in it round a target set on the view; <see cref="scale"/>
/// widens the hole from the target (1) to twice the screen (0), which uncovers everything. Each frame it writes the
/// hole into the image's own copy of its material (the shader "ShadowMask").
/// </summary>
public sealed class ShadowMaskAdapter : Component
{
    private static readonly int HalfWidthId = Shader.PropertyToID("_HalfWidth");
    private static readonly int HalfHeightId = Shader.PropertyToID("_HalfHeight");
    private static readonly int CenterId = Shader.PropertyToID("_Center");

    private readonly CanvasCorners _corners = new();

    public RectTransform? target;
    public float scale = 1f;

    private float width;
    private float height;
    private Vector4 center;
    private Graphic? graphic;
    private Canvas? canvas;
    private RectTransform? rectTransform;

    public float Width => width;
    public float Height => height;
    public Vector4 Center => center;

    protected override void Start()
    {
        graphic = GetComponent<Graphic>();
        rectTransform = Transform as RectTransform;
        canvas = target?.SceneObject.GetComponentInParent<Canvas>();
        if (graphic?.Material != null) graphic.Material = new Material(graphic.Material);
    }

    protected override void Update() => UpdateToTarget(scale);

    public void UpdateToTarget(float progress)
    {
        if (!ShapeMaskAdapter.Alive(target) || rectTransform == null) return;
        var r = CanvasRect(target!);
        width = r.Width * progress + (1f - progress) * Screen.Width * 2f;
        height = r.Height * progress + (1f - progress) * Screen.Height * 2f;
        var local = rectTransform.InverseTransformPoint(target!.Position);
        var own = CanvasRect(rectTransform);
        var mine = rectTransform.Rect;
        center = new Vector4(local.X - (mine.X + mine.Width / 2f), local.Y - (mine.Y + mine.Height / 2f), own.Width, own.Height);

        var material = graphic?.Material;
        if (material == null) return;
        material.SetFloat(HalfWidthId, width / 2f);
        material.SetFloat(HalfHeightId, height / 2f);
        material.SetVector(CenterId, center);
    }

    // Without a canvas there is nothing to measure in: an empty rectangle.
    private Rect CanvasRect(RectTransform t) => canvas.Exists() ? _corners.Measure(t, canvas!) : default;
}
