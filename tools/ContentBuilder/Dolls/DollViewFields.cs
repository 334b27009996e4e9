using System.Text.Json;
using Tintaloo.ContentBuilder.Validation;

namespace Tintaloo.ContentBuilder.Dolls;

/// <summary>
/// The doll view component on the doll template: its two squeeze settings (index 0 for the show step, 1 while
/// colouring), written out in full from the built squeeze assets because a template carries plain settings inline,
/// and one part-area box "{M}_High" per doll, the part cells of its atlas in part order.
/// </summary>
public static class DollViewFields
{
    public const string ComponentType = "Tintaloo.Game.Doll.DollView";
    public static readonly string[] SqueezeSettings = ["SlimeData/SlimeDataShow", "SlimeData/SlimeDataColoring"];

    /// <summary>Whether the game has the doll view yet; the template carries it only then.</summary>
    public static bool GameHasView => ReferenceCheckStep.FindType(ComponentType) != null;

    public static void Write(Utf8JsonWriter w, BuildContext context, IReadOnlyList<DollRecipe> dolls)
    {
        w.WriteStartArray("slimeDataAssetList");
        foreach (var name in SqueezeSettings)
        {
            var file = Path.Combine(context.ResourcesFolder, name + ".json");
            if (!File.Exists(file)) throw new FormatException($"the squeeze settings '{name}' are not built");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            Inline(w, doc.RootElement);
        }
        w.WriteEndArray();
        w.WriteStartObject("subMeshUVAsset");
        w.WriteStartArray("subMeshUVDataList");
        foreach (var doll in dolls)
        {
            w.WriteStartObject();
            w.WriteString("modelName", doll.model + "_High");
            w.WriteStartArray("subMeshUVDataArray");
            for (var p = 0; p < doll.parts.Count; p++)
            {
                var rect = DollMeshBuilder.CellRect(p, doll.atlasGrid);
                w.WriteStartObject();
                w.WriteNumber("minX", MathF.Round(rect.X, 5));
                w.WriteNumber("minY", MathF.Round(rect.Y, 5));
                w.WriteNumber("sizeX", MathF.Round(rect.Z, 5));
                w.WriteNumber("sizeY", MathF.Round(rect.W, 5));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// A built settings asset as template field values: every member as it stands, except curves (arrays of
    /// [time, value, in, out]), which templates write as keyframes; empty members are left to their defaults.
    /// </summary>
    public static void Inline(Utf8JsonWriter w, JsonElement asset)
    {
        w.WriteStartObject();
        foreach (var p in asset.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Null) continue;
            if (IsCurve(p.Value))
            {
                w.WriteStartObject(p.Name);
                w.WriteStartArray("Keyframes");
                foreach (var key in p.Value.EnumerateArray())
                {
                    var k = key.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                    w.WriteStartObject();
                    w.WriteNumber("Time", k[0]);
                    w.WriteNumber("Value", k[1]);
                    if (k.Length > 2) w.WriteNumber("InTangent", k[2]);
                    if (k.Length > 3) w.WriteNumber("OutTangent", k[3]);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            else
            {
                w.WritePropertyName(p.Name);
                p.Value.WriteTo(w);
            }
        }
        w.WriteEndObject();
    }

    private static bool IsCurve(JsonElement e) =>
        e.ValueKind == JsonValueKind.Array && e.GetArrayLength() > 0 &&
        e.EnumerateArray().All(k => k.ValueKind == JsonValueKind.Array && k.GetArrayLength() is >= 2 and <= 4);
}
