using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>One corner of a UI quad: position, texture coordinate (0,0 bottom-left of the texture) and colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public UiVertex(Vector2 position, Vector2 uv, Color32 color) { Position = position; Uv = uv; Color = color; }
}

/// <summary>
/// One glyph placed by text layout: the pen position on the top of its line, the font size, and colour.
/// The drawing device places the glyph's outline from its own metrics.
/// </summary>
public struct UiGlyph
{
    public int Codepoint;
    public Vector2 Position;
    public float Size;
    public Color32 Color;
    public bool Bold;
}

/// <summary>
/// What a graphic builds each frame, in its rect transform's local space: quads (four vertices each, in order
/// bottom-left, top-left, top-right, bottom-right) and glyphs. Mesh effects (shadow, outline) edit it afterwards.
/// </summary>
public sealed class UiMeshBuilder
{
    private UiVertex[] _vertices = new UiVertex[64];
    private UiGlyph[] _glyphs = new UiGlyph[64];

    public int VertexCount { get; private set; }
    public int GlyphCount { get; private set; }
    public Font? Font { get; set; }

    public Span<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public Span<UiGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);

    public void Clear()
    {
        VertexCount = 0;
        GlyphCount = 0;
        Font = null;
    }

    /// <summary>Drops the vertices from <paramref name="count"/> on (mesh effects that rebuild what was built).</summary>
    public void TruncateVertices(int count) => VertexCount = Math.Clamp(count, 0, VertexCount);

    public void AddVertex(UiVertex v)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = v;
    }

    /// <summary>An axis-aligned quad with a matching texture rectangle.</summary>
    public void AddRect(Rect r, Rect uv, Color32 c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        AddVertex(new UiVertex(new Vector2(r.XMin, r.YMin), new Vector2(uv.XMin, uv.YMin), c));
        AddVertex(new UiVertex(new Vector2(r.XMin, r.YMax), new Vector2(uv.XMin, uv.YMax), c));
        AddVertex(new UiVertex(new Vector2(r.XMax, r.YMax), new Vector2(uv.XMax, uv.YMax), c));
        AddVertex(new UiVertex(new Vector2(r.XMax, r.YMin), new Vector2(uv.XMax, uv.YMin), c));
    }

    /// <summary>A triangle, stored as a quad whose last corner repeats.</summary>
    public void AddTriangle(UiVertex a, UiVertex b, UiVertex c)
    {
        AddVertex(a);
        AddVertex(b);
        AddVertex(c);
        AddVertex(c);
    }

    public void AddGlyph(UiGlyph g)
    {
        if (GlyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        _glyphs[GlyphCount++] = g;
    }

    /// <summary>Copies the current vertices and glyphs again, moved and recoloured (shadows and outlines).</summary>
    public void AddCopy(int vertexCount, int glyphCount, Vector2 offset, Color effectColor, bool useGraphicAlpha)
    {
        for (var i = 0; i < vertexCount; i++)
        {
            var v = _vertices[i];
            v.Position += offset;
            v.Color = Tint(v.Color, effectColor, useGraphicAlpha);
            AddVertex(v);
        }
        for (var i = 0; i < glyphCount; i++)
        {
            var g = _glyphs[i];
            g.Position += offset;
            g.Color = Tint(g.Color, effectColor, useGraphicAlpha);
            AddGlyph(g);
        }
    }

    /// <summary>Moves the last <paramref name="count"/> vertices and glyphs added to the front (effects draw under).</summary>
    public void MoveToFront(int vertexStart, int glyphStart)
    {
        Rotate(_vertices, vertexStart, VertexCount);
        Rotate(_glyphs, glyphStart, GlyphCount);
    }

    private static void Rotate<T>(T[] a, int start, int end)
    {
        if (start <= 0 || start >= end) return;
        Array.Reverse(a, 0, start);
        Array.Reverse(a, start, end - start);
        Array.Reverse(a, 0, end);
    }

    private static Color32 Tint(Color32 src, Color effect, bool useGraphicAlpha)
    {
        var e = (Color32)effect;
        var a = useGraphicAlpha ? (byte)(src.A * e.A / 255) : e.A;
        return new Color32(e.R, e.G, e.B, a);
    }
}

/// <summary>Edits a graphic's built mesh (shadows, outlines).</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMeshBuilder mesh);
}
