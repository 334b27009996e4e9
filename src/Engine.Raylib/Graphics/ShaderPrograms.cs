using RShader = Raylib_cs.Shader;

namespace Tintaloo.Engine.Raylib;

/// <summary>One linked GL program and the uniform locations looked up on it (by property id, -1 when absent).</summary>
internal sealed class ShaderProgram
{
    private readonly Dictionary<int, int> _locations = new();

    public ShaderProgram(string name, RShader shader, string[] samplers, int defaultCull, bool lit)
    {
        Name = name;
        Shader = shader;
        Samplers = samplers;
        DefaultCull = defaultCull;
        Lit = lit;
        Mvp = Location("mvp");
        Model = Location("matModel");
        Normal = Location("matNormal");
        LightDir = Location("lightDir");
        LightColor = Location("lightColor");
        AmbientSky = Location("ambientSky");
        AmbientEquator = Location("ambientEquator");
        AmbientGround = Location("ambientGround");
        MainTexSt = Location("_MainTex_ST");
        TimeSeconds = Location("timeSeconds");
        InvViewProjection = Location("invViewProjection");
        HasGradient = Location("hasGradient");
        SamplerIds = samplers.Select(global::Tintaloo.Engine.Shader.PropertyToID).ToArray();
    }

    public string Name { get; }
    public RShader Shader { get; }
    public string[] Samplers { get; }
    public int[] SamplerIds { get; }
    /// <summary>0 off, 1 cull front faces, 2 cull back faces; "_Cull" overrides it.</summary>
    public int DefaultCull { get; }
    public bool Lit { get; }
    public int Mvp { get; }
    public int Model { get; }
    public int Normal { get; }
    public int LightDir { get; }
    public int LightColor { get; }
    public int AmbientSky { get; }
    public int AmbientEquator { get; }
    public int AmbientGround { get; }
    public int MainTexSt { get; }
    public int TimeSeconds { get; }
    public int InvViewProjection { get; }
    public int HasGradient { get; }

    public int Location(string name) => Raylib_cs.Raylib.GetShaderLocation(Shader, name);

    /// <summary>The uniform location of a material property on this program (cached; -1 when the shader ignores it).</summary>
    public int Location(int propertyId)
    {
        if (_locations.TryGetValue(propertyId, out var loc)) return loc;
        var name = global::Tintaloo.Engine.Shader.IdToName(propertyId);
        loc = name == null ? -1 : Location(name);
        _locations[propertyId] = loc;
        return loc;
    }
}

/// <summary>
/// The choices a draw makes the same way for all its fragments, compiled into the program instead of tested in every
/// fragment (a software rasteriser runs both sides of such a test for every pixel): the sky's pattern kind (0 none),
/// whether a lit material bends its normals by a normal map, and whether the ambient light has three colours.
/// </summary>
internal readonly record struct ShaderVariant(int Pattern = 0, bool NormalMap = false, bool Trilight = false)
{
    /// <summary>The fragment source sees them as PATTERN, NORMAL_MAP and TRILIGHT.</summary>
    public string Defines => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"#define PATTERN {Pattern}\n#define NORMAL_MAP {(NormalMap ? 1 : 0)}\n#define TRILIGHT {(Trilight ? 1 : 0)}\n");
}

/// <summary>Compiles the engine's shaders on first use, one program per shader name, vertex kind and variant.</summary>
internal sealed class ShaderPrograms : IDisposable
{
    private readonly Dictionary<(string, bool, ShaderVariant), ShaderProgram?> _programs = new();

    /// <param name="ScreenVertex">The clip-space vertex stage this shader needs, when not the plain one.</param>
    private sealed record Definition(string Fragment, string[] Samplers, int DefaultCull, bool Lit, string? ScreenVertex = null);

    private static readonly string[] MainOnly = ["_MainTex"];

