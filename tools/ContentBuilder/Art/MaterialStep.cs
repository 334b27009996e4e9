/*
 * Checks the JSON material files and passes the good ones on as resources. Run puts each file
 * through a name test, a parse and a test for a string "shader" property. The first failure is
 * reported on the context and the loop moves on, so one bad file does not hide errors in the next.
 */
using System.Text.Json;

namespace Tintaloo.ContentBuilder.Art;

/// <summary>
/// content/materials/PATH.mat.json -> the material resource PATH.mat, copied as written (the engine's material
/// format). Each file must be JSON naming a shader; its textures are checked by the reference check.
/// </summary>
public sealed class MaterialStep : IBuildStep
{
    public const string SourceFolder = "materials";

    public string Name => "materials";
    public int Order => 250;

    public void Run(BuildContext context)
    {
        var root = context.SourcePath(SourceFolder);
        foreach (var file in context.SourceFiles(SourceFolder, "*.json"))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (!rel.EndsWith(".mat.json", StringComparison.OrdinalIgnoreCase))
            {
                context.Error(file, "a material file's name ends in \".mat.json\"");
                continue;
            }
            var bytes = File.ReadAllBytes(file);
            try
            {
                // The parsed document serves the check alone. Comments and trailing commas are
                // accepted and stay in the resource, since the bytes read from disk are what gets
                // written.
                using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (!doc.RootElement.TryGetProperty("shader", out var shader) || shader.ValueKind != JsonValueKind.String)
                {
                    context.Error(file, "names no \"shader\"");
                    continue;
                }
            }
            catch (JsonException e)
            {
                context.Error(file, $"not valid JSON: {e.Message}");
                continue;
            }
            context.WriteResource(rel, bytes);
        }
    }
}
