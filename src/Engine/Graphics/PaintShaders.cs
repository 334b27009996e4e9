namespace Tintaloo.Engine;

/// <summary>A blend factor of the paint shaders; the numbers are the ones "_BlendSrc" and "_BlendDst" take.</summary>
public enum BlendFactor
{
    Zero = 0,
    One = 1,
    DstColor = 2,
    SrcColor = 3,
    OneMinusDstColor = 4,
    SrcAlpha = 5,
    OneMinusSrcColor = 6,
    DstAlpha = 7,
    OneMinusDstAlpha = 8,
    OneMinusSrcAlpha = 10,
}

/// <summary>How a shader's output meets what the target holds: colour and alpha each with a source and a destination factor.</summary>
public readonly record struct BlendState(BlendFactor SrcColor, BlendFactor DstColor, BlendFactor SrcAlpha, BlendFactor DstAlpha)
{
    public static readonly BlendState Replace = new(BlendFactor.One, BlendFactor.Zero, BlendFactor.One, BlendFactor.Zero);

    /// <summary>Colour over by alpha; alpha builds up as coverage.</summary>
    public static readonly BlendState Over = new(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, BlendFactor.One, BlendFactor.OneMinusSrcAlpha);

    /// <summary>Colour kept; alpha taken away by the source's alpha.</summary>
    public static readonly BlendState EraseAlpha = new(BlendFactor.Zero, BlendFactor.One, BlendFactor.Zero, BlendFactor.OneMinusSrcAlpha);

    /// <summary>The blended result of a source colour over a destination colour (straight alpha, clamped to 0..1).</summary>
    public Color Apply(Color src, Color dst)
    {
        float F(BlendFactor f, float s, float d) => f switch
        {
            BlendFactor.Zero => 0f,
            BlendFactor.One => 1f,
            BlendFactor.SrcColor => s,
            BlendFactor.DstColor => d,
            BlendFactor.OneMinusSrcColor => 1f - s,
            BlendFactor.OneMinusDstColor => 1f - d,
            BlendFactor.SrcAlpha => src.A,
            BlendFactor.OneMinusSrcAlpha => 1f - src.A,
            BlendFactor.DstAlpha => dst.A,
            BlendFactor.OneMinusDstAlpha => 1f - dst.A,
            _ => 1f,
        };
        float Mix(float s, float d, BlendFactor fs, BlendFactor fd) => Math.Clamp(s * F(fs, s, d) + d * F(fd, s, d), 0f, 1f);
        return new Color(
            Mix(src.R, dst.R, SrcColor, DstColor),
            Mix(src.G, dst.G, SrcColor, DstColor),
            Mix(src.B, dst.B, SrcColor, DstColor),
            Mix(src.A, dst.A, SrcAlpha, DstAlpha));
    }
}

/// <summary>
/// The shaders of the brush painter, drawn with <see cref="Graphics.DrawTexture"/> (stamps) and <see cref="Graphics.Blit"/>
/// (whole layers) into render textures. Each decides its own blending, whatever the caller asks; every texture it reads
/// is sampled at the quad's own coordinate.
/// <list type="bullet">
/// <item>"Paint/Draw": the main texture tinted by "_Color", over what is there.</item>
/// <item>"Paint/Erase": the main texture's alpha tinted by "_Color" takes the target's alpha away; its colour stays.</item>
/// <item>"Paint/Scratch": the stroke's look, replacing the target: the colour of "_ScratchTex" times "_BrushColor", with the
/// alpha of "_DrawTex" (the stroke) times the scratch texture's alpha.</item>
/// <item>"Paint/Canvas": the main texture (the canvas) with "_TempTex" over it, blended by "_BlendSrc" and "_BlendDst"
/// (replacing when unset); as a mesh material it shows the same picture over the scene.</item>
/// <item>"Paint/CoverTexture": the main texture tinted by "_Color", replacing the target.</item>
/// </list>
/// </summary>
public static class PaintShaders
{
    public const string Draw = "Paint/Draw";
    public const string Erase = "Paint/Erase";
    public const string Scratch = "Paint/Scratch";
    public const string Canvas = "Paint/Canvas";
    public const string CoverTexture = "Paint/CoverTexture";

    public static readonly IReadOnlyList<string> Names = [Draw, Erase, Scratch, Canvas, CoverTexture];

    public static readonly int DrawTexId = Shader.PropertyToID("_DrawTex");
    public static readonly int TempTexId = Shader.PropertyToID("_TempTex");
    public static readonly int ScratchTexId = Shader.PropertyToID("_ScratchTex");
    public static readonly int BrushColorId = Shader.PropertyToID("_BrushColor");
    public static readonly int BlendSrcId = Shader.PropertyToID("_BlendSrc");
    public static readonly int BlendDstId = Shader.PropertyToID("_BlendDst");

    public static bool IsPaintShader(Shader? shader) => shader != null && Names.Contains(shader.Name, StringComparer.OrdinalIgnoreCase);

    /// <summary>The blending of a paint material; false for materials of other shaders.</summary>
    public static bool TryGetBlend(Material? material, out BlendState blend)
    {
        blend = BlendState.Replace;
        if (material == null || !IsPaintShader(material.Shader)) return false;
        var name = material.Shader.Name;
        if (Is(name, Draw)) blend = BlendState.Over;
        else if (Is(name, Erase)) blend = BlendState.EraseAlpha;
        else if (Is(name, Canvas))
        {
            var src = material.TryGetFloat(BlendSrcId, out var s) ? Factor(s, BlendFactor.One) : BlendFactor.One;
            var dst = material.TryGetFloat(BlendDstId, out var d) ? Factor(d, BlendFactor.Zero) : BlendFactor.Zero;
            blend = new BlendState(src, dst, src, dst);
        }
        return true;
    }

    /// <summary>
    /// The colour a paint shader outputs before blending, from the main texture's sample and the other textures sampled
    /// through <paramref name="sample"/> at the same coordinate.
    /// </summary>
    public static Color Shade(Material material, Color main, Func<Texture?, Color> sample)
    {
        var name = material.Shader.Name;
        if (Is(name, Scratch))
        {
            var stroke = sample(material.GetTexture(DrawTexId));
            var scratch = sample(material.GetTexture(ScratchTexId));
            var brush = material.GetColor(BrushColorId);
            return new Color(scratch.R * brush.R, scratch.G * brush.G, scratch.B * brush.B, stroke.A * scratch.A);
        }
        if (Is(name, Canvas)) return Over(sample(material.GetTexture(TempTexId)), main);
        return main * material.Color;
    }

    /// <summary>Straight-alpha "top over bottom".</summary>
    public static Color Over(Color top, Color bottom)
    {
        var a = top.A + bottom.A * (1f - top.A);
        if (a <= 0f) return new Color(bottom.R, bottom.G, bottom.B, 0f);
        var k = bottom.A * (1f - top.A);
        return new Color((top.R * top.A + bottom.R * k) / a, (top.G * top.A + bottom.G * k) / a, (top.B * top.A + bottom.B * k) / a, a);
    }

    private static bool Is(string name, string shader) => string.Equals(name, shader, StringComparison.OrdinalIgnoreCase);

    private static BlendFactor Factor(float value, BlendFactor fallback)
    {
        var n = (int)MathF.Round(value);
        return Enum.IsDefined(typeof(BlendFactor), n) ? (BlendFactor)n : fallback;
    }
}
