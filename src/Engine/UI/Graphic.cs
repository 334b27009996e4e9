using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// Something drawn on a canvas: a colour, a material, and whether pointer ray casts hit it.
/// Subclasses build their quads and glyphs in <see cref="PopulateMesh"/> each frame they are drawn.
/// </summary>
public abstract class Graphic : Component, IAnimatableColor
{
    public Color Color = Color.White;
    /// <summary>False: pointers pass through this graphic to whatever lies under it.</summary>
    public bool RaycastTarget = true;
    public Material? Material;

    public RectTransform? RectTransform => Transform as RectTransform;

    Color IAnimatableColor.Color { get => Color; set => Color = value; }

    /// <summary>A colour multiplied in when drawn (a selectable's state tint).</summary>
    internal Color TintColor = Color.White;

    /// <summary>The canvas this graphic is drawn on (the nearest one above it).</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The texture the quads sample (white when there is none).</summary>
    public virtual Texture MainTexture => Material?.MainTexture ?? Texture2D.WhiteTexture;

    /// <summary>Canvas units per sprite pixel factor, from the canvas's reference pixels per unit.</summary>
    protected float CanvasReferencePixelsPerUnit => Canvas?.ReferencePixelsPerUnit ?? 100f;

    /// <summary>Builds this graphic's quads and glyphs in local space.</summary>
    protected internal abstract void PopulateMesh(UiMeshBuilder mesh);

    /// <summary>True when a screen point lands on this graphic (its rectangle by default).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform?.ContainsScreenPoint(screenPoint) ?? false;

    /// <summary>Fades the colour's alpha to a value over a time (at once when the duration is 0).</summary>
    public Tween CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        Tween.Fade(this, alpha, duration).SetEase(Ease.Linear).SetUnscaled(ignoreTimeScale);

    /// <summary>The preferred size for layout groups and fitters (-1: none).</summary>
    public virtual Vector2 PreferredSize => new(-1, -1);

    protected internal override void OnEnable() => GameHost.Current?.Service<UiSystem>();
}
