using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tintaloo.Engine;

/// <summary>
/// Settings assets: JSON resources read into their classes (public fields and properties, names as in the class).
/// Each run gets its own copy; changing it at run time never writes anything back.
/// </summary>
public static class SettingsAssets
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The asset of that name as <typeparamref name="T"/>, or null when missing or unreadable (logged).</summary>
    public static T? Load<T>(string name) where T : class
    {
        var host = GameHost.Current;
        if (host == null) return null;
        var store = host.Service<ResourceStore>();
        if (!store.HasLoader(typeof(T)))
            store.RegisterLoader(e => Parse<T>(e.ReadText(), e.Path));
        var asset = store.Load<T>(name);
        // One copy per run: run-time changes stay for the whole run, even when nothing holds the asset for a while.
        if (asset != null) store.Cache.Pin(asset);
        return asset;
    }

    public static T? Parse<T>(string json, string nameForErrors) where T : class
    {
        try
        {
            // The JSON text "null" reads as no object: as unusable as broken text, and said so.
            return JsonSerializer.Deserialize<T>(json, JsonOptions) ?? throw new JsonException("the text holds null, not an object");
        }
        catch (JsonException e)
        {
            Log.Error($"Settings asset '{nameForErrors}' is not valid {typeof(T).Name} JSON: {e.Message}");
            return null;
        }
    }
}
