/*
 * Turns a string with optional tags into positioned glyphs, and answers which link lies at a
 * point. Layout runs three passes that must keep their order: Parse resolves tags into one styled
 * entry per character, BreakLines groups those entries into lines, and Place aligns the lines and
 * writes the glyphs. The passes share buffers that the next Layout call overwrites, so glyphs,
 * links and sizes describe the latest call. LinkAt and LinkRects read what Place left behind.
 */
using System.Globalization;
using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// The order of the members matters: TextLayout.Place takes the column from the value modulo 3 and
/// the row from the value divided by 3.
/// </summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>What a text is laid out with.</summary>
public struct TextSettings
{
    public Font Font;
    /// <summary>
    /// When null, bold characters are measured with Font.
    /// </summary>
    public Font? BoldFont;
    public float Size;
    public Color Color;
    public bool Bold;
    public bool RichText;
    public TextAnchor Alignment;
    public bool Wrap;
    public bool Truncate;
    public float LineSpacing;
    public float CharacterSpacing;
}

/// <summary>One placed glyph: pen position on the top of its line (local space, y up), size, colour, link.</summary>
public struct LaidOutGlyph
{
    public int Codepoint;
    public Vector2 Position;
    public float Advance;
    public float Size;
    public Color32 Color;
    public bool Bold;
    /// <summary>
    /// Index into TextLayout.Links, or -1 outside a link.
    /// </summary>
    public int Link;
    public int Line;
    /// <summary>Index among the visible characters (typing effects reveal by it).</summary>
    public int CharIndex;
}

