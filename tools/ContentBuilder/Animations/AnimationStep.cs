using Tintaloo.Engine;

namespace Tintaloo.ContentBuilder.Animations;

/// <summary>
/// content/animations/PATH.anim.json and PATH.controller.json -> the clip resource PATH.anim and the animator
/// controller resource PATH.controller, copied as written (the engine's formats). Each file must read as its kind,
/// and a controller's clips named by path must be clips of this folder.
/// </summary>
public sealed class AnimationStep : IBuildStep
{
    public const string SourceFolder = "animations";
    private const string ClipSuffix = ".anim.json";
    private const string ControllerSuffix = ".controller.json";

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
            if (rel.EndsWith(ClipSuffix, StringComparison.OrdinalIgnoreCase)) clips.Add(rel[..^".json".Length]);
        }

        foreach (var file in files)
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var text = File.ReadAllText(file);
            try
            {
                if (rel.EndsWith(ClipSuffix, StringComparison.OrdinalIgnoreCase)) AnimationFiles.ReadClip(text, rel);
                else if (rel.EndsWith(ControllerSuffix, StringComparison.OrdinalIgnoreCase))
                {
                    var missing = new List<string>();
                    AnimationFiles.ReadController(text, rel, path =>
                    {
                        var asked = path.EndsWith(".anim", StringComparison.OrdinalIgnoreCase) ? path : path + ".anim";
                        if (!clips.Contains(asked)) missing.Add(path);
                        return new AnimationClip(path);
                    });
                    if (missing.Count > 0)
                    {
                        foreach (var path in missing) context.Error(file, $"clip '{path}' is not a clip of content/{SourceFolder}");
                        continue;
                    }
                }
                else
                {
                    context.Error(file, $"an animation file's name ends in \"{ClipSuffix}\" or \"{ControllerSuffix}\"");
                    continue;
                }
            }
            catch (FormatException e)
            {
                context.Error(file, e.Message);
                continue;
            }
            context.WriteResource(rel, File.ReadAllBytes(file));
        }
    }
}
