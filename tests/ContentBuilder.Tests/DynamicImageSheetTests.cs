/*
 * Runs the font step and the dynamic image step on small sheet lists in a temporary folder, and on
 * the repository's own content, then checks the pictures, layouts and errors they leave. The
 * invented cases go through Build, which hands back the build context; the repository cases set up
 * a context that reads the real content but writes to a temporary folder. Problems in a sheet are
 * collected in the context's Errors, so a test has to look there before it relies on the output.
 */
using System.Text.Json;
using SkiaSharp;
using Tintaloo.ContentBuilder.DynamicImages;
using Tintaloo.ContentBuilder.Fonts;

namespace Tintaloo.ContentBuilder.Tests;

public class DynamicImageSheetTests
{
    /// <summary>
    /// Writes the sheet list and, if given, one material, then runs both steps over them. The font
    /// step goes first in the same context, so its output is in place when the sheets are drawn.
    /// Errors are not asserted here; that is left to the caller.
    /// </summary>
    private static BuildContext Build(TempFolder dir, string sheets, string? material = null)
    {
        dir.Write("content/dynamicimages/sheets.json", sheets);
        // The path fits a sheet whose "materials" is "Mats" and which has a sprite named Solid001.
        if (material != null) dir.Write("content/materials/Mats/Solid/Solid001.mat.json", material);
        var ctx = new BuildContext(Path.Combine(dir.Path, "content"), Path.Combine(dir.Path, "out"));
        new FontStep().Run(ctx);
        new DynamicImageStep().Run(ctx);
        return ctx;
    }

