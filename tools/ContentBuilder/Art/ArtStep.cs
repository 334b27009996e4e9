/*
 * Turns each art book into image files by deserialising it, giving it a painter of its own and
 * writing two resources per sprite. One typeface is loaded up front and shared by the painters
 * until the run ends. Errors are reported to the context at the smallest scope possible: a
 * malformed book loses only that book, a bad recipe only that sprite.
 */
using System.Text;
using System.Text.Json;
using SkiaSharp;
using Tintaloo.ContentBuilder.Fonts;

namespace Tintaloo.ContentBuilder.Art;

/// <summary>
/// content/art/*.json -> PNG sprites ("PATH.png") with their sidecars ("PATH.sprite.json": pixels per unit and
/// the 9-slice border). Labels use the packaged font. Runs after the font step.
/// </summary>
public sealed class ArtStep : IBuildStep
{
    public const string SourceFolder = "art";

    public string Name => "2D art";
    public int Order => 200;

    /// <summary>
    /// Unknown keys are refused, so a misspelt recipe property is reported as an error instead of
    /// silently leaving its default. Comments and trailing commas are accepted.
    /// </summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    public void Run(BuildContext context)
    {
        using var font = LoadFont(context);
        foreach (var file in context.SourceFiles(SourceFolder, "*.json"))
        {
            ArtBook? book;
            try { book = JsonSerializer.Deserialize<ArtBook>(File.ReadAllBytes(file), JsonOptions); }
            catch (JsonException e) { context.Error(file, $"not a valid art book: {e.Message}"); continue; }
            // A file holding just the JSON literal null parses to null and is passed over without
            // an error.
            if (book == null) continue;
            var painter = new ShapePainter(book, font);
            // Ordinal order keeps the writing sequence independent of how the book is arranged and
            // of the machine's culture.
            foreach (var (path, recipe) in book.sprites.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                try
                {
                    var (bitmap, border) = painter.Paint(recipe);
                    using (bitmap)
                    {
                        context.WriteResource(path + ".png", EncodePng(bitmap));
                        context.WriteResource(path + ".sprite.json", Sidecar(border));
                    }
                }
                catch (FormatException e) { context.Error(file, $"sprite '{path}': {e.Message}"); }
            }
        }
    }

    /// <summary>
    /// Gives null unless the context reports the first font output as written, so painters must
    /// accept having no typeface.
    /// </summary>
    private static SKTypeface? LoadFont(BuildContext context)
    {
        var bold = Path.Combine(context.ResourcesFolder, FontStep.Outputs[0].Resource);
        return context.WasWritten("Resources/" + FontStep.Outputs[0].Resource) ? SKTypeface.FromFile(bold) : null;
    }

    internal static byte[] EncodePng(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // ToArray copies the bytes out before the image and its encoded data are disposed.
        return data.ToArray();
    }

    /// <summary>
    /// Pivot and scale are the same for every sprite; only the border varies. It needs four
    /// entries, written in the painter's order.
    /// </summary>
    internal static byte[] Sidecar(int[] border) =>
        Encoding.UTF8.GetBytes($"{{\n  \"pivot\": [0.5, 0.5],\n  \"pixelsPerUnit\": 100,\n  \"border\": [{border[0]}, {border[1]}, {border[2]}, {border[3]}]\n}}\n");
}
