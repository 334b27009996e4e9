/*
 * Compares what the packaged content refers to with what was packaged, and reports the gaps
 * through the build context. Run builds one ResourceIndex and hands it to the checks that look up
 * resource paths. Templates, scenes and materials are parsed from the output folder, while
 * settings, words and the manifest come from what other steps provide through the context. Those
 * steps must therefore have run first, and word or manifest data missing from Shared skips its
 * check. Walk and WalkSettings are the two recursive traversals: the first hands what it meets to
 * callbacks, the second carries the property name down.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Reflection;
using System.Text.Json;
using Tintaloo.ContentBuilder.Bundles;
using Tintaloo.ContentBuilder.Settings;
using Tintaloo.ContentBuilder.Words;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.ContentBuilder.Validation;

/// <summary>
/// The last step: every path the packaged content refers to must be packaged too. Templates and scenes ("$asset"
/// values and component types), materials (textures), settings assets ("$asset" values and fields named "path" or
/// "...Path"), words naming pictures ("..._TEXTURE_NAME") and the manifest (bundle files, their size, CRC and
/// entries). Each error names the file and the missing path.
/// </summary>
public sealed class ReferenceCheckStep : IBuildStep
{
    public string Name => "reference check";
    /// <summary>
    /// WrittenPaths and Shared must be filled before this runs, so the number has to stay above
    /// those of the steps whose output is checked; AuthoredTreeStep, for example, has 250.
    /// </summary>
    public int Order => 1000;

    public void Run(BuildContext context)
    {
        var resources = new ResourceIndex(context);
        foreach (var rel in context.WrittenPaths.Where(p => p.StartsWith("Resources/", StringComparison.Ordinal)))
        {
            var shown = rel["Resources/".Length..];
            // The lower-cased copy serves only to match the suffix. The checks get rel in its
            // written case, because Parse opens the file by it.
            var lower = rel.ToLowerInvariant();
            if (lower.EndsWith(".template") || lower.EndsWith(".scene")) CheckObjectTree(context, resources, rel, shown);
            else if (lower.EndsWith(".mat.json") || lower.EndsWith(".material.json")) CheckMaterial(context, resources, rel, shown);
        }
        // Settings are walked as the JSON the settings step supplies, not as packaged files, so
        // errors name the source file to edit.
        foreach (var asset in SettingsAssetStep.Assets(context))
            WalkSettings(context, resources, context.SourceName(asset.SourceFile), asset.Json, "");
        // The cast relies on the word step storing a List<WordEntry> under its own type. Distinct
        // makes a picture shared by both languages give one error instead of two.
        if (context.Shared.TryGetValue(typeof(WordListStep), out var words))
            foreach (var w in ((List<WordEntry>)words).Where(w => w.Key.EndsWith("_TEXTURE_NAME", StringComparison.Ordinal)))
                foreach (var path in new[] { w.English, w.Chinese }.Distinct())
                    if (resources.Find(path) == null) context.Error($"content/words: word '{w.Key}' names '{path}', which is not packaged");
        CheckManifest(context);
    }

    /// <summary>
    /// Returns null after reporting malformed JSON, so callers just stop and add no second error.
    /// Comments and trailing commas are accepted because AuthoredTreeStep accepts them too and
    /// copies the bytes unchanged.
    /// </summary>
    private static JsonElement? Parse(BuildContext context, string rel, string shown)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(context.OutputFolder, rel)),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone has to be made here: the document is disposed on return, and its own
            // elements can't be read after that.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            context.Error($"{shown}: not valid JSON: {e.Message}");
            return null;
        }
    }

    private static void CheckObjectTree(BuildContext context, ResourceIndex resources, string rel, string shown)
    {
        if (Parse(context, rel, shown) is not { } root) return;
        // The first callback sees properties at any depth, the second only the objects directly
        // inside a "components" array.
        Walk(root, (name, value) =>
        {
            if (name == "$asset" && value.ValueKind == JsonValueKind.String && resources.Find(value.GetString()!) == null)
                context.Error($"{shown}: references '{value.GetString()}', which is not packaged");
        }, component =>
        {
            if (component.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && FindType(type.GetString()!) == null)
                context.Error($"{shown}: component type '{type.GetString()}' does not exist");
        });
    }

    private static void CheckMaterial(BuildContext context, ResourceIndex resources, string rel, string shown)
    {
        if (Parse(context, rel, shown) is not { } root) return;
        // A material without a "textures" object has nothing to look up and passes.
        if (!root.TryGetProperty("textures", out var textures) || textures.ValueKind != JsonValueKind.Object) return;
        foreach (var t in textures.EnumerateObject())
            if (t.Value.ValueKind == JsonValueKind.String && resources.Find(t.Value.GetString()!) == null)
                context.Error($"{shown}: texture {t.Name} '{t.Value.GetString()}' is not packaged");
    }

    /// <summary>
    /// The name parameter is the property that led to this element, which is how a bare string
    /// further down is known to be a path. The root starts with an empty name, which matches no
    /// path field.
    /// </summary>
    private static void WalkSettings(BuildContext context, ResourceIndex resources, string file, JsonElement e, string name)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "$asset" && p.Value.ValueKind == JsonValueKind.String && resources.Find(p.Value.GetString()!) == null)
                        context.Error($"{file}: references '{p.Value.GetString()}', which is not packaged");
                    WalkSettings(context, resources, file, p.Value, p.Name);
                }
                break;
            case JsonValueKind.Array:
                // Items inherit the array's name, so in "iconPath": ["a", "b"] both strings are
                // checked as iconPath.
                foreach (var item in e.EnumerateArray()) WalkSettings(context, resources, file, item, name);
                break;
            case JsonValueKind.String:
                var value = e.GetString()!;
                // The match is case-sensitive: "path" and "iconPath" count, "filepath" does not.
                // "$asset" does not match either, so its value isn't reported a second time here.
                var isPathField = name == "path" || name.EndsWith("Path", StringComparison.Ordinal);
                // An empty value means no reference, and one containing "://" is an address rather
                // than a packaged path; both are passed over.
                if (isPathField && value.Length > 0 && !value.Contains("://") && !resources.Exists(value))
                    context.Error($"{file}: {name} '{value}' is not packaged");
                break;
        }
    }

    private static void CheckManifest(BuildContext context)
    {
        if (!context.Shared.TryGetValue(typeof(BundleStep), out var m)) return;
        var manifest = (ResourcesManifest)m;
        // The game name is lower-cased to form the folder name, which matters on file systems that
        // distinguish case.
        var folder = Path.Combine(context.OutputFolder, "AssetBundle", BundleStep.GameName(context).ToLowerInvariant());
        foreach (var info in manifest.assetBundleInfos ?? new List<AssetBundleInfo>())
        {
            var path = Path.Combine(folder, info.fileName);
            var shown = $"{ResourcesManifest.ResourceName}: bundle '{info.assetBundleName}'";
            // The remaining checks need the file's bytes, so a missing bundle gives this one error
            // and the loop moves on.
            if (!File.Exists(path)) { context.Error($"{shown}: file '{Path.GetRelativePath(context.OutputFolder, path)}' is missing"); continue; }
            var bytes = File.ReadAllBytes(path);
            // Both values cover the whole bundle file as stored, not its unpacked entries.
            if (bytes.LongLength != info.size || Crc32.HashToUInt32(bytes) != info.crc)
                context.Error($"{shown}: size or CRC of '{info.fileName}' does not match the manifest");
            using var zip = new ZipArchive(new MemoryStream(bytes));
            // Entry names and manifest names both go through StripExtension, so they are compared
            // in the same form; the comparison is still case-sensitive.
            var entries = zip.Entries.Select(e => ResourceIndex.StripExtension(e.FullName)).ToHashSet(StringComparer.Ordinal);
            foreach (var asset in info.assets.Concat(info.scenes).Where(a => !entries.Contains(ResourceIndex.StripExtension(a))))
                context.Error($"{shown}: asset '{asset}' is not in the bundle file");
        }
    }

    /// <summary>Visits every property (name, value) of a JSON tree, and every entry of a "components" array.</summary>
    private static void Walk(JsonElement e, Action<string, JsonElement> property, Action<JsonElement> component, bool inComponents = false)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                property(p.Name, p.Value);
                // The flag is worked out afresh for each property, so "components" arrays of
                // nested objects are found at any depth.
                Walk(p.Value, property, component, p.Name == "components");
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                if (inComponents && item.ValueKind == JsonValueKind.Object) component(item);
                // The flag is left at false here, so an array nested directly inside "components"
                // does not have its items taken for components.
                Walk(item, property, component);
            }
        }
    }

    /// <summary>
    /// One known type from each assembly locates it, so a component type declared in any other
    /// assembly counts as nonexistent.
    /// </summary>
    private static readonly Lazy<Assembly[]> s_assemblies = new(() =>
        new[] { typeof(Tintaloo.Engine.Component).Assembly, typeof(ResourcesManifest).Assembly });

    /// <summary>
    /// The name must include the namespace and match in case. With throwOnError false an unknown
    /// name gives null, which lets the search go on to the next assembly.
    /// </summary>
    internal static Type? FindType(string fullName) =>
        s_assemblies.Value.Select(a => a.GetType(fullName, throwOnError: false)).FirstOrDefault(t => t != null);
}
