using System.Text.Json;

namespace Tintaloo.ContentBuilder.Templates;

/// <summary>
/// Hand-written object trees in the engine's format: content/templates/PATH.template becomes the template resource
/// PATH, content/scenes/NAME.scene the scene "Scenes/NAME". Each is copied as written once its "format" matches its
/// kind; the reference check then checks its component types and assets.
/// </summary>
public sealed class AuthoredTreeStep : IBuildStep
{
    public string Name => "templates and scenes";
    public int Order => 250;

    public void Run(BuildContext context)
    {
        Copy(context, "templates", ".template", "tintaloo-template", "");
        Copy(context, "scenes", ".scene", "tintaloo-scene", "Scenes/");
    }

    private static void Copy(BuildContext context, string folder, string extension, string format, string prefix)
    {
        var root = context.SourcePath(folder);
        foreach (var file in context.SourceFiles(folder))
        {
            if (!file.EndsWith(extension, StringComparison.Ordinal))
            {
                context.Error(file, $"files in content/{folder}/ end in \"{extension}\"");
                continue;
            }
            var bytes = File.ReadAllBytes(file);
            try
            {
                using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (!doc.RootElement.TryGetProperty("format", out var f) || f.GetString() != format)
                {
                    context.Error(file, $"\"format\" must be \"{format}\"");
                    continue;
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                context.Error(file, $"not valid JSON: {e.Message}");
                continue;
            }
            context.WriteResource(prefix + Path.GetRelativePath(root, file).Replace('\\', '/'), bytes);
        }
    }
}
