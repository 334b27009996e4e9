namespace Tintaloo.Engine;

/// <summary>A texture (a render texture too) drawn in its rectangle through a texture-coordinate rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;
    public Rect UvRect = Rect.Unit;

    public override Texture MainTexture => Texture.Exists() ? Texture! : base.MainTexture;

    public override System.Numerics.Vector2 PreferredSize => Texture == null ? default : new(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);

    public void SetNativeSize()
    {
        if (Texture == null || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = PreferredSize;
    }

    protected internal override void PopulateMesh(UiMeshBuilder mesh)
    {
        if (RectTransform is not { } rt) return;
        mesh.AddRect(rt.Rect, UvRect, Color);
    }
}
