using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tintaloo.Engine;

/// <summary>
/// An object template: a tree of objects with their components and values, read from a template file
/// (docs/content-formats.md) or copied from a live object. Each instantiation builds a new tree.
/// </summary>
public sealed class Template : EngineObject
{
    private readonly JsonElement _root;
    private readonly IAssetSource _assets;
    private readonly IReadOnlyList<object?>? _externals;

    private Template(string name, string file, JsonElement root, IAssetSource assets, IReadOnlyList<object?>? externals) : base(name)
    {
        File = file;
        _root = root;
        _assets = assets;
        _externals = externals;
    }

    /// <summary>Where the template came from, as named in error messages.</summary>
    public string File { get; }

    /// <summary>Reads a template file's text; null (with a logged error) when it is not a usable template.</summary>
    public static Template? Parse(string json, string file, IAssetSource? assets = null)
    {
        var objects = ObjectTreeDocument.Parse(json, file, ObjectTreeDocument.TemplateFormat);
        if (objects is not { } list) return null;
        var count = list.GetArrayLength();
        if (count == 0)
        {
            Log.Error($"{file}: a template needs one root object; nothing is loaded");
            return null;
        }
        if (count > 1) Log.Error($"{file}: a template holds one root object, found {count}; only the first is used");
        var root = list[0];
        var name = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()! : System.IO.Path.GetFileNameWithoutExtension(file);
        return new Template(name, file, root, assets ?? ResourceAssets.Instance, null);
    }

    /// <summary>Builds an instance at the root of the active scene, or under <paramref name="parent"/> keeping the template's local values.</summary>
    public SceneObject? Instantiate(Transform? parent = null) => Build(parent, null);

    /// <summary>Builds an instance at a world position and rotation, under <paramref name="parent"/> when given.</summary>
    public SceneObject? Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => Build(parent, (position, rotation));

    private SceneObject? Build(Transform? parent, (Vector3 Position, Quaternion Rotation)? place)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Template '{Name}' was released.");
        var reader = new ObjectTreeReader(File, _assets, _externals);
        var made = reader.Build(new[] { _root }, parent, root =>
        {
            root.Name += "(Clone)";
            if (place is { } p) root.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        });
        return made.Count > 0 ? made[0] : null;
    }

    /// <summary>A template holding a copy of a live object; references out of its tree stay as they are.</summary>
    public static Template FromObject(SceneObject original)
    {
        var writer = new ObjectTreeWriter(forCopy: true, AssetPaths.Find);
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer)) writer.WriteDocument(w, ObjectTreeDocument.TemplateFormat, new[] { original });
        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        var root = doc.RootElement.GetProperty("objects")[0].Clone();
        return new Template(original.Name, $"copy of '{original.Name}'", root, ResourceAssets.Instance, writer.Externals);
    }

    /// <summary>Copies a live object and its subtree (Instantiate of a live object).</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null) => FromObject(original).Instantiate(parent)!;

    public static SceneObject Clone(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        FromObject(original).Instantiate(position, rotation, parent)!;

    /// <summary>The template file text for a live object (indent 4); assets are written by their load paths.</summary>
    public static string ToJson(SceneObject root) => WriteFile(ObjectTreeDocument.TemplateFormat, new[] { root });

    /// <summary>The scene file text for a scene's root objects.</summary>
    public static string SceneToJson(Scene scene) => WriteFile(ObjectTreeDocument.SceneFormat, scene.Roots);

    private static string WriteFile(string format, IReadOnlyList<SceneObject> roots)
    {
        var writer = new ObjectTreeWriter(forCopy: false, AssetPaths.Find);
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, ObjectTreeDocument.FileWriterOptions)) writer.WriteDocument(w, format, roots);
        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }

    internal override void DestroyNow() => IsDestroyed = true;
}

/// <summary>Loads template asset references from the running host's resource store.</summary>
internal sealed class ResourceAssets : IAssetSource
{
    public static readonly ResourceAssets Instance = new();
    public object? LoadAsset(string path, Type type) => GameHost.Current?.Service<ResourceStore>().Load(path, type);
    public ResourceEntry? FindEntry(string path) => GameHost.Current?.Service<ResourceStore>().Find(path);
}

/// <summary>The path an asset was loaded from, for writing references to it.</summary>
internal static class AssetPaths
{
    public static string? Find(object asset) => GameHost.Current?.FindService<ResourceStore>()?.PathOf(asset);
}
