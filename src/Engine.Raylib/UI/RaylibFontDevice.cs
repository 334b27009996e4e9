using Raylib_cs;
using RFont = Raylib_cs.Font;

namespace Tintaloo.Engine.Raylib;

/// <summary>
/// Fonts from TrueType/OpenType bytes, baked by raylib into an atlas of exactly the codepoints in use. A text with
/// codepoints not seen before rebuilds the atlas once with the whole set (CJK included), so the game should ask for its
/// word table's characters up front (<see cref="Font.RequestCharacters"/>).
/// </summary>
public sealed class RaylibFontDevice : IFontDevice
{
    public static void Install(GameHost host) => host.Devices.Set<IFontDevice>(new RaylibFontDevice());

    public IFontFace Load(Font font) => new RaylibFontFace(font.Data, font.Name);
}

internal sealed unsafe class RaylibFontFace : IFontFace
{
    // 48 px keeps a few thousand CJK glyphs within one 4096x4096 atlas.
    public const int BakeSize = 48;

    private readonly byte[]? _data;
    private readonly string _name;
    private readonly SortedSet<int> _codepoints = new();
    private readonly Dictionary<int, int> _index = new();
    private float[] _advance = [];
    private RFont _font;
    private bool _loaded;
    private bool _owned; // false while raylib's own font stands in: that one is never unloaded here
    private bool _dirty = true;

    public RaylibFontFace(byte[]? data, string name)
    {
        _data = data;
        _name = name;
        for (var c = 32; c < 127; c++) _codepoints.Add(c);
    }

    public RFont Font { get { Ensure(); return _font; } }
    public float LineHeight => 1.2f;

    public void Request(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp >= 32 && _codepoints.Add(cp)) _dirty = true;
        }
    }

    public float Advance(int codepoint)
    {
        if (codepoint >= 32 && _codepoints.Add(codepoint)) _dirty = true;
        Ensure();
        return _index.TryGetValue(codepoint, out var i) ? _advance[i] : _index.TryGetValue('?', out var q) ? _advance[q] : 0.5f;
    }

    public bool TryGlyph(int codepoint, out int index)
    {
        Ensure();
        return _index.TryGetValue(codepoint, out index);
    }

    private void Ensure()
    {
        if (!_dirty && _loaded) return;
        _dirty = false;
        if (_loaded && _owned) Raylib_cs.Raylib.UnloadFont(_font);
        _owned = false;
        if (_data == null)
        {
            _font = Raylib_cs.Raylib.GetFontDefault();
        }
        else
        {
            var cps = _codepoints.ToArray();
            _font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", _data, BakeSize, cps, cps.Length);
            if (_font.GlyphCount == 0) Log.Error($"Font '{_name}' could not be read; text in it will not show.");
            // Raylib falls back to its own ASCII font when it cannot read the file: say so instead of showing "????".
            else if (_font.Texture.Id == Raylib_cs.Raylib.GetFontDefault().Texture.Id)
                Log.Error($"Font '{_name}' could not be read; the built-in font stands in and texts beyond plain letters will not show.");
            else _owned = true;
            Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }
        _loaded = true;
        _index.Clear();
        _advance = new float[Math.Max(0, _font.GlyphCount)];
        var size = Math.Max(1, _font.BaseSize);
        for (var i = 0; i < _font.GlyphCount; i++)
        {
            var g = _font.Glyphs[i];
            _index.TryAdd(g.Value, i);
            // The built-in bitmap font has no advances: its glyphs sit one pixel apart.
            _advance[i] = (g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width + 1) / size;
        }
    }

    public void Dispose()
    {
        if (_loaded && _owned) Raylib_cs.Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
