using System.Numerics;
using System.Text.Json.Serialization;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>One sprite of a layout asset: where it sits in the image and how it is drawn.</summary>
public sealed class SpriteInfo
{
    public string? name;
    /// <summary>In texture pixels, origin bottom-left.</summary>
    public Rect rect;
    /// <summary>Left, bottom, right, top.</summary>
    public Vector4 border;
    public Vector2 pivot = new(0.5f, 0.5f);
    public int pixelsPerUnit = 100;
    public string? textureGUID;
    public int originWidth;
    public int originHeight;
    public float scaleRatio = 1f;
    public string? originalName;
    public SpriteAlignment alignment;

    [JsonIgnore] public Sprite? sprite;
    [JsonIgnore] public Texture2D? texture;
    // The sprite made before the last one, on another texture: images of a sheet that go hidden (their texture
    // swapped for the white placeholder) and shown again would otherwise make a sprite at every swap.
    private Sprite? _previous;
    /// <summary>Make the sprite again on next use.</summary>
    [JsonIgnore] public bool isDirty;

    /// <summary>
    /// The sprite of this record over <paramref name="texture"/>: the one made before while it is still on that
    /// texture, else a new one, clipped to the texture.
    /// </summary>
    public Sprite? CreateSprite(Texture2D? texture, bool forceReload)
    {
        if (!texture.Exists()) return null;
        // A sprite on another or a released texture would show the wrong pixels, so only one on this texture is reused.
        if (sprite != null && sprite.Texture.Exists() && ReferenceEquals(sprite.Texture, texture) && !isDirty && !forceReload)
            return sprite;
        if (_previous != null && _previous.Texture.Exists() && ReferenceEquals(_previous.Texture, texture) && !isDirty && !forceReload)
        {
            (sprite, _previous) = (_previous, sprite);
            this.texture = texture;
            return sprite;
        }
        // A record marked dirty keeps nothing made before; otherwise the last sprite stays, when on another texture.
        if (isDirty) _previous = null;
        else if (sprite != null && !ReferenceEquals(sprite.Texture, texture)) _previous = sprite;
        isDirty = false;
        var r = rect;
        if (r.Width == 0 || r.Height == 0) r = new Rect(r.X, r.Y, texture!.Width, texture.Height);
        var clipped = Rect.MinMax(
            MathF.Max(r.XMin, 0), MathF.Max(r.YMin, 0),
            MathF.Min(r.XMax, texture!.Width), MathF.Min(r.YMax, texture.Height));
        if (pixelsPerUnit == 0) pixelsPerUnit = 100;
        sprite = Sprite.Create(texture, clipped, pivot, pixelsPerUnit, 1, SpriteMeshType.FullRect, border, name ?? texture.Name);
        this.texture = texture;
        return sprite;
    }
}

/// <summary>Where a sprite's pivot was chosen from, as the image tools record it.</summary>
public enum SpriteAlignment
{
    Center = 0,
    TopLeft = 1,
    TopCenter = 2,
    TopRight = 3,
    LeftCenter = 4,
    RightCenter = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
    Custom = 9,
}
