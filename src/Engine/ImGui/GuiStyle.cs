/*
 * Describes the look of controls and measures their text for the layout code. GuiStyle turns its
 * fields into TextSettings and runs them through one TextLayout per thread; CalcSize and
 * CalcHeight read the resulting size and add the padding. GuiSkin holds one style per standard
 * control, which Gui and GuiLayout use as defaults.
 */
using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>How a GUI control looks: font, size, colours, alignment, wrapping, rich text, background, padding.</summary>
public sealed class GuiStyle
{
    /// <summary>
    /// Null selects the engine's default font, resolved in Settings at each use.
    /// </summary>
    public Font? Font;
    public int FontSize = 14;
    public Color TextColor = Color.White;
    public Color HoverTextColor = Color.White;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap;
    public bool RichText = true;
    /// <summary>Drawn behind the content when set (stretched over the control).</summary>
    public Texture2D? Background;
    public Color BackgroundColor = Color.Clear;
    /// <summary>
    /// Left clear, it means no hover fill, and Gui.Paint keeps the normal background. The active
    /// colour works the same way.
    /// </summary>
    public Color HoverBackgroundColor = Color.Clear;
    public Color ActiveBackgroundColor = Color.Clear;
    public RectOffset Padding;
    public RectOffset Margin;
    /// <summary>
    /// Zero or less means unset. A fixed size is the whole control, so padding is not added to it;
    /// the same goes for FixedHeight.
    /// </summary>
    public float FixedWidth;
    public float FixedHeight;
    public bool StretchWidth = true;
    public bool StretchHeight;

    public GuiStyle() { }

    /// <summary>
    /// Copies field by field, so a new field must be added here too. The font and background
    /// texture are shared with the other style, not duplicated.
    /// </summary>
    public GuiStyle(GuiStyle other)
    {
        Font = other.Font; FontSize = other.FontSize; TextColor = other.TextColor; HoverTextColor = other.HoverTextColor;
        Alignment = other.Alignment; WordWrap = other.WordWrap; RichText = other.RichText; Background = other.Background;
        BackgroundColor = other.BackgroundColor; HoverBackgroundColor = other.HoverBackgroundColor; ActiveBackgroundColor = other.ActiveBackgroundColor;
        Padding = other.Padding; Margin = other.Margin; FixedWidth = other.FixedWidth; FixedHeight = other.FixedHeight;
        StretchWidth = other.StretchWidth; StretchHeight = other.StretchHeight;
    }

    internal TextSettings Settings(Color color) => new()
    {
        Font = Font.Exists() ? Font! : Engine.Font.Default, Size = FontSize, Color = color, RichText = RichText,
        Alignment = Alignment, Wrap = WordWrap, Truncate = false, LineSpacing = 1f,
    };

    [ThreadStatic] private static TextLayout? t_layout;
    /// <summary>
    /// Created on first use in each thread, because an initialiser on a thread-static field would
    /// run for one thread only. The next layout on the same thread overwrites the result, so read
    /// Size straight away.
    /// </summary>
    internal static TextLayout Scratch => t_layout ??= new TextLayout();

    /// <summary>The size the content needs on one line (with padding).</summary>
    public Vector2 CalcSize(string? text)
    {
        var s = Settings(TextColor);
        // Changes only the settings built for this call; the style's own WordWrap stays as it is.
        s.Wrap = false;
        var font = s.Font;
        font.RequestCharacters(text ?? "");
        Scratch.Layout(text, s, new Rect(0, 0, float.PositiveInfinity, float.PositiveInfinity));
        var size = Scratch.Size;
        // Empty text still gets the height of one line, so an empty field or button does not
        // collapse.
        if (string.IsNullOrEmpty(text)) size.Y = font.GetLineHeight(FontSize);
        // Text 50 wide with 12 of horizontal padding gives 62.
        var w = FixedWidth > 0 ? FixedWidth : size.X + Padding.Horizontal;
        var h = FixedHeight > 0 ? FixedHeight : size.Y + Padding.Vertical;
        return new Vector2(w, h);
    }

    /// <summary>The height the content needs at a width (wrapping when the style wraps).</summary>
    public float CalcHeight(string? text, float width)
    {
        if (FixedHeight > 0) return FixedHeight;
        if (!WordWrap) return CalcSize(text).Y;
        var s = Settings(TextColor);
        // The text wraps within the width left after padding: 100 with 12 of padding leaves 88.
        // The floor of 1 keeps the width positive when the padding is larger than the control.
        Scratch.Layout(text, s, new Rect(0, 0, Math.Max(1, width - Padding.Horizontal), float.PositiveInfinity));
        return Scratch.Size.Y + Padding.Vertical;
    }

    /// <summary>
    /// Builds a new style on each read, so a caller can change the result without affecting others.
    /// </summary>
    public static GuiStyle None => new() { StretchWidth = false };
}

/// <summary>The styles of the standard controls.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label = new() { Padding = new RectOffset(2, 2, 2, 2) };
    public GuiStyle Box = new() { BackgroundColor = new Color(0, 0, 0, 0.6f), Alignment = TextAnchor.UpperCenter, Padding = new RectOffset(4, 4, 4, 4) };
    public GuiStyle Button = new()
    {
        BackgroundColor = new Color(0.25f, 0.25f, 0.28f, 0.95f), HoverBackgroundColor = new Color(0.35f, 0.35f, 0.4f, 0.95f),
        ActiveBackgroundColor = new Color(0.15f, 0.15f, 0.18f, 1f), Alignment = TextAnchor.MiddleCenter, Padding = new RectOffset(6, 6, 3, 3),
        Margin = new RectOffset(2, 2, 2, 2),
    };
    /// <summary>
    /// The left padding of 18 keeps the text clear of the 12 pixel box that Gui.Toggle draws 2
    /// pixels from the edge.
    /// </summary>
    public GuiStyle Toggle = new() { Padding = new RectOffset(18, 2, 2, 2), StretchWidth = false, Margin = new RectOffset(2, 2, 2, 2) };
    /// <summary>
    /// The active background shows while the field has keyboard focus.
    /// </summary>
    public GuiStyle TextField = new()
    {
        BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.9f), HoverBackgroundColor = new Color(0.15f, 0.15f, 0.15f, 0.9f),
        ActiveBackgroundColor = new Color(0.05f, 0.05f, 0.2f, 1f), Padding = new RectOffset(3, 3, 2, 2), Margin = new RectOffset(2, 2, 2, 2),
    };
    public GuiStyle ScrollView = new() { BackgroundColor = new Color(0, 0, 0, 0.25f) };
    /// <summary>
    /// Only the background colour of this style and of CheckBox is used, as the fill of the
    /// toggle's squares.
    /// </summary>
    public GuiStyle CheckMark = new() { BackgroundColor = new Color(0.3f, 0.8f, 0.4f, 1f) };
    public GuiStyle CheckBox = new() { BackgroundColor = new Color(0.15f, 0.15f, 0.15f, 1f) };

    public Font? Font
    {
        // Reaches the styles held at this moment; a style assigned afterwards keeps its own font.
        // Null returns them to the default font.
        set { foreach (var s in new[] { Label, Box, Button, Toggle, TextField }) s.Font = value; }
    }
}
