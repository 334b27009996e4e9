using Tintaloo.Engine;

namespace Tintaloo.ContentBuilder.Animations;

/// <summary>
/// content/animations/PATH.anim.json and PATH.controller.json -> the clip and controller resources of the same path,
/// copied as written (the formats of docs/graphics-formats.md). Each is read back as the engine reads it, and a
/// controller's clips named by path must be among the clips here.
/// </summary>
public sealed class AnimationStep : IBuildStep
{
    public const string SourceFolder = "animations";

    public string Name => "animations";
    public int Order => 260;

    public void Run(BuildContext context)
    {
        var root = context.SourcePath(SourceFolder);
        var files = context.SourceFiles(SourceFolder, "*.json");
        var clips = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in files)
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.EndsWith(".anim.json", StringComparison.OrdinalIgnoreCase)) clips.Add(rel[..^".json".Length]);
        }
        foreach (var file in files)
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var text = File.ReadAllText(file);
            try
            {
                if (rel.EndsWith(".anim.json", StringComparison.OrdinalIgnoreCase)) AnimationFiles.ReadClip(text, rel);
                else if (rel.EndsWith(".controller.json", StringComparison.OrdinalIgnoreCase))
                    AnimationFiles.ReadController(text, rel, path =>
                    {
                        if (!clips.Contains(path)) context.Error(file, $"clip '{path}' is not among content/animations");
                        return null;
                    });
                else
                {
                    context.Error(file, "an animation file's name ends in \".anim.json\" or \".controller.json\"");
                    continue;
                }
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException)
            {
                context.Error(file, $"not a readable animation: {e.Message}");
                continue;
            }
            context.WriteResource(rel, File.ReadAllBytes(file));
        }
    }
}
