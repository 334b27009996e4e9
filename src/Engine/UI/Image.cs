using System.Numerics;

namespace Tintaloo.Engine;

public enum ImageType
{
    Simple,
    /// <summary>Nine parts: corners keep their size, edges and centre stretch (the sprite's border).</summary>
    Sliced,
    Tiled,
    /// <summary>Only a part is drawn, by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>Origins of a fill: Horizontal uses Left/Right, Vertical Bottom/Top, radial ones the corners or edges.</summary>
public enum FillOrigin
{
    Bottom = 0,
    Left = 1,
    Top = 2,
    Right = 3,
}

/// <summary>A sprite drawn in its rectangle: simple, sliced by the sprite's border, or partly filled.</summary>
public class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public bool PreserveAspect;
    public bool FillCenter = true;
    public FillMethod FillMethod = FillMethod.Radial360;
    public float FillAmount = 1f;
    public bool FillClockwise = true;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0..3 starting bottom (-left) going round.</summary>
    public int FillOrigin;
    public float PixelsPerUnitMultiplier = 1f;

    public override Texture MainTexture => Sprite?.Texture ?? base.MainTexture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit => (Sprite?.PixelsPerUnit ?? 100f) / CanvasReferencePixelsPerUnit * PixelsPerUnitMultiplier;

