using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Sits on a full-screen dark image and cuts a hole in it round one target: a circle or a rounded rectangle that can
/// shrink onto the target (the tutorial spotlight). Each frame it measures the target and writes the hole into the
/// image's own copy of the material "ShapeMask" (circle) or "RectMask" (rectangle), so the hole follows a moving
/// target. Until target, canvas and canvas scaler are all set the image is fully transparent.
/// </summary>
public sealed class ShapeMaskAdapter : Component
{
    public enum EShapeType
    {
        Circle = 0,
        Rect = 1,
    }

    public const string CircleMaterialName = "ShapeMask.mat";
    public const string RectMaterialName = "RectMask.mat";
    /// <summary>The hole's size factor when a shrink starts: far larger than the screen.</summary>
    public const float ShrinkStartSize = 20f;

    private static readonly int HalfWidthId = Shader.PropertyToID("_HalfWidth");
    private static readonly int HalfHeightId = Shader.PropertyToID("_HalfHeight");
    private static readonly int CenterId = Shader.PropertyToID("_Center");
    private static readonly int SizeId = Shader.PropertyToID("_Size");
    private static readonly int EllipseId = Shader.PropertyToID("_Ellipse");
    private static readonly int RampId = Shader.PropertyToID("_Ramp");
    private static readonly int RoundedId = Shader.PropertyToID("_Rounded");

    private readonly CanvasCorners _corners = new();

    public EShapeType shapeType = EShapeType.Circle;
    public Canvas? canvas;
    public CanvasScaler? canvasScaler;
    public RectTransform? target;
    /// <summary>Between the full-screen hole (0) and the target's own size (1).</summary>
    public float scale = 1f;
    /// <summary>A factor on the hole's half size; set to 20 and tweened down by <see cref="DoShrink"/>.</summary>
    public float size = 1f;
    public float ellipse = 2f;
    /// <summary>The rectangle's corner radius as a share of its shorter half side: 0.5 rounds it like the buttons it frames.</summary>
    public float rounded = 0.5f;
    public float ramp = 0.2f;

    private float width;
    private float height;
    private Vector4 center;
    private Graphic? graphic;
    private RectTransform? rectTransform;
    private Color maskColor;
    private Material? circleMaterial;
    private Material? rectMaterial;

    /// <summary>The hole's current size in canvas units.</summary>
    public float Width => width;
    public float Height => height;
    public Vector4 Center => center;
    public float Ellipse { get => ellipse; set => ellipse = value; }
    public float Rounded { get => rounded; set => rounded = value; }
    public float Ramp { get => ramp; set => ramp = value; }

    protected override void Awake()
    {
        graphic = GetComponent<Graphic>();
        rectTransform = Transform as RectTransform;
        if (graphic != null) maskColor = graphic.Color;
    }

    protected override void Update() => UpdateToTarget(scale);

    /// <summary>
    /// Aims the hole at <paramref name="targetParam"/>, sets its progress to <paramref name="shape"/> and shrinks its
    /// size factor from 20 to <paramref name="endSize"/> over <paramref name="duration"/> seconds, then calls back.
    /// The returned tween ends however the shrink ends (completed or killed), so callers can release what they hold.
    /// </summary>
    public Tween DoShrink(RectTransform? targetParam, EShapeType shapeTypeParam, Canvas? canvasParam, CanvasScaler? canvasScalerParam,
        float shape, float endSize, float duration, Action? callback)
    {
        shapeType = shapeTypeParam;
        canvasScaler = canvasScalerParam;
        target = targetParam;
        canvas = canvasParam;
        scale = shape;
        size = ShrinkStartSize;
        var shrink = Tween.To(() => size, v => size = v, endSize, duration).SetTarget(this);
        if (callback != null) shrink.OnComplete(callback);
        MeasureHole(scale);
        return shrink;
    }

    /// <summary>Recomputes the hole for a progress between the full-screen hole (0) and the target (1) and writes it.</summary>
    public void UpdateToTarget(float progress)
    {
        if (graphic == null) return;
        if (!MeasureHole(progress))
        {
            graphic.Color = graphic.Color with { A = 0f };
            return;
        }
        if (graphic.Color != maskColor) graphic.Color = maskColor;
        var material = MaterialFor(shapeType);
        if (material == null) return;
        if (!ReferenceEquals(graphic.Material, material)) graphic.Material = material;

        var own = _corners.Measure(rectTransform!, canvas!);
        var local = rectTransform!.InverseTransformPoint(target!.Position);
        // The shader measures from the image's centre, which is its pivot in the overlays the game builds.
        var r = rectTransform.Rect;
        var fromCentre = new Vector2(local.X - (r.X + r.Width / 2f), local.Y - (r.Y + r.Height / 2f));
        center = new Vector4(fromCentre.X, fromCentre.Y, MathF.Abs(own.Width), MathF.Abs(own.Height));

        material.SetFloat(HalfWidthId, width / 2f);
        material.SetFloat(HalfHeightId, height / 2f);
        material.SetVector(CenterId, center);
        material.SetFloat(SizeId, size);
        if (shapeType == EShapeType.Circle) material.SetFloat(EllipseId, ellipse);
        else material.SetFloat(RoundedId, rounded);
        material.SetFloat(RampId, ramp);
    }

    /// <summary>The image's material for a shape (its own copy), or null when the packaged material is missing.</summary>
    public Material? MaterialFor(EShapeType type)
    {
        if (type == EShapeType.Circle) return circleMaterial ??= Copy(CircleMaterialName);
        return rectMaterial ??= Copy(RectMaterialName);
    }

    private bool MeasureHole(float progress)
    {
        if (!Alive(target) || !canvas.Exists() || !canvasScaler.Exists() || rectTransform == null) return false;
        var r = _corners.Measure(target!, canvas!);
        var reference = canvasScaler!.ReferenceResolution;
        width = MathF.Abs(r.Width) * progress + (1f - progress) * reference.X * 2f;
        height = MathF.Abs(r.Height) * progress + (1f - progress) * reference.Y * 2f;
        return true;
    }

    internal static bool Alive(Transform? t) => t != null && t.SceneObject.Exists();

    private static Material? Copy(string name)
    {
        var loaded = Resources.Load<Material>(name);
        if (loaded == null)
        {
            Log.Error("ShapeMaskAdapter: no material '" + name + "' in the built-in resources");
            return null;
        }
        return new Material(loaded);
    }
}
