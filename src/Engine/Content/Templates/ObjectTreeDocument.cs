/*
 * Turns the text of a template or scene file into its array of root objects. Parse checks from the
 * outside in (JSON syntax, root kind, format, version, objects) and stops at the first failure,
 * which it logs before returning null, so callers must handle null. The caller passes the format
 * it expects, so a scene file is refused where a template is wanted.
 */
using System.Text.Json;

namespace Tintaloo.Engine;

/// <summary>A parsed template or scene file: its root objects as JSON, checked for the right format.</summary>
internal static class ObjectTreeDocument
{
    public const string TemplateFormat = "tintaloo-template";
    public const string SceneFormat = "tintaloo-scene";

    /// <summary>
    /// Each generation of child objects uses two levels of MaxDepth, one for the object and one for
    /// its "children" array. Nesting beyond 256 raises a JsonException, which Parse logs like a
    /// syntax error.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    public static readonly JsonWriterOptions FileWriterOptions = new() { Indented = true, IndentSize = 4 };

    /// <summary>The "objects" array, or null after logging why the file cannot be used.</summary>
    public static JsonElement? Parse(string json, string file, string format)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, s_options);
            // The clone stays valid after doc is disposed at the end of this block; the returned
            // element is part of it.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Log.Error($"{file}: not valid JSON ({e.Message}); nothing is loaded");
            return null;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{file}: the file must hold a JSON object; nothing is loaded");
            return null;
        }
        var found = root.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
        if (found != format)
        {
            Log.Error($"{file}: format is '{found ?? "(none)"}', expected '{format}'; nothing is loaded");
            return null;
        }
        // A missing version is accepted, but a present one must be the integer 1: both 2 and "1"
        // in quotes are refused.
        if (root.TryGetProperty("version", out var v) && !(v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n == 1))
        {
            Log.Error($"{file}: version {v.GetRawText()} is not supported; nothing is loaded");
            return null;
        }
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"{file}: 'objects' must be an array; nothing is loaded");
            return null;
        }
        return objects;
    }
}