/// <summary>
/// Lays out plain or rich text in a rectangle: the tags colour, size, b, i and link; wrapping at spaces (and between
/// any two wide characters), alignment, line spacing, character spacing and truncation. Reuses its buffers, so laying
/// out the same text again allocates nothing.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// One character after its tags are resolved; Link indexes _links, or is -1 for none.
    /// </summary>
    private struct Styled { public int Cp; public float Size; public Color32 Color; public bool Bold; public int Link; }
    /// <summary>
    /// Start is inclusive and End exclusive, both indexes into _chars. Top stays 0 until Place sets
    /// it.
    /// </summary>
    private struct Line { public int Start, End; public float Width, Height, Top; }

    /// <summary>
    /// The arrays grow but do not shrink; the counts beside them mark the part in use, and entries
    /// beyond it are stale.
    /// </summary>
    private Styled[] _chars = new Styled[64];
    private int _charCount;
    private LaidOutGlyph[] _glyphs = new LaidOutGlyph[64];
    private Line[] _lines = new Line[8];
    private int _lineCount;
    private readonly List<string> _links = new();
    private readonly Stack<Color32> _colors = new();
    private readonly Stack<float> _sizes = new();

    public int GlyphCount { get; private set; }
    /// <summary>
    /// A view of the live buffer, so read it before the next Layout call.
    /// </summary>
    public ReadOnlySpan<LaidOutGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);
    public IReadOnlyList<string> Links => _links;
    public int LineCount => _lineCount;
    /// <summary>Visible characters (spaces included, tags and line breaks not).</summary>
    public int CharacterCount => _charCount;

    /// <summary>Width and height the text takes (its widest line, all its lines).</summary>
    public Vector2 Size { get; private set; }

    /// <summary>True when every line fitted the rectangle's height.</summary>
    public bool FitsHeight { get; private set; }
    public bool FitsWidth { get; private set; }

    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3)
        || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60)
        || (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD);

    /// <summary>Lays <paramref name="text"/> out in <paramref name="rect"/> (local space, y up).</summary>
    public void Layout(string? text, in TextSettings s, Rect rect)
    {
        Parse(text ?? "", s);
        // An infinite width turns wrapping off, leaving line breaks in the text as the only ones.
        BreakLines(s, s.Wrap ? rect.Width : float.PositiveInfinity);
        Place(s, rect);
    }

    private void Parse(string text, in TextSettings s)
    {
        _charCount = 0;
        _links.Clear();
        _colors.Clear();
        _sizes.Clear();
        Color32 color = s.Color;
        var size = s.Size;
        var bold = s.Bold;
        var link = -1;
        var boldDepth = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            // A tag that TryTag rejects falls through, so its '<' and the rest of it are shown as
            // ordinary text.
            if (s.RichText && ch == '<' && TryTag(text, i, s, ref color, ref size, ref boldDepth, ref link, out var end))
            {
                bold = s.Bold || boldDepth > 0;
                // Lands on the '>', and the loop's own increment steps past it.
                i = end;
                continue;
            }
            int cp = ch;
            // A surrogate pair becomes one code point, so it counts as one character and is never
            // split by wrapping; an unpaired half is kept as it is.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            // Dropping the carriage return makes "\r\n" a single line break.
            if (cp == '\r') continue;
            if (_charCount == _chars.Length) Array.Resize(ref _chars, _chars.Length * 2);
            _chars[_charCount++] = new Styled { Cp = cp, Size = size, Color = color, Bold = bold, Link = link };
        }
    }

    /// <summary>
    /// Applies the tag that starts at start to the running style and sets end to its '&gt;'.
    /// Returns false for a missing '&gt;', an unknown name or an unreadable value, leaving the
    /// style untouched.
    /// </summary>
    private bool TryTag(string text, int start, in TextSettings s, ref Color32 color, ref float size, ref int boldDepth, ref int link, out int end)
    {
        end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var tag = text.AsSpan(start + 1, end - start - 1).Trim();
        var closing = tag.Length > 0 && tag[0] == '/';
        if (closing) tag = tag[1..];
        var eq = tag.IndexOf('=');
        var name = (eq >= 0 ? tag[..eq] : tag).Trim();
        var value = eq >= 0 ? tag[(eq + 1)..].Trim().Trim('"').Trim('\'') : ReadOnlySpan<char>.Empty;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            // Counts nesting, so the inner closing tag of two nested b tags does not end the bold;
            // a stray closing tag stays at 0.
            boldDepth = closing ? Math.Max(0, boldDepth - 1) : boldDepth + 1;
            return true;
        }
        // These tags are removed from the text but record no style.
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase) || name.Equals("u", StringComparison.OrdinalIgnoreCase))
            return true;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            // Returns to the colour that held before the matching opening tag, or to the base
            // colour when nothing is open.
            if (closing) { color = _colors.Count > 0 ? _colors.Pop() : s.Color; return true; }
            if (!TryColor(value, out var c)) return false;
            _colors.Push(color);
            color = c;
            return true;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (closing) { size = _sizes.Count > 0 ? _sizes.Pop() : s.Size; return true; }
            float v;
            // A percentage is of the base size, not of the enclosing tag's: 150% at a base of 14
            // gives 21, however deeply nested.
            if (value.EndsWith("%") && float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) v = s.Size * pct / 100f;
            else if (!float.TryParse(value.TrimEnd("px"), NumberStyles.Float, CultureInfo.InvariantCulture, out v)) return false;
            _sizes.Push(size);
            size = Math.Max(1f, v);
            return true;
        }
        if (name.Equals("link", StringComparison.OrdinalIgnoreCase))
        {
            if (closing) { link = -1; return true; }
            // Each opening tag gets its own index, even when its id repeats an earlier one. Links
            // do not nest: a closing tag leaves no link active.
            _links.Add(value.ToString());
            link = _links.Count - 1;
            return true;
        }
        return false;
    }

    private static readonly Dictionary<string, Color> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new Color(0, 0.5f, 0),
        ["blue"] = Color.Blue, ["yellow"] = new Color(1, 1, 0), ["orange"] = new Color(1, 0.65f, 0), ["grey"] = Color.Gray,
        ["gray"] = Color.Gray, ["cyan"] = new Color(0, 1, 1), ["magenta"] = new Color(1, 0, 1), ["purple"] = new Color(0.5f, 0, 0.5f),
    };

    private static bool TryColor(ReadOnlySpan<char> value, out Color32 c)
    {
        c = default;
        Color parsed;
        if (value.Length > 0 && value[0] == '#') { if (!Color.TryParseHtml(value.ToString(), out parsed)) return false; }
        else if (!s_named.TryGetValue(value.ToString(), out parsed)) return false;
        c = parsed;
        return true;
    }

    /// <summary>
    /// Breaking and placing both measure through this method, so that lines get their glyphs at the
    /// widths they were broken by.
    /// </summary>
    private float Advance(in TextSettings s, in Styled c)
    {
        var font = c.Bold && s.BoldFont != null ? s.BoldFont : s.Font;
        return font.GetAdvance(c.Cp, c.Size) + s.CharacterSpacing;
    }

    /// <summary>
    /// Uses the regular font for bold characters too, so bold runs do not change the line height.
    /// </summary>
    private float LineHeightOf(in TextSettings s, float size) => s.Font.GetLineHeight(size) * s.LineSpacing;

    /// <summary>
    /// Fills lines greedily, going back to the latest break when a character does not fit. With a
    /// width of 50 and advances of 10, "aaa bbb" overflows at the second b: the first line takes
    /// "aaa " and the next starts with the first b.
    /// </summary>
    private void BreakLines(in TextSettings s, float maxWidth)
    {
        _lineCount = 0;
        var lineStart = 0;
        var width = 0f;
        var lastBreak = -1;      // index after which a line may break
        var widthAtBreak = 0f;
        for (var i = 0; i < _charCount; i++)
        {
            var c = _chars[i];
            if (c.Cp == '\n')
            {
                AddLine(s, lineStart, i, width);
                lineStart = i + 1; width = 0; lastBreak = -1;
                continue;
            }
            var adv = Advance(s, c);
            // A space never starts a wrap; it hangs over the edge instead. Requiring i > lineStart
            // leaves at least one character on a line, however narrow the rectangle.
            if (width + adv > maxWidth && i > lineStart && c.Cp != ' ')
            {
                if (lastBreak >= lineStart)
                {
                    AddLine(s, lineStart, lastBreak + 1, widthAtBreak);
                    lineStart = lastBreak + 1;
                    // Spaces at the start of a wrapped line are dropped.
                    while (lineStart < i && _chars[lineStart].Cp == ' ') lineStart++;
                    width = 0;
                    // Measures again the characters carried down to the new line. They hold no
                    // break of their own, since lastBreak was the latest, which is why it can be
                    // reset below.
                    for (var k = lineStart; k < i; k++) width += Advance(s, _chars[k]);
                }
                else
                {
                    // No break on this line, so a long word is cut just before the character that
                    // overflows.
                    AddLine(s, lineStart, i, width);
                    lineStart = i; width = 0;
                }
                lastBreak = -1;
            }
            width += adv;
            if (c.Cp == ' ') { lastBreak = i; widthAtBreak = width - adv; }
            else if (IsWide(c.Cp)) { lastBreak = i; widthAtBreak = width; }
        }
        // Runs even with nothing left, so empty text has one line and "a\n" has two.
        AddLine(s, lineStart, _charCount, width);
    }

    private void AddLine(in TextSettings s, int start, int end, float width)
    {
        // Trailing spaces do not count toward alignment.
        var w = width;
        for (var k = end - 1; k >= start && _chars[k].Cp == ' '; k--) w -= Advance(s, _chars[k]);
        var maxSize = 0f;
        for (var k = start; k < end; k++) maxSize = MathF.Max(maxSize, _chars[k].Size);
        // An empty line has no characters to size it, so it takes the height of the base size.
        if (maxSize == 0) maxSize = s.Size;
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { Start = start, End = end, Width = MathF.Max(0, w), Height = LineHeightOf(s, maxSize) };
    }

    private void Place(in TextSettings s, Rect rect)
    {
        var total = 0f;
        var widest = 0f;
        for (var i = 0; i < _lineCount; i++) { total += _lines[i].Height; widest = MathF.Max(widest, _lines[i].Width); }
        // Taken before truncation, so Size and the Fits flags cover the lines cut below as well.
        // Best fit in Text relies on these flags.
        Size = new Vector2(widest, total);
        FitsHeight = total <= rect.Height + 0.01f;
        FitsWidth = widest <= rect.Width + 0.01f;
        // MiddleRight is 5, which gives h = 2 (right) and v = 1 (middle).
        var h = (int)s.Alignment % 3;
        var v = (int)s.Alignment / 3;
        // Y points up, so top is the upper edge of the first line and falls with each line.
        // Centring 40 units of text in a height of 100 starts 30 below YMax.
        var top = v switch { 0 => rect.YMax, 1 => rect.YMax - (rect.Height - total) * 0.5f, _ => rect.YMin + total };
        if (_glyphs.Length < _charCount) Array.Resize(ref _glyphs, Math.Max(_charCount, _glyphs.Length * 2));
        GlyphCount = 0;
        var charIndex = 0;
        for (var li = 0; li < _lineCount; li++)
        {
            ref var line = ref _lines[li];
            line.Top = top;
            if (s.Truncate && top - line.Height < rect.YMin - 0.01f && li > 0) { _lineCount = li; break; }
            var x = h switch { 0 => rect.XMin, 1 => rect.XMin + (rect.Width - line.Width) * 0.5f, _ => rect.XMax - line.Width };
            for (var k = line.Start; k < line.End; k++)
            {
                var c = _chars[k];
                var adv = Advance(s, c);
                if (c.Cp != '\n')
                {
                    // A smaller character is lowered by the difference in line height, so mixed
                    // sizes share the bottom of the line: a height of 20 on a line of 30 starts 10
                    // below the top.
                    _glyphs[GlyphCount++] = new LaidOutGlyph
                    {
                        Codepoint = c.Cp, Position = new Vector2(x, top - (line.Height - LineHeightOf(s, c.Size))), Advance = adv,
                        Size = c.Size, Color = c.Color, Bold = c.Bold, Link = c.Link, Line = li, CharIndex = charIndex++,
                    };
                }
                x += adv;
            }
            top -= line.Height;
        }
    }

    /// <summary>The link id at a local point, or null.</summary>
    public string? LinkAt(Vector2 local)
    {
        foreach (var g in Glyphs)
        {
            if (g.Link < 0) continue;
            // Tests against the full height of the line, so a small glyph can be hit anywhere
            // between the line's top and bottom.
            var line = _lines[g.Line];
            if (local.X >= g.Position.X && local.X <= g.Position.X + g.Advance && local.Y <= line.Top && local.Y >= line.Top - line.Height)
                return _links[g.Link];
        }
        return null;
    }

    /// <summary>The local rectangles of a link's glyphs, one per line it spans.</summary>
    public List<Rect> LinkRects(string id)
    {
        var list = new List<Rect>();
        var linkIndex = _links.IndexOf(id);
        if (linkIndex < 0) return list;
        var current = -1;
        float x0 = 0, x1 = 0;
        foreach (var g in Glyphs)
        {
            if (g.Link != linkIndex) continue;
            // Glyphs are stored line by line, so a new line number means the previous rectangle is
            // complete; the last one is added after the loop.
            if (g.Line != current)
            {
                if (current >= 0) list.Add(LineRect(current, x0, x1));
                current = g.Line; x0 = g.Position.X;
            }
            x1 = g.Position.X + g.Advance;
        }
        if (current >= 0) list.Add(LineRect(current, x0, x1));
        return list;
    }

    /// <summary>
    /// The rectangle starts at the bottom of the line, because y points up.
    /// </summary>
    private Rect LineRect(int line, float x0, float x1) => new(x0, _lines[line].Top - _lines[line].Height, x1 - x0, _lines[line].Height);
}