    public override Vector2 PreferredSize => Sprite == null ? Vector2.Zero : Sprite.Rect.Size / PixelsPerUnit;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null || RectTransform is not { } rt) return;
        var size = Sprite.Rect.Size / PixelsPerUnit;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
    }

    protected internal override void PopulateMesh(UiMeshBuilder mesh)
    {
        var rt = RectTransform;
        if (rt == null) return;
        var r = rt.Rect;
        var uv = Sprite?.UvRect ?? Rect.Unit;
        Color32 c = Color;
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Sprite.HasBorder:
            case ImageType.Tiled when Sprite != null && Sprite.HasBorder:
                AddSliced(mesh, r, c);
                break;
            case ImageType.Filled:
                AddFilled(mesh, Aspect(r), uv, c);
                break;
            default:
                mesh.AddRect(Aspect(r), uv, c);
                break;
        }
    }

    private Rect Aspect(Rect r)
    {
        if (!PreserveAspect || Sprite == null || Sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        var spriteRatio = Sprite.Rect.Width / Sprite.Rect.Height;
        var rectRatio = r.Width / r.Height;
        var pivot = RectTransform!.Pivot;
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        var w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    private void AddSliced(UiMeshBuilder mesh, Rect r, Color32 c)
    {
        var s = Sprite!;
        var border = s.Border; // left, bottom, right, top in pixels
        var ppu = PixelsPerUnit;
        var l = border.X / ppu; var b = border.Y / ppu; var rr = border.Z / ppu; var t = border.W / ppu;
        // Borders larger than the rectangle shrink together.
        if (l + rr > r.Width && l + rr > 0) { var k = r.Width / (l + rr); l *= k; rr *= k; }
        if (b + t > r.Height && b + t > 0) { var k = r.Height / (b + t); b *= k; t *= k; }
        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - rr, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b, r.YMax - t, r.YMax];
        var uv = s.UvRect;
        var tw = s.Texture.Width; var th = s.Texture.Height;
        Span<float> us = [uv.XMin, uv.XMin + border.X / tw, uv.XMax - border.Z / tw, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + border.Y / th, uv.YMax - border.W / th, uv.YMax];
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                mesh.AddRect(Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), c);
            }
    }

    private void AddFilled(UiMeshBuilder mesh, Rect r, Rect uv, Color32 c)
    {
        var amount = Math.Clamp(FillAmount, 0f, 1f);
        if (amount <= 0f) return;
        // A bar sprite with a border fills as a shorter bar: its rounded ends keep their shape at every amount
        // instead of stretching with the rectangle and being cut straight at the fill's end.
        if (Sprite != null && Sprite.HasBorder && FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            AddSliced(mesh, FilledPart(r, amount), c);
            return;
        }
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * amount; var uw = uv.Width * amount;
                if (FillOrigin == 1) mesh.AddRect(new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height), c);
                else mesh.AddRect(new Rect(r.X, r.Y, w, r.Height), new Rect(uv.X, uv.Y, uw, uv.Height), c);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * amount; var uh = uv.Height * amount;
                if (FillOrigin == 1) mesh.AddRect(new Rect(r.X, r.YMax - h, r.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh), c);
                else mesh.AddRect(new Rect(r.X, r.Y, r.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh), c);
                return;
            }
        }
        if (amount >= 1f) { mesh.AddRect(r, uv, c); return; }
        // Radial fills: a fan from the centre (or a corner or edge centre) clipped to the rectangle.
        // Angles run anticlockwise from +x; a clockwise fill grows from the end of its span backwards.
        Vector2 centre;
        float spanStart, span;
        var o = FillOrigin & 3;
        switch (FillMethod)
        {
            case FillMethod.Radial90:
                // Corners: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.
                centre = o switch { 0 => r.Min, 1 => new Vector2(r.XMin, r.YMax), 2 => r.Max, _ => new Vector2(r.XMax, r.YMin) };
                spanStart = o switch { 0 => 0, 1 => 270, 2 => 180, _ => 90 };
                span = 90;
                break;
            case FillMethod.Radial180:
                // Edges: 0 bottom, 1 left, 2 top, 3 right.
                centre = o switch { 0 => new Vector2(r.Center.X, r.YMin), 1 => new Vector2(r.XMin, r.Center.Y), 2 => new Vector2(r.Center.X, r.YMax), _ => new Vector2(r.XMax, r.Center.Y) };
                spanStart = o switch { 0 => 0, 1 => 270, 2 => 180, _ => 90 };
                span = 180;
                break;
            default:
                // Starting edge: 0 bottom, 1 right, 2 top, 3 left; the span ends (clockwise) or starts there.
                centre = r.Center;
                var edge = o switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                spanStart = FillClockwise ? edge - 360f : edge;
                span = 360;
                break;
        }
        var sweep = span * amount;
        var a0 = FillClockwise ? spanStart + span - sweep : spanStart;
        var a1 = a0 + sweep;
        Fan(mesh, r, uv, centre, a0, a1, c);
    }

    /// <summary>The share of the rectangle a horizontal or vertical fill covers, from its origin.</summary>
    private Rect FilledPart(Rect r, float amount)
    {
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * amount;
            return FillOrigin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
        }
        var h = r.Height * amount;
        return FillOrigin == 1 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
    }

    /// <summary>Triangles from <paramref name="centre"/> to the rectangle's boundary between two angles (degrees, anticlockwise).</summary>
    private static void Fan(UiMeshBuilder mesh, Rect r, Rect uv, Vector2 centre, float fromDeg, float toDeg, Color32 c)
    {
        Span<float> angles = stackalloc float[8];
        var n = 0;
        angles[n++] = fromDeg;
        // Rectangle corners between the two angles keep the outline straight.
        Span<Vector2> corners = [r.Min, new Vector2(r.XMax, r.YMin), r.Max, new Vector2(r.XMin, r.YMax)];
        Span<float> cornerAngles = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            cornerAngles[i] = d.LengthSquared() < 1e-6f ? float.NaN : MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        }
        for (var k = -1; k <= 1; k++)
            foreach (var ca in cornerAngles)
            {
                if (float.IsNaN(ca)) continue;
                var a = ca + 360f * k;
                if (a > fromDeg && a < toDeg && n < angles.Length - 1) angles[n++] = a;
            }
        angles[n++] = toDeg;
        angles[..n].Sort();
        var cv = Vertex(r, uv, centre, c);
        var prev = Vertex(r, uv, Boundary(r, centre, angles[0]), c);
        for (var i = 1; i < n; i++)
        {
            var next = Vertex(r, uv, Boundary(r, centre, angles[i]), c);
            mesh.AddTriangle(cv, prev, next);
            prev = next;
        }
    }

    private static UiVertex Vertex(Rect r, Rect uv, Vector2 p, Color32 c)
    {
        var n = r.PointToNormalized(p);
        return new UiVertex(p, uv.NormalizedToPoint(n), c);
    }

    /// <summary>Where a ray from a point inside (or on the edge of) the rectangle leaves it.</summary>
    private static Vector2 Boundary(Rect r, Vector2 from, float deg)
    {
        var dir = new Vector2(MathF.Cos(deg * MathUtil.Deg2Rad), MathF.Sin(deg * MathUtil.Deg2Rad));
        var t = float.MaxValue;
        if (dir.X > 1e-6f) t = MathF.Min(t, (r.XMax - from.X) / dir.X);
        else if (dir.X < -1e-6f) t = MathF.Min(t, (r.XMin - from.X) / dir.X);
        if (dir.Y > 1e-6f) t = MathF.Min(t, (r.YMax - from.Y) / dir.Y);
        else if (dir.Y < -1e-6f) t = MathF.Min(t, (r.YMin - from.Y) / dir.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = from + dir * t;
        return new Vector2(Math.Clamp(p.X, r.XMin, r.XMax), Math.Clamp(p.Y, r.YMin, r.YMax));
    }
}
