namespace Tintaloo.ContentBuilder.Fonts;

/// <summary>
/// The two fonts of the word table, filled from a freely licensed Latin and CJK font installed on the build machine.
/// No font file is kept in the repository; a machine without one gets a build error naming the package to install.
/// </summary>
public sealed class FontStep : IBuildStep
{
    public const string PackageName = "fonts-wqy-microhei";

    /// <summary>Where Debian's packages put the faces we accept, best first, with the family each must have.</summary>
    public static readonly IReadOnlyList<FontSource> Candidates = new[]
    {
        new FontSource("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", "WenQuanYi Micro Hei"),
        new FontSource("/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc", "Noto Sans CJK SC",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"),
    };

    /// <summary>Resource names the game asks for, and whether each is the bold one.</summary>
    public static readonly IReadOnlyList<(string Resource, bool Bold)> Outputs = new[]
    {
        ("Font/SourceHanSansSC-Bold.ttf", true),
        ("Font/simhei.ttf", false),
    };

    private readonly IReadOnlyList<FontSource> _candidates;

    public FontStep() : this(Candidates) { }

    internal FontStep(IReadOnlyList<FontSource> candidates) => _candidates = candidates;

    public string Name => "fonts";
    public int Order => 100;

    public void Run(BuildContext context)
    {
        var source = _candidates.FirstOrDefault(c => File.Exists(c.BoldPath) && File.Exists(c.RegularPath));
        if (source == null)
        {
            context.Error($"no CJK font found on this machine: install the Debian package {PackageName} " +
                          $"(sudo apt-get install {PackageName}); looked for {string.Join(", ", _candidates.Select(c => c.BoldPath))}");
            return;
        }
        foreach (var (resource, bold) in Outputs)
        {
            var path = bold ? source.BoldPath : source.RegularPath;
            var face = Face(File.ReadAllBytes(path), source.Family);
            if (face == null) { context.Error($"{path}: no face of the family '{source.Family}'"); continue; }
            context.WriteResource(resource, face);
        }
    }

    /// <summary>The face of the family as a single-face font file; a plain font is returned unchanged.</summary>
    public static byte[]? Face(byte[] data, string family)
    {
        if (!SfntFile.IsCollection(data)) return data;
        foreach (var offset in SfntFile.FaceOffsets(data))
            if (SfntFile.FamilyName(data, offset) == family) return SfntFile.ExtractFace(data, offset);
        return null;
    }
}

public sealed record FontSource(string BoldPath, string Family, string? Regular = null)
{
    public string RegularPath => Regular ?? BoldPath;
}
