using System.Text;
using System.Text.Json;
using SkiaSharp;
using Tintaloo.ContentBuilder.Art;
using Tintaloo.ContentBuilder.Fonts;

namespace Tintaloo.ContentBuilder.DynamicImages;

/// <summary>
/// content/dynamicimages/*.json -> icon sheets bound at run time: for each sheet PATH, the picture "PATH.png"
/// (the cells in rows, a 1-pixel gap round each) and its layout asset "PATH_dynamic.asset" naming the picture
/// and every sprite's rectangle (texture pixels, origin bottom-left). Cells are badges drawn by the 2D art painter.
/// Runs after the font step, before bundles are packed.
/// </summary>
public sealed class DynamicImageStep : IBuildStep
{
    public const string SourceFolder = "dynamicimages";
    public const string LayoutSuffix = "_dynamic.asset";
    private const int MaxColumns = 8;
    private const int Gap = 1;

    public string Name => "Icon sheets";
    public int Order => 210;

    public void Run(BuildContext context)
    {
        var files = context.SourceFiles(SourceFolder, "*.json");
        if (files.Count == 0) return;
        using var font = LoadFont(context);
        foreach (var file in files)
        {
            SheetBook? book;
            try { book = JsonSerializer.Deserialize<SheetBook>(File.ReadAllBytes(file), ArtStep.JsonOptions); }
            catch (JsonException e) { context.Error(file, $"not a valid sheet list: {e.Message}"); continue; }
            if (book == null) continue;
            var art = new ArtBook { palette = book.palette };
            var painter = new ShapePainter(art, font);
            foreach (var (path, sheet) in book.sheets.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                try { BuildSheet(context, art, painter, path, sheet); }
                catch (FormatException e) { context.Error(file, $"sheet '{path}': {e.Message}"); }
            }
        }
    }

    private static void BuildSheet(BuildContext context, ArtBook art, ShapePainter painter, string path, SheetSource sheet)
    {
        var names = sheet.sprites.Keys.ToList();
        if (names.Count == 0) throw new FormatException("has no sprites");
        if (sheet.width is < 8 or > 512 || sheet.height is < 8 or > 512) throw new FormatException($"cell size {sheet.width}x{sheet.height} is out of range 8..512");
        var columns = Math.Min(MaxColumns, names.Count);
        var rows = (names.Count + columns - 1) / columns;
        var pitchX = sheet.width + 2 * Gap;
        var pitchY = sheet.height + 2 * Gap;
        var atlasWidth = columns * pitchX;
        var atlasHeight = rows * pitchY;

        using var atlas = new SKBitmap(new SKImageInfo(atlasWidth, atlasHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(atlas);
        canvas.Clear(SKColors.Transparent);
        var cells = new List<(string Name, int X, int Y)>();
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            var cell = sheet.sprites[name];
            // A white material (patterns, plain white) would vanish behind the badge's white rim: it keeps its own colour.
            var fromMaterial = MaterialColour(context, sheet.materials, name);
            var fill = fromMaterial != null && !IsNearWhite(art.Color(fromMaterial)) ? fromMaterial : cell.color;
            var recipe = new SpriteRecipe
            {
                shape = cell.shape ?? "badge", width = sheet.width, height = sheet.height, color = fill,
                ink = cell.ink ?? (IsDark(art.Color(fill)) ? "#FFFFFF" : "#5A3A66"), text = cell.text, glyph = cell.glyph,
            };
            var (bitmap, _) = painter.Paint(recipe);
            using (bitmap)
            {
                var left = i % columns * pitchX + Gap;
                var top = i / columns * pitchY + Gap;
                canvas.DrawBitmap(bitmap, left, top);
                // The picture's rows run top first; texture rectangles start at the bottom.
                cells.Add((name, left, atlasHeight - top - sheet.height));
            }
        }
        canvas.Flush();

        var picture = path + ".png";
        context.WriteResource(picture, ArtStep.EncodePng(atlas));
        context.WriteResource(path + LayoutSuffix, Layout(picture, sheet, cells));
    }

    /// <summary>The layout asset, with only the fields the game reads.</summary>
    private static byte[] Layout(string picture, SheetSource sheet, List<(string Name, int X, int Y)> cells)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, IndentSize = 4, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("path", picture);
            w.WriteStartArray("sprites");
            foreach (var (name, x, y) in cells)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartObject("rect");
                w.WriteNumber("x", x);
                w.WriteNumber("y", y);
                w.WriteNumber("width", sheet.width);
                w.WriteNumber("height", sheet.height);
                w.WriteEndObject();
                w.WriteStartObject("pivot");
                w.WriteNumber("x", 0.5);
                w.WriteNumber("y", 0.5);
                w.WriteEndObject();
                w.WriteNumber("pixelsPerUnit", 100);
                w.WriteNumber("originWidth", sheet.width);
                w.WriteNumber("originHeight", sheet.height);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>"Solid001" under "Materials/Coloring": the "_Color" of content/materials/Materials/Coloring/Solid/Solid001.mat.json.</summary>
    private static string? MaterialColour(BuildContext context, string? folder, string spriteName)
    {
        if (folder == null) return null;
        var kind = new string(spriteName.TakeWhile(char.IsLetter).ToArray());
        var file = context.SourcePath(Path.Combine("materials", folder, kind, spriteName + ".mat.json"));
        if (!File.Exists(file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return doc.RootElement.TryGetProperty("colors", out var colours) && colours.TryGetProperty("_Color", out var c) && c.ValueKind == JsonValueKind.String
                ? c.GetString()
                : null;
        }
        catch (JsonException) { return null; }   // the material step reports a broken material
    }

    private static bool IsNearWhite(SKColor c) => c.Red > 230 && c.Green > 230 && c.Blue > 230;

    private static bool IsDark(SKColor c) => 0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue < 140;

    private static SKTypeface? LoadFont(BuildContext context)
    {
        var bold = FontStep.Outputs[0].Resource;
        return context.WasWritten("Resources/" + bold) ? SKTypeface.FromFile(Path.Combine(context.ResourcesFolder, bold)) : null;
    }
}

/// <summary>content/dynamicimages/*.json: a palette and the sheets by resource path.</summary>
public sealed class SheetBook
{
    public Dictionary<string, string> palette { get; set; } = new();
    public Dictionary<string, SheetSource> sheets { get; set; } = new();
}

/// <summary>One sheet: what it is for, its cell size, where its cells' colours may come from, and its sprites in order.</summary>
public sealed class SheetSource
{
    public string? note { get; set; }
    public int width { get; set; } = 128;
    public int height { get; set; } = 128;
    /// <summary>A folder under content/materials whose material of a sprite's name gives that cell's colour.</summary>
    public string? materials { get; set; }
    public Dictionary<string, CellSource> sprites { get; set; } = new();
}

public sealed class CellSource
{
    /// <summary>The art shape of the cell (a badge unless given: "icon" with a glyph, "lock", "star", ...).</summary>
    public string? shape { get; set; }
    public string? glyph { get; set; }
    public string color { get; set; } = "#FFFFFF";
    public string? ink { get; set; }
    public string? text { get; set; }
}
