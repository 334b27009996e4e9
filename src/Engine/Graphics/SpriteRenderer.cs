using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// A sprite placed in the world with a tint: drawn as a quad of <see cref="Size"/> in the object's XY plane around
/// the sprite's pivot (facing -Z), with its first material ("Sprites/Default" when none is set) fed the sprite's texture.
/// </summary>
public sealed class SpriteRenderer : Renderer, IAnimatableColor
{
    private static Material? s_default;
    private Material? _drawMaterial;
    private Mesh? _quad;
    private Sprite? _sprite;
    private (Sprite?, bool, bool, Vector2) _built;

    /// <summary>Setting a sprite also sets <see cref="Size"/> to the sprite's own size.</summary>
    [SerializeField]
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            if (value != null) Size = value.Size;
        }
    }

    [SerializeField]
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Draw size in local units.</summary>
    public Vector2 Size { get; set; }

    public override Bounds Bounds
    {
        get
        {
            if (Sprite == null) return new Bounds(Transform.Position, default);
            return LocalBounds().Transformed(Transform.LocalToWorld);
        }
    }

    private Bounds LocalBounds()
    {
        var size = Size;
        var pivot = Sprite!.NormalizedPivot;
        return new Bounds(new Vector3((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y, 0), new Vector3(size, 0));
    }

    internal override void CollectDraws(Camera camera, List<DrawCall> into)
    {
        var sprite = Sprite;
        if (sprite == null || !sprite.Texture.Exists()) return;
        var key = (sprite, FlipX, FlipY, Size);
        if (_quad == null || _built != key) { BuildQuad(sprite); _built = key; }
        var source = DrawnMaterial(0) ?? (s_default ??= new Material(Shader.Find(Shader.Sprite)!, "Default sprite"));
        if (_drawMaterial == null || _drawMaterial.Shader != source.Shader) _drawMaterial = new Material(source) { Name = source.Name };
        else _drawMaterial.CopyPropertiesFromMaterial(source);
        _drawMaterial.RenderQueue = source.RenderQueue;
        _drawMaterial.MainTexture = sprite.Texture;
        _drawMaterial.Color = source.Color * Color;
        into.Add(new DrawCall(_quad!, 0, _drawMaterial, Transform.LocalToWorld, SortingLayerId, SortingOrder));
    }

    private void BuildQuad(Sprite sprite)
    {
        var b = LocalBounds();
        var (min, max) = (b.Min, b.Max);
        var uv = sprite.UvRect;
        float u0 = uv.XMin, u1 = uv.XMax, v0 = uv.YMin, v1 = uv.YMax;
        if (FlipX) (u0, u1) = (u1, u0);
        if (FlipY) (v0, v1) = (v1, v0);
        _quad ??= new Mesh("Sprite quad");
        _quad.Vertices = [new(min.X, min.Y, 0), new(min.X, max.Y, 0), new(max.X, max.Y, 0), new(max.X, min.Y, 0)];
        _quad.Uv = [new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0)];
        if (_quad.SubMeshCount == 0) _quad.Triangles = [0, 1, 2, 0, 2, 3];
        _quad.RecalculateNormals();
        _quad.RecalculateBounds();
    }

    protected internal override void OnDestroy()
    {
        if (_quad != null) EngineObject.Destroy(_quad);
    }
}
