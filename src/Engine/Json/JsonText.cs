using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Tintaloo.Engine;

/// <summary>
/// JSON through System.Text.Json with object mapping by public field and property names (as declared),
/// compact or pretty-printed with an indent of 4. Invalid input is a logged error and a null result.
/// </summary>
public static class JsonText
{
    /// <summary>Compact output; reading is exact about names.</summary>
    public static readonly JsonSerializerOptions Compact = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Pretty-printed with 4 spaces.</summary>
    public static readonly JsonSerializerOptions Pretty = new(Compact) { WriteIndented = true, IndentSize = 4 };

    public static string Serialize<T>(T value, bool pretty = false) => JsonSerializer.Serialize(value, pretty ? Pretty : Compact);

    public static string Serialize(object? value, Type type, bool pretty = false) => JsonSerializer.Serialize(value, type, pretty ? Pretty : Compact);

    /// <summary>The object read from <paramref name="json"/>, or default (logged) when it is not valid for T.</summary>
    public static T? Deserialize<T>(string json, string? nameForErrors = null)
    {
        try { return JsonSerializer.Deserialize<T>(json, Compact); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Error($"{nameForErrors ?? "JSON text"} is not valid {typeof(T).Name} JSON: {e.Message}");
            return default;
        }
    }

    /// <summary>A JSON document to read and edit, or null (logged) when the text is not JSON.</summary>
    public static JsonNode? Parse(string json, string? nameForErrors = null)
    {
        try { return JsonNode.Parse(json); }
        catch (JsonException e)
        {
            Log.Error($"{nameForErrors ?? "JSON text"} is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>A document written back out, compact or with an indent of 4.</summary>
    public static string Write(JsonNode node, bool pretty = false) => node.ToJsonString(pretty ? Pretty : Compact);
}