    [Fact]
    public void Each_sheet_becomes_a_picture_and_a_layout_whose_rects_find_their_cells()
    {
        using var dir = new TempFolder();
        // Solid001 has both a colour and a material file, and the blue expected below shows that
        // the material wins over pink. B has no material, so its own colour is used.
        var ctx = Build(dir, """
            { "palette": { "pink": "#FF8FB8" },
              "sheets": { "Icons/Sheet": { "width": 40, "height": 32, "materials": "Mats",
                  "sprites": { "Solid001": { "color": "pink" }, "B": { "color": "#00FF00" }, "C": { "color": "pink", "text": "c" } } } } }
            """, """{ "colors": { "_Color": "#0000FF" } }""");
        Assert.Empty(ctx.Errors);

        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(ctx.ResourcesFolder, "Icons/Sheet_dynamic.asset")));
        Assert.Equal("Icons/Sheet.png", doc.RootElement.GetProperty("path").GetString());
        using var picture = SKBitmap.Decode(Path.Combine(ctx.ResourcesFolder, "Icons/Sheet.png"));
        // Each cell takes its own size plus a pixel on either side: 3 x (40 + 2) = 126 wide and 32
        // + 2 = 34 high.
        Assert.Equal((126, 34), (picture.Width, picture.Height));   // three 40 x 32 cells with a 1-pixel gap round each

        var sprites = doc.RootElement.GetProperty("sprites").EnumerateArray().ToList();
        Assert.Equal(new[] { "Solid001", "B", "C" }, sprites.Select(s => s.GetProperty("name").GetString()));
        // Texture rects start at the bottom: the picture's row (height - y - h) holds the cell.
        SKColor CellCentre(JsonElement s)
        {
            var r = s.GetProperty("rect");
            var x = r.GetProperty("x").GetInt32() + 10;
            // For this sheet that is 34 - 1 - 32 = 1, so the pixel is read at row 1 + 16 = 17,
            // halfway down the cell.
            var top = picture.Height - r.GetProperty("y").GetInt32() - r.GetProperty("height").GetInt32();
            return picture.GetPixel(x, top + 16);
        }
        Assert.Equal(new SKColor(0, 0, 255), CellCentre(sprites[0]));   // the material's colour
        Assert.Equal(new SKColor(0, 255, 0), CellCentre(sprites[1]));
        // The rect leaves out the gap, so the first cell starts at 1, not 0.
        Assert.Equal(1, sprites[0].GetProperty("rect").GetProperty("x").GetInt32());
        Assert.Equal(1, sprites[0].GetProperty("rect").GetProperty("y").GetInt32());
    }

    /// <summary>
    /// The cases go from one sheet's contents to the shape of the whole file. In the second only
    /// the width is given, so the 128 in the message is the default height.
    /// </summary>
    [Theory]
    [InlineData("""{ "sheets": { "A": { "sprites": {} } } }""", "sheet 'A': has no sprites")]
    [InlineData("""{ "sheets": { "A": { "width": 4, "sprites": { "x": {} } } } }""", "sheet 'A': cell size 4x128 is out of range")]
    [InlineData("""{ "sheets": { "A": { "sprites": { "x": { "color": "nope" } } } } }""", "sheet 'A': 'nope' is neither")]
    [InlineData("""{ "sheets": [] }""", "not a valid sheet list")]
    public void A_broken_sheet_is_a_build_error_naming_the_file(string sheets, string expected)
    {
        using var dir = new TempFolder();
        var ctx = Build(dir, sheets);
        // Exactly one error is allowed, so the font step must succeed here too: a machine without
        // the font would add an error of its own.
        var error = Assert.Single(ctx.Errors);
        Assert.StartsWith("content/dynamicimages/sheets.json: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void The_repository_sheets_build_the_same_bytes_twice()
    {
        using var dir = new TempFolder();
        // Builds all the repository sheets into the given folder and returns the bytes of the
        // written files under Textures/. The ordinal sort by path makes index i mean the same file
        // in both runs, whatever order the paths were recorded in.
        byte[][] Once(string output)
        {
            var ctx = new BuildContext(TempFolder.RepositoryContent(), output);
            new FontStep().Run(ctx);
            new DynamicImageStep().Run(ctx);
            Assert.Empty(ctx.Errors);
            return ctx.WrittenPaths.Where(p => p.Contains("Textures/")).Order(StringComparer.Ordinal)
                .Select(p => File.ReadAllBytes(Path.Combine(output, p))).ToArray();
        }
        var a = Once(Path.Combine(dir.Path, "a"));
        var b = Once(Path.Combine(dir.Path, "b"));
        // The count is tied to the repository content: another sheet written under Textures/
        // raises it by two.
        Assert.Equal(20, a.Length); // ten sheets, a picture and a layout each
        Assert.Equal(a, b);
    }

    [Fact]
    public void Every_label_of_the_repository_sheets_has_its_glyphs_in_the_packaged_font()
    {
        using var dir = new TempFolder();
        var ctx = new BuildContext(TempFolder.RepositoryContent(), Path.Combine(dir.Path, "out"));
        new FontStep().Run(ctx);
        Assert.Empty(ctx.Errors);
        using var face = SKTypeface.FromFile(Path.Combine(ctx.ResourcesFolder, FontStep.Outputs[0].Resource));
        var options = new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var book = JsonSerializer.Deserialize<SheetBook>(File.ReadAllText(Path.Combine(TempFolder.RepositoryContent(), "dynamicimages/sheets.json")), options)!;
        // A cell without a label has a null text, which OfType drops.
        var labels = book.sheets.SelectMany(s => s.Value.sprites.Values).Select(c => c.text).OfType<string>().ToList();
        // A known label must be among those found, because the check below would pass on an empty
        // list.
        Assert.Contains("钻石", labels);
        Assert.All(labels, text => Assert.True(face.ContainsGlyphs(text), $"no glyph for a letter of '{text}'"));
    }

    [Theory]
    [InlineData("钻石")]
    [InlineData("A very long label for a small tab")]
    public void A_label_is_drawn_whole_inside_its_badge(string text)
    {
        using var dir = new TempFolder();
        // With two dollar signs only the doubled braces insert a value, so the single braces of
        // the JSON stay as they are.
        var ctx = Build(dir, $$"""
            { "sheets": { "Tabs": { "width": 192, "height": 96,
                  "sprites": { "T": { "color": "#FFFFFF", "ink": "#000000", "text": "{{text}}" } } } } }
            """);
        Assert.Empty(ctx.Errors);
        using var picture = SKBitmap.Decode(Path.Combine(ctx.ResourcesFolder, "Tabs.png"));
        // Ink pixels: dark ones on the white badge. There must be some, and none on the cell's edge columns.
        var inkColumns = Enumerable.Range(1, 192).Where(x => Enumerable.Range(1, 96).Any(y => picture.GetPixel(x, y) is { Alpha: > 200, Red: < 100 })).ToList();
        Assert.NotEmpty(inkColumns);
        // The cell covers columns 1 to 192 and keeps a margin of 8 on each side, so ink may lie in
        // columns 10 to 184.
        Assert.True(inkColumns.Min() > 1 + 8 && inkColumns.Max() < 1 + 192 - 8, $"ink from column {inkColumns.Min()} to {inkColumns.Max()}");
    }
}
