using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tintaloo.ContentBuilder.Bundles;

/// <summary>
/// content/bundles/bundles.json: which built resources go into which bundle, preload flags, dependencies,
/// variant groups and scenes. Paths are written as the game asks for them, relative to the base path.
/// </summary>
public sealed class BundleDeclaration
{
    /// <summary>Manifest build stamp, "yyyyMMddHHmmss"; authored so that two builds give the same bytes.</summary>
    public string version { get; set; } = "";
    public string assetBundleLocateBasePath { get; set; } = "Assets/Res";
    public bool isGreedyMode { get; set; }
    public bool isUsingLRU { get; set; }
    public List<BundleSpec> bundles { get; set; } = new();
    public List<VariantGroupSpec> variantGroups { get; set; } = new();
    public List<SceneSpec> scenes { get; set; } = new();

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };
}

public sealed class BundleSpec
{
    public string name { get; set; } = "";
    /// <summary>File under "AssetBundle/&lt;game&gt;/"; the bundle name when left out.</summary>
    public string? fileName { get; set; }
    public bool preload { get; set; }
    public List<string> dependencies { get; set; } = new();
    public List<BundledAsset> assets { get; set; } = new();
    /// <summary>Built scene resources held by the bundle (their paths as the scene list names them).</summary>
    public List<string> scenes { get; set; } = new();
}

/// <summary>An asset of a bundle: its path as the game asks for it, and the built resource that fills it.</summary>
[JsonConverter(typeof(BundledAssetConverter))]
public sealed class BundledAsset
{
    public string path { get; set; } = "";
    /// <summary>The built resource to take; the path itself when left out.</summary>
    public string? source { get; set; }

    public string Source => source ?? path;
}

public sealed class VariantGroupSpec
{
    public string groupName { get; set; } = "";
    public List<string> defaultAssets { get; set; } = new();
    public List<VariantSpec> variants { get; set; } = new();
}

public sealed class VariantSpec
{
    public string variantName { get; set; } = "";
    public bool isEnable { get; set; }
    public List<string> assets { get; set; } = new();
    public List<string> bundles { get; set; } = new();
}

public sealed class SceneSpec
{
    public string sceneLevelName { get; set; } = "";
    public string scenePath { get; set; } = "";
    public List<string> extraDependencies { get; set; } = new();
}

/// <summary>An asset is written either as a plain path string or as { "path": ..., "source": ... }.</summary>
internal sealed class BundledAssetConverter : JsonConverter<BundledAsset>
{
    public override BundledAsset Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String) return new BundledAsset { path = reader.GetString()! };
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("an asset is a path or { \"path\", \"source\" }");
        var asset = new BundledAsset();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            switch (name)
            {
                case "path": asset.path = reader.GetString() ?? ""; break;
                case "source": asset.source = reader.GetString(); break;
                default: throw new JsonException($"unknown asset field '{name}'");
            }
        }
        return asset;
    }

    public override void Write(Utf8JsonWriter writer, BundledAsset value, JsonSerializerOptions options) =>
        throw new NotSupportedException();
}
