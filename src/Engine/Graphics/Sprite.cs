using System.Numerics;

namespace Tintaloo.Engine;

public enum SpriteMeshType
{
    FullRect,
    Tight,
}

/// <summary>
/// A rectangle of a texture drawn as a 2D image: pivot, pixels per unit and a 9-slice border
/// (left, bottom, right, top, in pixels). Rectangles are in texture pixels with the origin bottom-left.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(string name, Texture2D texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit, uint extrude, SpriteMeshType meshType, Vector4 border)
        : base(name)
    {
        Texture = texture;
        Rect = rect;
        NormalizedPivot = normalizedPivot;
        PixelsPerUnit = pixelsPerUnit;
        Extrude = extrude;
        MeshType = meshType;
        Border = border;
    }

    /// <summary>
    /// Makes a sprite from a texture rectangle. The pivot is normalized within the rectangle (0.5, 0.5 is the centre).
    /// A rectangle reaching outside the texture is clamped into it (logged).
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var clamped = Rect.MinMax(
            Math.Clamp(rect.XMin, 0, texture.Width), Math.Clamp(rect.YMin, 0, texture.Height),
            Math.Clamp(rect.XMax, 0, texture.Width), Math.Clamp(rect.YMax, 0, texture.Height));
        if (clamped != rect) Log.Warning($"Sprite '{name ?? texture.Name}': rect {rect} reaches outside its {texture.Width}x{texture.Height} texture; clamped.");
        if (pixelsPerUnit <= 0) pixelsPerUnit = 100f;
        border = Vector4.Max(border, Vector4.Zero);
        return new Sprite(name ?? texture.Name, texture, clamped, pivot, pixelsPerUnit, extrude, meshType, border);
    }

    /// <summary>A sprite covering the whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, 0, SpriteMeshType.FullRect);

    public Texture2D Texture { get; }

    /// <summary>The sprite's rectangle in texture pixels.</summary>
    public Rect Rect { get; }

    /// <summary>Where the sprite sits in its texture (the same as <see cref="Rect"/>: sprites are never packed).</summary>
    public Rect TextureRect => Rect;

    public Vector2 NormalizedPivot { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 Pivot => new(NormalizedPivot.X * Rect.Width, NormalizedPivot.Y * Rect.Height);

    public float PixelsPerUnit { get; }
    public uint Extrude { get; }
    public SpriteMeshType MeshType { get; }

    /// <summary>9-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The rectangle in texture coordinates (0..1).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>Size in world units when drawn by a sprite renderer.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local bounds around the pivot, in world units.</summary>
    public Bounds Bounds
    {
        get
        {
            var size = Size;
            var centre = new Vector2((0.5f - NormalizedPivot.X) * size.X, (0.5f - NormalizedPivot.Y) * size.Y);
            return new Bounds(new Vector3(centre, 0), new Vector3(size, 0));
        }
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
