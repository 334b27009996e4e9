using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// A sprite placed in the world with a tint. Holds what game code sets (sprite, colour, draw size); the 3D pass
/// draws nothing for it yet, since no scene of the game needs world-space sprites drawn.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? _sprite;

    public Color Color = Color.White;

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

    /// <summary>Draw size in local units.</summary>
    public Vector2 Size { get; set; }

    public override Bounds Bounds => new Bounds(Vector3.Zero, new Vector3(Size, 0)).Transformed(Transform.LocalToWorld);

    internal override void CollectDraws(Camera camera, List<DrawCall> into) { }
}
