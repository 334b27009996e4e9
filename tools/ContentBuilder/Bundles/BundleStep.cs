/*
 * Packs built resources into zip bundles and writes the manifest that describes them. Run reads
 * the declaration, Plan checks it against a ResourceIndex and returns the manifest plus the zip
 * entries of each bundle, and Zip makes the bytes that the CRC and size are taken from. Problems
 * in the declaration are collected in the BuildContext, and nothing is written here if Plan adds
 * one. The index is filled from context.WrittenPaths when it is constructed, so resources must be
 * written before this step runs.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using Tintaloo.ContentBuilder.Settings;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.ContentBuilder.Bundles;

/// <summary>
/// Packs the bundles declared in content/bundles/bundles.json from the resources this build made, into
/// "AssetBundle/&lt;game name lower-cased&gt;/&lt;fileName&gt;" (zip, entries at their full lower-case asset paths),
/// and writes the manifest "ResourcesManifest.cfg" with each file's CRC32 and size. Runs after every resource step.
/// </summary>
public sealed class BundleStep : IBuildStep
{
    public const string DeclarationFile = "bundles/bundles.json";
    public const string DefaultGameName = "GameTemplate";
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public string Name => "bundles and manifest";
    public int Order => 900;

    public void Run(BuildContext context)
    {
        var file = context.SourcePath(DeclarationFile);
        // Without a declaration file the step still runs: this version passes the 14-digit check,
        // so a manifest with no bundles is written.
        var declaration = new BundleDeclaration { version = "20000101000000" };
        if (File.Exists(file))
        {
            try { declaration = JsonSerializer.Deserialize<BundleDeclaration>(File.ReadAllBytes(file), BundleDeclaration.JsonOptions)!; }
            catch (JsonException e) { context.Error(file, $"not a valid bundle declaration: {e.Message}"); return; }
        }
        // Earlier steps may have logged errors already, so only a rise in the count during Plan
        // stops this step.
        var errors = context.Errors.Count;
        var manifest = Plan(context, file, declaration, out var contents);
        if (context.Errors.Count > errors) return;

        var folder = $"AssetBundle/{GameName(context).ToLowerInvariant()}";
        foreach (var info in manifest.assetBundleInfos!)
        {
            var bytes = Zip(contents[info.assetBundleName]);
            // CRC and size describe the finished zip, not the assets inside it, and must be set
            // before the manifest is serialised below.
            info.crc = Crc32.HashToUInt32(bytes);
            info.size = bytes.Length;
            context.WriteOutput($"{folder}/{info.fileName}", bytes);
        }
        context.Shared[typeof(BundleStep)] = manifest;
        // UTF8Encoding(false) leaves out the byte order mark, so the file begins directly with the
        // JSON.
        context.WriteResource(ResourcesManifest.ResourceName, new UTF8Encoding(false).GetBytes(manifest.ToJson()));
    }

    /// <summary>The game name of the settings asset (the sub-game one wins), or the class default.</summary>
    public static string GameName(BuildContext context)
    {
        var assets = SettingsAssetStep.Assets(context);
        // Only one asset is consulted: if the chosen one has no string GameName, the default is
        // returned without trying the other.
        var setting = assets.FirstOrDefault(a => IsNamed(a, "SubGameSettingAsset")) ?? assets.FirstOrDefault(a => IsNamed(a, "SettingAsset"));
        if (setting != null)
            foreach (var p in setting.Json.EnumerateObject())
                if (string.Equals(p.Name, "GameName", StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind == JsonValueKind.String)
                    return p.Value.GetString()!;
        return DefaultGameName;
    }

    /// <summary>
    /// The whole resource path is compared, less its extension: "SettingAsset.json" matches,
    /// "Config/SettingAsset.json" does not.
    /// </summary>
    private static bool IsNamed(SettingsAssetInfo a, string name) =>
        string.Equals(Path.ChangeExtension(a.ResourcePath, null), name, StringComparison.OrdinalIgnoreCase);

    /// <summary>Checks the declaration against the built resources and fills the manifest (CRC and size come later).</summary>
    internal static ResourcesManifest Plan(BuildContext context, string file, BundleDeclaration d, out Dictionary<string, SortedDictionary<string, string>> contents)
    {
        // Maps bundle name to its zip entries, each an entry name with the built file on disk that
        // fills it. Run looks bundles up here by assetBundleName.
        contents = new Dictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        var basePath = d.assetBundleLocateBasePath.Replace('\\', '/').TrimEnd('/');
        if (!basePath.ToLowerInvariant().StartsWith("assets", StringComparison.Ordinal))
            context.Error(file, $"assetBundleLocateBasePath '{basePath}' must start with \"Assets\"");
        if (d.version.Length != 14 || !d.version.All(char.IsAsciiDigit))
            context.Error(file, $"version '{d.version}' must be 14 digits, yyyyMMddHHmmss");
        // Gives the lower-case form used in the manifest: with base "Assets/Res",
        // "Audio\Button.wav" becomes "assets/res/audio/button.wav". Asset and scene paths all pass
        // through here, which is why the ordinal comparisons further down work.
        string Full(string path) => (basePath + "/" + path.Replace('\\', '/').TrimStart('/')).ToLowerInvariant();

        var resources = new ResourceIndex(context);
        // Gathered before the bundle loop, which needs it to tell whether a dotted bundle name
        // belongs to a variant.
        var variantBundles = d.variantGroups.SelectMany(g => g.variants).SelectMany(v => v.bundles).ToHashSet(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        // File names ignore case, unlike bundle names, because two that differ only in case would
        // be the same file on some file systems.
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var manifest = new ResourcesManifest
        {
            version = d.version,
            assetBundleLocateBasePath = basePath,
            isGreedyMode = d.isGreedyMode,
            isUsingLRU = d.isUsingLRU,
            assetBundleInfos = new List<AssetBundleInfo>(),
            sceneInfos = new List<SceneInfo>(),
        };
        // Errors are recorded and the loop carries on, so one build can report many problems. A
        // manifest left incomplete this way is dropped by Run.
        foreach (var b in d.bundles)
        {
            var fileName = b.fileName ?? b.name;
            if (b.name.Length == 0) { context.Error(file, "a bundle has no name"); continue; }
            if (!names.Add(b.name)) context.Error(file, $"bundle '{b.name}' is declared twice");
            if (!IsSafeFileName(fileName)) context.Error(file, $"bundle '{b.name}': file name '{fileName}' must stay inside the bundle folder");
            else if (!files.Add(fileName)) context.Error(file, $"bundle '{b.name}': file name '{fileName}' is used twice");
            if (b.name.Contains('.') && !variantBundles.Contains(b.name))
                context.Error(file, $"bundle '{b.name}': a '.' in a name marks a variant bundle, but no variant lists it");
            var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
            var info = new AssetBundleInfo { assetBundleName = b.name, fileName = fileName, isPreload = b.preload, dependencies = new List<string>(b.dependencies) };
            foreach (var a in b.assets)
            {
                var built = resources.Find(a.Source);
                if (built == null) { context.Error(file, $"bundle '{b.name}': asset '{a.Source}' is not a resource this build made"); continue; }
                var full = Full(a.path);
                // Duplicates are judged by entry name, not by the path as written: "audio/button"
                // and "audio/button.wav", both filled by button.wav, collide here.
                if (!entries.TryAdd(EntryName(full, built), built)) { context.Error(file, $"bundle '{b.name}': asset '{a.path}' is listed twice"); continue; }
                info.assets.Add(full);
                var sidecar = resources.Sidecar(built);
                // The sidecar travels with its texture under the same base name:
                // "assets/res/ui/panel.png" loses its 4-character extension and gains
                // ".sprite.json". It is packed but not listed in info.assets.
                if (sidecar != null) entries.TryAdd(EntryName(full, built)[..^Path.GetExtension(built).Length] + SpriteSidecar, sidecar);
            }
            foreach (var s in b.scenes)
            {
                var built = resources.Find(s);
                if (built == null) { context.Error(file, $"bundle '{b.name}': scene '{s}' is not a resource this build made"); continue; }
                var full = Full(s);
                // The scene is listed only when its entry is new, so a repeated scene is dropped
                // without an error.
                if (entries.TryAdd(EntryName(full, built), built)) info.scenes.Add(full);
            }
            contents[b.name] = entries;
            manifest.assetBundleInfos.Add(info);
        }
        // This needs a second pass because a bundle may depend on one declared after it. A
        // dependency may be given as a bundle name or a file name.
        foreach (var b in d.bundles)
            foreach (var dep in b.dependencies.Where(dep => !names.Contains(dep) && !files.Contains(dep)))
                context.Error(file, $"bundle '{b.name}' depends on '{dep}', which is not declared");

        var allAssets = manifest.assetBundleInfos.SelectMany(i => i.assets).ToHashSet(StringComparer.Ordinal);
        if (d.variantGroups.Count > 0)
        {
            var groups = new List<VariantGroup?>();
            foreach (var g in d.variantGroups)
            {
                // Having no enabled variant is accepted; only a second one is an error.
                if (g.variants.Count(v => v.isEnable) > 1) context.Error(file, $"variant group '{g.groupName}' enables more than one variant");
                var group = new VariantGroup { groupName = g.groupName, defaultAssets = g.defaultAssets.Select(Full).ToList() };
                foreach (var v in g.variants)
                {
                    foreach (var bundle in v.bundles.Where(n => !names.Contains(n)))
                        context.Error(file, $"variant '{v.variantName}' lists bundle '{bundle}', which is not declared");
                    // Variant "hd" may list "ui.hd" but not "ui_hd". This complements the check
                    // above that a dotted bundle is listed by some variant.
                    foreach (var bundle in v.bundles.Where(n => !n.EndsWith("." + v.variantName, StringComparison.Ordinal)))
                        context.Error(file, $"variant '{v.variantName}': its bundle '{bundle}' must be named BASE.{v.variantName}");
                    group.variants.Add(new VariantInfo { variantName = v.variantName, isEnable = v.isEnable, assets = v.assets.Select(Full).ToList(), assetBundleNames = new List<string>(v.bundles) });
                }
                foreach (var path in group.variants.SelectMany(v => v.assets).Concat(group.defaultAssets).Where(p => !allAssets.Contains(p)))
                    context.Error(file, $"variant group '{g.groupName}' names asset '{path}', which no bundle holds");
                groups.Add(group);
            }
            manifest.variantGroups = new ProjectVariantGroups { data = groups.ToArray() };
            // These are file names, not bundle names, in the order the bundles are declared.
            manifest.assetBundlesWithVariant = d.bundles.Where(b => variantBundles.Contains(b.name)).Select(b => b.fileName ?? b.name).ToList();
        }

        var allScenes = manifest.assetBundleInfos.SelectMany(i => i.scenes).ToHashSet(StringComparer.Ordinal);
        foreach (var s in d.scenes)
        {
            var full = Full(s.scenePath);
            if (!allScenes.Contains(full)) context.Error(file, $"scene '{s.sceneLevelName}': '{s.scenePath}' is in no bundle");
            // Unlike bundle dependencies, these must be bundle names; a file name is not accepted.
            foreach (var dep in s.extraDependencies.Where(dep => !names.Contains(dep)))
                context.Error(file, $"scene '{s.sceneLevelName}' depends on '{dep}', which is not declared");
            manifest.sceneInfos.Add(new SceneInfo { sceneLevelName = s.sceneLevelName, scenePath = full, extraDependencies = new List<string>(s.extraDependencies) });
        }
        return manifest;
    }

    public const string SpriteSidecar = ".sprite.json";

    /// <summary>
    /// A zip entry is the asset path as the manifest lists it, with the built file's extension in place of any the
    /// path has ("assets/res/audio/button" filled by "Audio/button.wav" is the entry "assets/res/audio/button.wav").
    /// </summary>
    public static string EntryName(string manifestPath, string builtFile)
    {
        // Expects manifestPath in lower case, since the extension is lowered and compared
        // ordinally. A different extension is replaced: "assets/res/ui/panel.psd" filled by
        // "panel.png" becomes "assets/res/ui/panel.png".
        var ext = Path.GetExtension(builtFile).ToLowerInvariant();
        if (manifestPath.EndsWith(ext, StringComparison.Ordinal)) return manifestPath;
        return ResourceIndex.StripExtension(manifestPath) + ext;
    }

    /// <summary>
    /// Subfolders are allowed with forward slashes: "ui/main.zip" passes, while "../main.zip",
    /// "ui//main.zip" and "/main.zip" fail.
    /// </summary>
    internal static bool IsSafeFileName(string fileName) =>
        fileName.Length > 0 && !Path.IsPathRooted(fileName) && !fileName.Contains('\\') &&
        fileName.Split('/').All(part => part.Length > 0 && part != "." && part != "..");

    /// <summary>A zip with entries in name order and fixed times, so the same files give the same bytes.</summary>
    internal static byte[] Zip(SortedDictionary<string, string> entries)
    {
        using var stream = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so this block must end before
        // ToArray; leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, source) in entries)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                // The time has to be set before the entry is opened, as an archive in Create mode
                // refuses the change once writing has begun.
                entry.LastWriteTime = EntryTime;
                using var s = entry.Open();
                s.Write(File.ReadAllBytes(source));
            }
        return stream.ToArray();
    }
}

/// <summary>The resources written in this build, found as the game finds them: case-insensitive, extension optional.</summary>
internal sealed class ResourceIndex
{
    /// <summary>
    /// Each file is held under its path below "Resources/" and again without its extension; the
    /// value is the full path on disk.
    /// </summary>
    private readonly Dictionary<string, string> _files = new(StringComparer.OrdinalIgnoreCase);

    public ResourceIndex(BuildContext context)
    {
        foreach (var rel in context.WrittenPaths)
        {
            if (!rel.StartsWith("Resources/", StringComparison.Ordinal)) continue;
            var path = rel["Resources/".Length..];
            var full = Path.Combine(context.OutputFolder, rel);
            _files.TryAdd(path, full);
            // The first file to claim a bare name keeps it. WrittenPaths is in ordinal order, so
            // with "UI/panel.json" and "UI/panel.png", "UI/panel" finds the .json file.
            _files.TryAdd(StripExtension(path), full);
        }
    }

    /// <summary>The built file for a path as the game asks for it: exact, else without the asked extension.</summary>
    public string? Find(string path)
    {
        var p = path.Replace('\\', '/').TrimStart('/');
        // The fallback lets a request for "Audio/button.ogg" find "Audio/button.wav" through the
        // bare name.
        return _files.GetValueOrDefault(p) ?? _files.GetValueOrDefault(StripExtension(p));
    }

    /// <summary>A packaged resource, or a folder holding one (a path ending in "/").</summary>
    public bool Exists(string path)
    {
        if (Find(path) != null) return true;
        var folder = path.Replace('\\', '/').TrimStart('/');
        // The final slash is required so that "UI" is not taken for a prefix of
        // "UIExtra/icon.png".
        return folder.EndsWith('/') && _files.Keys.Any(k => k.StartsWith(folder, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The sprite sidecar built beside a texture ("UI/panel.png" -> "UI/panel.sprite.json"), or null.</summary>
    public string? Sidecar(string builtFile)
    {
        // Pass a path that Find returned, because the result is compared as a string with the
        // stored ones. The index check keeps a sidecar left on disk by an earlier build out of the
        // bundle.
        var sidecar = StripExtension(builtFile) + BundleStep.SpriteSidecar;
        return File.Exists(sidecar) && _files.ContainsValue(sidecar) ? sidecar : null;
    }

    public static string StripExtension(string path)
    {
        // Only the last extension goes: "UI/panel.sprite.json" becomes "UI/panel.sprite". A dot in
        // a folder name, or one that starts the file name as in "UI/.hidden", is left alone.
        var dot = path.LastIndexOf('.');
        return dot > path.LastIndexOf('/') + 1 ? path[..dot] : path;
    }
}