    private static readonly Dictionary<string, Definition> s_definitions = new(StringComparer.OrdinalIgnoreCase)
    {
        [Engine.Shader.Doll] = new(ShaderSources.Doll, ["_MainTex", "_ModelMap", "_BumpMap"], 2, true),
        [Engine.Shader.Standard] = new(ShaderSources.Standard, ["_MainTex", "_BumpMap"], 2, true),
        [Engine.Shader.UnlitTexture] = new(ShaderSources.Unlit, MainOnly, 2, false),
        [Engine.Shader.UnlitTransparent] = new(ShaderSources.Unlit, MainOnly, 2, false),
        [Engine.Shader.UnlitColor] = new(ShaderSources.UnlitColor, [], 2, false),
        [Engine.Shader.PlainColor] = new(ShaderSources.Unlit, MainOnly, 0, false), // colour times the main texture (white when unset)
        [Engine.Shader.CoverDest] = new(ShaderSources.UnlitColor, [], 0, false),
        [Engine.Shader.DrawTexture] = new(ShaderSources.Unlit, MainOnly, 0, false),
        [PaintShaders.Draw] = new(ShaderSources.PaintStamp, MainOnly, 0, false),
        [PaintShaders.Erase] = new(ShaderSources.PaintStamp, MainOnly, 0, false),
        [PaintShaders.CoverTexture] = new(ShaderSources.PaintStamp, MainOnly, 0, false),
        [PaintShaders.Scratch] = new(ShaderSources.PaintScratch, ["_MainTex", "_DrawTex", "_ScratchTex"], 0, false),
        [PaintShaders.Canvas] = new(ShaderSources.PaintCanvas, ["_MainTex", "_TempTex"], 0, false),
        [Engine.Shader.Sprite] = new(ShaderSources.Unlit, MainOnly, 0, false),
        [Engine.Shader.UI] = new(ShaderSources.Unlit, MainOnly, 0, false),
        [Engine.Shader.Particle] = new(ShaderSources.Unlit, MainOnly, 0, false),
        [Engine.Shader.UIGray] = new(ShaderSources.Gray, MainOnly, 0, false),
        [Engine.Shader.FlowLight] = new(ShaderSources.FlowLight, MainOnly, 0, false),
        [Engine.Shader.SkyboxGradient] = new(ShaderSources.SkyGradient, [], 0, false, ShaderSources.SkyVertex),
        [Engine.Shader.SkyboxPanoramic] = new(ShaderSources.SkyPanoramic, MainOnly, 0, false, ShaderSources.SkyVertex),
    };

    /// <summary>The program for a shader; meshes use the mesh vertex stage, blits and skies the clip-space one.</summary>
    public ShaderProgram? Get(string shaderName, bool screenQuad, ShaderVariant variant = default)
    {
        if (!s_definitions.ContainsKey(shaderName)) shaderName = Engine.Shader.Standard;
        var key = (shaderName, screenQuad, variant);
        if (_programs.TryGetValue(key, out var p)) return p;
        var def = s_definitions[shaderName];
        var vs = screenQuad ? def.ScreenVertex ?? ShaderSources.ScreenVertex : ShaderSources.MeshVertex;
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(vs, WithVariant(def.Fragment, variant));
        if (!Raylib_cs.Raylib.IsShaderValid(shader) || shader.Id == Raylib_cs.Rlgl.GetShaderIdDefault())
        {
            Log.Error($"Shader '{shaderName}' did not compile; its draws are skipped.");
            _programs[key] = null;
            return null;
        }
        p = new ShaderProgram(shaderName, shader, def.Samplers, def.DefaultCull, def.Lit);
        _programs[key] = p;
        return p;
    }

    /// <summary>The source with the variant's defines right after its version line (which must come first).</summary>
    private static string WithVariant(string source, ShaderVariant variant)
    {
        var endOfVersion = source.IndexOf('\n', StringComparison.Ordinal) + 1;
        return source[..endOfVersion] + variant.Defines + source[endOfVersion..];
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
            if (p != null) Raylib_cs.Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
