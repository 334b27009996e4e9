using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tintaloo.Engine;

/// <summary>
/// Settings assets: JSON resources read into their classes (public fields and properties, names as in the class).
/// Each run gets its own copy; changing it at run time never writes anything back.
/// </summary>
public static class SettingsAssets
{
    private static readonly object s_lock = new();
    private static readonly List<IJsonTypeInfoResolver> s_generated = new();
    private static JsonSerializerOptions? s_options;

    /// <summary>
    /// The options every settings asset is read with: fields included, names in any case, comments and trailing
    /// commas allowed, enums by name. Types with metadata made at compile time (<see cref="UseGeneratedMetadata"/>)
    /// are read through it; any other type by reflection.
    /// </summary>
    public static JsonSerializerOptions JsonOptions
    {
        get
        {
            lock (s_lock) return s_options ??= MakeOptions();
        }
    }

    /// <summary>
    /// Adds metadata made at compile time (a source-generated JSON context, with the options above) for the types it
    /// lists; from then on they are read without building a reader by reflection. Adding the same twice adds nothing.
    /// </summary>
    public static void UseGeneratedMetadata(IJsonTypeInfoResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        lock (s_lock)
        {
            if (s_generated.Contains(resolver)) return;
            s_generated.Add(resolver);
            // Options are fixed once used: the next read takes fresh ones that know the new metadata.
            s_options = null;
        }
    }

    private static JsonSerializerOptions MakeOptions() => new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
        TypeInfoResolver = JsonTypeInfoResolver.Combine([.. s_generated, new DefaultJsonTypeInfoResolver()]),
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
