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

    /// <summary>
    /// Shows the middle of the texture at its own proportions, cut to fill the whole rectangle (nothing stretched, the
    /// longer side trimmed evenly); the whole texture again without a texture or a rectangle.
    /// </summary>
    public void CoverRect()
    {
        UvRect = Rect.Unit;
        if (Texture == null || RectTransform is not { } rt || Texture.Width <= 0 || Texture.Height <= 0) return;
        var size = rt.Rect.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var picture = Texture.Width / (float)Texture.Height;
        var frame = size.X / size.Y;
        if (picture > frame)
        {
            var w = frame / picture;
            UvRect = new Rect((1f - w) / 2f, 0f, w, 1f);
        }
        else
        {
            var h = picture / frame;
            UvRect = new Rect(0f, (1f - h) / 2f, 1f, h);
        }
    }

    protected internal override void PopulateMesh(UiMeshBuilder mesh)
    {
        if (RectTransform is not { } rt) return;
        mesh.AddRect(rt.Rect, UvRect, Color);
    }
}
