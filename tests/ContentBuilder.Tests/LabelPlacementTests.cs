/*
 * Walks the object trees of the template and scene files as plain JSON and compares the anchored
 * position of each language label with its stored originalPos. Check calls itself for the children
 * and adds to one shared list, so a single run reports all the misplaced labels.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tintaloo.ContentBuilder.Tests.Tables;

namespace Tintaloo.ContentBuilder.Tests;

/// <summary>
/// A language label puts itself at its stored "originalPos" (plus its language's offset) when it starts, so a label
/// placed away from its parent's centre must store that place too, or it jumps to the centre on screen.
/// </summary>
public class LabelPlacementTests
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    [Fact]
    public void Every_placed_language_label_keeps_its_place_in_every_template_and_scene()
    {
        var misplaced = new List<string>();
        var files = Directory.EnumerateFiles(System.IO.Path.Combine(ContentFolder.Path, "templates"), "*.template", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(System.IO.Path.Combine(ContentFolder.Path, "scenes"), "*.scene", SearchOption.AllDirectories));
        foreach (var file in files)
        {
            var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: Options)!;
            foreach (var obj in root["objects"]?.AsArray() ?? [])
                Check(obj, System.IO.Path.GetFileName(file), misplaced);
        }
        Assert.Empty(misplaced);
    }

    private static void Check(JsonNode? obj, string file, List<string> misplaced)
    {
        if (obj == null) return;
        var position = Vector(obj["transform"]?["fields"]?["AnchoredPosition"]);
        foreach (var component in obj["components"]?.AsArray() ?? [])
        {
            // Only the end of the type name counts, so the namespace does not matter and plain
            // Text components are passed over.
            if (component?["type"]?.GetValue<string>() is not { } type || !type.EndsWith(".CultureText", StringComparison.Ordinal)) continue;
            var stored = Vector(component["fields"]?["originalPos"]);
            // Exact comparison works because both numbers are parsed from JSON in the same way. A
            // label placed at (0, 40) with no originalPos reads as stored at (0, 0) and is
            // reported.
            if (stored != position) misplaced.Add($"{file}: {obj["name"]} is placed at {position} but starts at {stored}");
        }
        foreach (var child in obj["children"]?.AsArray() ?? []) Check(child, file, misplaced);
    }

    /// <summary>
    /// Anything but an array of two counts as (0, 0), so a centred label may leave out either value
    /// or both.
    /// </summary>
    private static (double X, double Y) Vector(JsonNode? node) =>
        node is JsonArray { Count: 2 } a ? (a[0]!.GetValue<double>(), a[1]!.GetValue<double>()) : (0, 0);
}
