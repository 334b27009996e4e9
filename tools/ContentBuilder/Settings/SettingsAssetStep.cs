using System.Text.Json;

namespace Tintaloo.ContentBuilder.Settings;

/// <summary>
/// Settings assets: content/settings/NAME.json becomes the resource "NAME" read into the class NAME;
/// content/settings/CLASS/PATH.json becomes the resource "PATH" read into the class CLASS (a folder per kind).
/// Each file is checked against its class and copied as it stands.
/// </summary>
public sealed class SettingsAssetStep : IBuildStep
{
    public const string SourceFolder = "settings";

    public string Name => "settings assets";
    public int Order => 100;

    public void Run(BuildContext context)
    {
        var root = context.SourcePath(SourceFolder);
        var assets = new List<SettingsAssetInfo>();
        foreach (var file in context.SourceFiles(SourceFolder, "*.json"))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var slash = rel.IndexOf('/');
            var className = slash < 0 ? Path.GetFileNameWithoutExtension(rel) : rel[..slash];
            var resource = slash < 0 ? rel : rel[(slash + 1)..];
            var type = SettingsClassFinder.Find(className, out var problem);
            if (type == null) { context.Error(file, problem!); continue; }
            var bytes = File.ReadAllBytes(file);
            JsonDocument doc;
            try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException e) { context.Error(file, $"not valid JSON: {e.Message}"); continue; }
            using (doc)
            {
                var problems = SettingsShapeCheck.Check(doc.RootElement, type);
                foreach (var p in problems) context.Error(file, p);
                if (problems.Count > 0) continue;
                assets.Add(new SettingsAssetInfo(file, resource, type, doc.RootElement.Clone()));
            }
            context.WriteResource(resource, bytes);
        }
        context.Shared[typeof(SettingsAssetStep)] = assets;
    }

    /// <summary>The settings assets of this build, for later steps (the game name, path checks).</summary>
    public static IReadOnlyList<SettingsAssetInfo> Assets(BuildContext context) =>
        context.Shared.TryGetValue(typeof(SettingsAssetStep), out var v) ? (IReadOnlyList<SettingsAssetInfo>)v : Array.Empty<SettingsAssetInfo>();
}

/// <summary>A settings asset that passed its check: source file, resource path, class and content.</summary>
public sealed record SettingsAssetInfo(string SourceFile, string ResourcePath, Type Class, JsonElement Json);
