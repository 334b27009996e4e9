/*
 * Loads the suit and material tables once, then answers which colour and texture each part of a
 * doll gets. The constructor indexes both tables by key; For finds the model's suit row, Element
 * reads the material key for each part from it, and Paint turns that key into a paint by reading
 * the built material file in the resources folder. The materials and their textures must therefore
 * be built before For is called. Paints are kept per material key, so parts and dolls sharing a
 * material share one PartPaint.
 */
using System.Text.Json;
using SkiaSharp;
using Tintaloo.ContentBuilder.Tables;
using Tintaloo.Data;

namespace Tintaloo.ContentBuilder.Dolls;

/// <summary>
/// The paints of a doll's "ListColor:" suit, for its list picture: each part's material (from the material table)
/// read back as built, its colour and its own texture when it has one. Unknown or missing pieces paint white.
/// </summary>
public sealed class SuitPaints
{
    private readonly BuildContext _context;
    private readonly Dictionary<string, DollColorByte.DollColor> _suits = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ItemMaterialByte.ItemMaterial> _materials = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds null results too: a material whose file was absent at the first lookup stays null for
    /// the life of this instance.
    /// </summary>
    private readonly Dictionary<string, PartPaint?> _paints = new(StringComparer.Ordinal);

    public SuitPaints(BuildContext context)
    {
        _context = context;
        var folder = Path.Combine(context.ContentFolder, ConfigTablesStep.SourceFolder);
        // Without the table folder both lookups stay empty, and For returns only nulls.
        if (!Directory.Exists(folder)) return;
        var set = new ConfigTableSet(ConfigTablesStep.Load(folder, _ => { }));
        // TryAdd keeps the first row when a key occurs twice; rows without a key are skipped.
        foreach (var s in ConfigTableSet.Rows<DollColorByte.DollColor>(set.Get<DollColorByte>())) if (s.key != null) _suits.TryAdd(s.key, s);
        foreach (var m in ConfigTableSet.Rows<ItemMaterialByte.ItemMaterial>(set.Get<ItemMaterialByte>())) if (m.key != null) _materials.TryAdd(m.key, m);
    }

    /// <summary>
    /// The list has one entry per part, in part order, with null where no paint was found.
    /// </summary>
    public IReadOnlyList<PartPaint?> For(string model, int parts)
    {
        var list = new List<PartPaint?>();
        _suits.TryGetValue("ListColor:" + model, out var suit);
        for (var p = 0; p < parts; p++) list.Add(suit == null ? null : Paint(Element(suit, p)));
        return list;
    }

    /// <summary>
    /// Reflection ties this to the row's public field names: part 0 reads "Element0". A part with
    /// no such field gives null instead of an error.
    /// </summary>
    private static string? Element(DollColorByte.DollColor suit, int part) =>
        typeof(DollColorByte.DollColor).GetField("Element" + part)?.GetValue(suit) as string;

    private PartPaint? Paint(string? key)
    {
        if (string.IsNullOrEmpty(key) || !_materials.TryGetValue(key, out var row)) return null;
        if (_paints.TryGetValue(key, out var known)) return known;
        PartPaint? paint = null;
        // Path and name are joined with no separator, so "A/" and "B" give "A/B.mat.json"; the
        // path column has to bring its own slash.
        var file = Path.Combine(_context.ResourcesFolder, row.ColorMaterialsPath + row.ColorMaterialsName + ".mat.json");
        if (File.Exists(file))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var color = SKColors.White;
            if (doc.RootElement.TryGetProperty("colors", out var colors) && colors.TryGetProperty("_Color", out var c) && SKColor.TryParse(c.GetString(), out var parsed))
                color = parsed;
            Texels? pattern = null;
            // "magic" and "null" materials show the doll's own texture or none: only the colour counts for them.
            if (row.albedoPicType is not ("magic" or "null") && doc.RootElement.TryGetProperty("textures", out var textures) &&
                textures.TryGetProperty("_MainTex", out var main) && main.GetString() is { } texture)
            {
                var png = Path.Combine(_context.ResourcesFolder, texture + ".png");
                if (File.Exists(png))
                    using (var bitmap = SKBitmap.Decode(png)) pattern = new Texels(bitmap);
            }
            paint = new PartPaint(color, pattern);
        }
        _paints[key] = paint;
        return paint;
    }
}
