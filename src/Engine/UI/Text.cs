using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// A text label: plain or rich text (tags colour, size, b, i, link) in a font, size and colour, aligned in its
/// rectangle, wrapped or overflowing, truncated or not, with line spacing and an optional best-fit size.
/// </summary>
public class Text : Graphic
{
    public string Content = "";
    public Font? Font;
    /// <summary>Used for bold runs when set; otherwise bold glyphs are drawn thicker.</summary>
    public Font? BoldFont;
    public FontStyle FontStyle = FontStyle.Normal;
    public int FontSize = 14;
    public float LineSpacing = 1f;
    public float CharacterSpacing;
    public bool SupportRichText = true;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize = 10;
    public int ResizeTextMaxSize = 40;
    /// <summary>How many characters show (-1: all); typing effects count it up.</summary>
    public int MaxVisibleCharacters = -1;

    private readonly TextLayout _layout = new();
    private LayoutKey _key;
    private bool _laidOut;

    private readonly record struct LayoutKey(string Text, Font Font, Font? Bold, FontStyle Style, int Size, float Spacing, float CharSpacing,
        bool Rich, TextAnchor Align, HorizontalWrapMode H, VerticalWrapMode V, bool BestFit, int Min, int Max, Rect Rect, Color Color);

    public Font EffectiveFont => Font.Exists() ? Font! : Font.Default;

    /// <summary>The size actually used (after best fit).</summary>
    public float UsedFontSize { get; private set; }

    /// <summary>The layout for the current values (laid out again only when something changed).</summary>
    public TextLayout Layout
    {
        get
        {
            var rect = RectTransform?.Rect ?? default;
            var key = new LayoutKey(Content ?? "", EffectiveFont, BoldFont, FontStyle, FontSize, LineSpacing, CharacterSpacing, SupportRichText,
                Alignment, HorizontalOverflow, VerticalOverflow, ResizeTextForBestFit, ResizeTextMinSize, ResizeTextMaxSize, rect, Color);
            if (_laidOut && key == _key) return _layout;
            _key = key;
            _laidOut = true;
            DoLayout(rect);
            return _layout;
        }
    }

    private TextSettings Settings(float size) => new()
    {
        Font = EffectiveFont,
        BoldFont = BoldFont.Exists() ? BoldFont : null,
        Size = size,
        Color = Color,
        Bold = FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
        RichText = SupportRichText,
        Alignment = Alignment,
        Wrap = HorizontalOverflow == HorizontalWrapMode.Wrap,
        Truncate = VerticalOverflow == VerticalWrapMode.Truncate,
        LineSpacing = LineSpacing,
        CharacterSpacing = CharacterSpacing,
    };

    private void DoLayout(Rect rect)
    {
        var text = Content ?? "";
        EffectiveFont.RequestCharacters(text);
        if (BoldFont.Exists()) BoldFont!.RequestCharacters(text);
        if (!ResizeTextForBestFit)
        {
            UsedFontSize = FontSize;
            _layout.Layout(text, Settings(FontSize), rect);
            return;
        }
        // Best fit: the largest whole size between min and max that fits the rectangle.
        int lo = Math.Max(1, ResizeTextMinSize), hi = Math.Max(lo, ResizeTextMaxSize), best = lo;
        var probe = Settings(lo);
        probe.Truncate = false;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            probe.Size = mid;
            _layout.Layout(text, probe, rect);
            if (_layout.FitsHeight && (probe.Wrap || _layout.FitsWidth)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        UsedFontSize = best;
        _layout.Layout(text, Settings(best), rect);
    }

    /// <summary>Width the text needs on one line per paragraph.</summary>
    public float PreferredWidth
    {
        get
        {
            var s = Settings(FontSize);
            s.Wrap = false; s.Truncate = false;
            s_measure.Layout(Content, s, new Rect(0, 0, float.PositiveInfinity, float.PositiveInfinity));
            return s_measure.Size.X;
        }
    }

    /// <summary>Height the text needs at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var s = Settings(FontSize);
            s.Truncate = false;
            var w = RectTransform?.Rect.Width ?? float.PositiveInfinity;
            s_measure.Layout(Content, s, new Rect(0, 0, w, float.PositiveInfinity));
            return s_measure.Size.Y;
        }
    }

    [ThreadStatic] private static TextLayout? t_measure;
    private static TextLayout s_measure => t_measure ??= new TextLayout();

    public override Vector2 PreferredSize => new(PreferredWidth, PreferredHeight);

    /// <summary>The link id under a screen point, or null (links are the rich-text tag link).</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        if (RectTransform is not { } rt) return null;
        var layout = Layout;
        return layout.Links.Count == 0 ? null : layout.LinkAt(rt.ScreenToLocal(screenPoint));
    }

    /// <summary>Local rectangles a link covers (one per line).</summary>
    public List<Rect> GetLinkRects(string id) => Layout.LinkRects(id);

    /// <summary>Visible characters of the current text.</summary>
    public int CharacterCount => Layout.CharacterCount;

    protected internal override void PopulateMesh(UiMeshBuilder mesh)
    {
        var layout = Layout;
        // A bold font draws a wholly bold text; bold runs otherwise get thicker strokes.
        var boldFace = FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic && BoldFont.Exists();
        mesh.Font = boldFace ? BoldFont : EffectiveFont;
        var max = MaxVisibleCharacters;
        foreach (var g in layout.Glyphs)
        {
            if (max >= 0 && g.CharIndex >= max) break;
            if (g.Codepoint == ' ') continue;
            mesh.AddGlyph(new UiGlyph { Codepoint = g.Codepoint, Position = g.Position, Size = g.Size, Color = g.Color, Bold = g.Bold && !boldFace });
        }
    }
}
