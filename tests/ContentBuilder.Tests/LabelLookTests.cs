/*
 * Reads the template and scene files as plain JSON, without the engine, and checks the size and
 * contrast of their texts. Labels goes through the files and Walk descends each object tree,
 * yielding one Label per text component with its sizes already scaled to the reference screen. The
 * size test uses the labels alone, while the contrast test matches them by sprite name with the
 * colours that ButtonColours takes from the art files. Canvas width and sprite are passed down the
 * tree as arguments, so what one object sets reaches its children but not its siblings.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tintaloo.ContentBuilder.Tests.Tables;

namespace Tintaloo.ContentBuilder.Tests;

/// <summary>
/// Every text the templates and scenes put on screen is readable by a child: at least 36 px on the 1080-wide screen
/// (a canvas of another reference width scales the size with it), also when it shrinks to fit, and a label on a
/// button stands out from the button's colour (a contrast ratio of 3 or more, the measure for large text).
/// </summary>
public class LabelLookTests
{
    private const float ReferenceWidth = 1080f;
    private const float SmallestText = 36f;
    private const double LeastContrast = 3.0;

    /// <summary>Templates without a canvas of their own that the game lays out on one of another reference width.</summary>
    private static readonly Dictionary<string, float> HostCanvasWidths = new(StringComparer.Ordinal)
    {
        ["TableItem.template"] = 720f, // the rows of the more-games page
    };

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Size and FitSize are in pixels of the reference screen. FitSize is null when the text does
    /// not shrink to fit, and Button is the nearest sprite behind the text, which need not be a
    /// button.
    /// </summary>
    private sealed record Label(string Where, float Size, float? FitSize, string? Color, string? Button);

    [Fact]
    public void No_text_is_smaller_than_36_px_on_the_reference_screen()
    {
        // A null FitSize compares as false, so such a text is judged by Size alone. The 0.01
        // leaves room for float rounding in the scaling.
        var small = Labels()
            .Where(l => l.Size < SmallestText - 0.01f || l.FitSize < SmallestText - 0.01f)
            .Select(l => $"{l.Where}: {l.Size:0.#} px" + (l.FitSize is { } fit ? $" (fits down to {fit:0.#} px)" : ""))
            .ToList();
        Assert.True(small.Count == 0, "texts below 36 px:\n" + string.Join("\n", small));
    }

    [Fact]
    public void Every_button_label_stands_out_from_its_button()
    {
        var buttons = ButtonColours();
        // A known sprite must be in the map, so a lookup that finds nothing cannot pass unnoticed.
        Assert.Contains("UI/Common/button_mint", buttons.Keys);
        var faint = new List<string>();
        var checkedLabels = 0;
        foreach (var label in Labels())
        {
            // Skipped are labels with no sprite behind them, with no colour of their own, or on a
            // sprite that the art files do not draw as a button, such as a panel. They do not add
            // to the count checked below.
            if (label.Button == null || label.Color == null || !buttons.TryGetValue(label.Button, out var button)) continue;
            checkedLabels++;
            var contrast = Contrast(Rgb(label.Color), button);
            if (contrast < LeastContrast) faint.Add($"{label.Where}: {label.Color} on {label.Button} (contrast {contrast:0.00})");
        }
        Assert.True(checkedLabels > 20, $"only {checkedLabels} button labels found");
        Assert.True(faint.Count == 0, "faint button labels:\n" + string.Join("\n", faint));
    }

    /// <summary>
    /// Results are compared to one decimal, so 1.57 has to match as 1.6. White on black gives (1 +
    /// 0.05) / (0 + 0.05) = 21.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", "#7FE0C2", 1.57)] // white on mint
    [InlineData("#5A3A66", "#7FE0C2", 6.0)]  // ink on mint
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#808080", "#808080", 1.0)]
    public void Contrast_is_the_ratio_of_relative_luminances(string a, string b, double expected) =>
        Assert.Equal(expected, Contrast(Rgb(a), Rgb(b)), 1);

    private static IEnumerable<Label> Labels()
    {
        var files = Directory.EnumerateFiles(Path.Combine(ContentFolder.Path, "templates"), "*.template", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(ContentFolder.Path, "scenes"), "*.scene", SearchOption.AllDirectories));
        foreach (var file in files)
        {
            var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: Options)!;
            var name = Path.GetRelativePath(ContentFolder.Path, file);
            // The lookup goes by file name without its folder. The width found is only a starting
            // value, which a CanvasScaler inside the file replaces.
            var canvasWidth = HostCanvasWidths.GetValueOrDefault(Path.GetFileName(file), ReferenceWidth);
            foreach (var obj in root["objects"]?.AsArray() ?? [])
                foreach (var label in Walk(obj, name, canvasWidth, null)) yield return label;
        }
    }

    /// <summary>The labels under <paramref name="obj"/>, with the canvas width they are laid out on and the nearest button behind them.</summary>
    private static IEnumerable<Label> Walk(JsonNode? obj, string where, float canvasWidth, string? button)
    {
        if (obj == null) yield break;
        where += "/" + obj["name"]?.GetValue<string>();
        var components = obj["components"]?.AsArray() ?? [];
        // Canvas and image are read in a pass of their own, before the texts, so a text sees those
        // on its own object whatever the order of the components.
        foreach (var component in components)
        {
            var type = component?["type"]?.GetValue<string>() ?? "";
            var fields = component?["fields"];
            if (type.EndsWith(".CanvasScaler", StringComparison.Ordinal) && fields?["ReferenceResolution"] is JsonArray { Count: 2 } reference)
                canvasWidth = reference[0]!.GetValue<float>();
            // An image with a sprite replaces the inherited one, whether it is a button or not; an
            // image without a sprite leaves it as it was.
            if (type.EndsWith(".Image", StringComparison.Ordinal) && fields?["Sprite"]?["$asset"]?.GetValue<string>() is { } sprite)
                button = sprite;
        }
        // On a 720-wide canvas the scale is 1.5, so a font size of 24 counts as 36 px.
        var scale = ReferenceWidth / canvasWidth;
        foreach (var component in components)
        {
            var type = component?["type"]?.GetValue<string>() ?? "";
            var fields = component?["fields"];
            if (fields == null || !(type.EndsWith(".Text", StringComparison.Ordinal) || type.EndsWith(".CultureText", StringComparison.Ordinal))) continue;
            // A text that stores no size counts as 14, and one that stores no smallest fitting
            // size as 10; at scale 1 both are below the limit and get reported.
            var size = fields["FontSize"]?.GetValue<float>() ?? 14f;
            float? fit = fields["ResizeTextForBestFit"]?.GetValue<bool>() == true ? (fields["ResizeTextMinSize"]?.GetValue<float>() ?? 10f) * scale : null;
            yield return new Label(where, size * scale, fit, fields["Color"] is JsonValue c ? c.GetValue<string>() : null, button);
        }
        foreach (var child in obj["children"]?.AsArray() ?? [])
            foreach (var label in Walk(child, where, canvasWidth, button)) yield return label;
    }

    /// <summary>The colour of every button sprite the art files draw, by sprite name.</summary>
    private static Dictionary<string, (double R, double G, double B)> ButtonColours()
    {
        var colours = new Dictionary<string, (double, double, double)>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ContentFolder.Path, "art"), "*.json"))
        {
            var art = JsonNode.Parse(File.ReadAllText(file), documentOptions: Options)!;
            var palette = art["palette"]?.AsObject();
            foreach (var (name, sprite) in art["sprites"]?.AsObject() ?? [])
            {
                if (sprite?["shape"]?.GetValue<string>() != "button" || sprite["color"]?.GetValue<string>() is not { } colour) continue;
                // A colour is either a literal starting with '#' or a name in the palette of the
                // same file. A name the palette lacks leaves the sprite out of the map.
                var hex = colour.StartsWith('#') ? colour : palette?[colour]?.GetValue<string>();
                if (hex != null) colours[name] = Rgb(hex);
            }
        }
        return colours;
    }

    private static (double R, double G, double B) Rgb(string hex)
    {
        // Takes the six digits after the '#': "#7FE0C2" gives 127, 224 and 194, each then divided
        // by 255. Further digits are ignored, and a shorter string throws.
        var v = int.Parse(hex.AsSpan(1, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return (((v >> 16) & 255) / 255.0, ((v >> 8) & 255) / 255.0, (v & 255) / 255.0);
    }

    private static double Contrast((double R, double G, double B) a, (double R, double G, double B) b)
    {
        static double Channel(double c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance((double R, double G, double B) c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        // The lighter colour always goes on top, so the order of the arguments does not matter and
        // the result is never below 1.
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
