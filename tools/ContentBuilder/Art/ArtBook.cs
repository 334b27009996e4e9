using System.Globalization;
using SkiaSharp;

namespace Tintaloo.ContentBuilder.Art;

/// <summary>content/art/*.json: a palette of named colours and the sprites to draw, by resource path.</summary>
public sealed class ArtBook
{
    public Dictionary<string, string> palette { get; set; } = new();
    public Dictionary<string, SpriteRecipe> sprites { get; set; } = new();

    /// <summary>A palette name or "#RRGGBB" / "#RRGGBBAA".</summary>
    public SKColor Color(string value)
    {
        if (palette.TryGetValue(value, out var named)) value = named;
        if (value.StartsWith('#') && (value.Length == 7 || value.Length == 9) &&
            uint.TryParse(value.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            return value.Length == 7 ? new SKColor(rgb | 0xFF000000) : new SKColor((rgb >> 8) | (rgb << 24));
        throw new FormatException($"'{value}' is neither a palette colour nor #RRGGBB");
    }
}

/// <summary>One sprite: a shape, its size and colours, and an optional label or glyph.</summary>
public sealed class SpriteRecipe
{
    /// <summary>button, panel, bar, star, lock, badge, icon, pattern (tileable), face, sky (a stretching backdrop), disc.</summary>
    public string shape { get; set; } = "";
    public int width { get; set; } = 128;
    public int height { get; set; } = 128;
    public string color { get; set; } = "#FFFFFF";
    /// <summary>Second colour: outlines, glyphs and labels.</summary>
    public string ink { get; set; } = "#5A3A66";
    public float radius { get; set; } = -1;
    /// <summary>Icons: home, music, music_off, close, settings, play, back, heart, check, gift. Patterns: stripes,
    /// dots, hearts, stars, checks, waves, glitter.</summary>
    public string? glyph { get; set; }
    public string? text { get; set; }
}
