namespace Tintaloo.ContentBuilder.Art;

/// <summary>
/// content/shaders/NAME.uishader -> the resource "Shaders/NAME.uishader": the fragment stage of a UI shader the game
/// defines, copied as written; a material names it as "NAME".
/// </summary>
public sealed class UiShaderStep : IBuildStep
{
    public const string SourceFolder = "shaders";

    public string Name => "ui shaders";
    public int Order => 240;

    public void Run(BuildContext context)
    {
        var root = context.SourcePath(SourceFolder);
        foreach (var file in context.SourceFiles(SourceFolder, "*.uishader"))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var text = File.ReadAllText(file);
            if (!text.Contains("void main", StringComparison.Ordinal))
            {
                context.Error(file, "a UI shader needs a \"void main()\" writing finalColor");
                continue;
            }
            context.WriteResource("Shaders/" + rel, File.ReadAllBytes(file));
        }
    }
}
