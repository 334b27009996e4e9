using System.Numerics;
using Raylib_cs;
using RShader = Raylib_cs.Shader;

namespace Tintaloo.Engine.Raylib;

/// <summary>
/// The 2D versions of the material shaders UI images use ("Custom/UIGray", "Unlit/FlowLight") and the UI shaders
/// the game defines, on raylib's own vertex stage, with the material's properties as uniforms. Other materials draw
/// with the plain UI shading.
/// </summary>
internal sealed class RaylibUiShaders : IDisposable
{
    // raylib's 2D vertex stage names its outputs its own way; the names the mesh shaders use map onto them.
    private const string Inputs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        #define _MainTex texture0
        #define fragUv fragTexCoord
        vec2 mainUv() { return fragTexCoord; }
        uniform float _Time;

        """;

    private const string GrayFragment = Inputs + ShaderSources.GrayBody;
    private const string FlowLightFragment = Inputs + ShaderSources.FlowLightBody;

    private const string CutoutFragment = Inputs + """
        void main()
        {
            if (texture(_MainTex, mainUv()).a < 0.01) discard;
            finalColor = vec4(1.0);
        }
        """;

    private static readonly int[] s_flowProperties =
        new[] { "_LightWidth", "_LightAngle", "_LightRange", "_LightSpeed", "_LightSpacing" }.Select(Engine.Shader.PropertyToID).ToArray();

    private RShader? _gray;
    private RShader? _flow;
    private RShader? _cutout;
    private readonly Dictionary<Engine.Shader, (RShader Program, int Version, (int Id, bool Vector)[] Uniforms)> _defined = new();
    private static readonly System.Text.RegularExpressions.Regex s_uniform =
        new(@"uniform\s+(float|vec4)\s+(\w+)\s*;", System.Text.RegularExpressions.RegexOptions.CultureInvariant);
    private readonly Dictionary<(uint Program, int Property), int> _locations = new();

    /// <summary>Starts the material's UI shader when it has one; false leaves the default shading on.</summary>
    public bool Begin(Material? material)
    {
        if (material?.Shader == null) return false;
        RShader shader;
        switch (material.Shader.Name)
        {
            case Engine.Shader.UIGray:
                shader = _gray ??= Load(GrayFragment);
                Set(shader, "_Strength", material.GetFloat("_Strength"));
                Set(shader, "_WhiteBalance", material.GetFloat("_WhiteBalance"));
                break;
            case Engine.Shader.FlowLight:
                shader = _flow ??= Load(FlowLightFragment);
                // Unset properties are 0: no band speed of its own, no second strip.
                foreach (var id in s_flowProperties)
                    if (Location(shader, id) is var loc and >= 0) Raylib_cs.Raylib.SetShaderValue(shader, loc, 0f, ShaderUniformDataType.Float);
                SetProperties(shader, material);
                Set(shader, "timeSeconds", (float)Raylib_cs.Raylib.GetTime());
                break;
            default:
                if (material.Shader.UiFragment == null) return false;
                var (program, _, uniforms) = Defined(material.Shader);
                shader = program;
                if (!Raylib_cs.Raylib.IsShaderValid(shader)) return false;
                // A program keeps its uniforms between materials: what this material leaves unset is 0.
                foreach (var (id, vector) in uniforms)
                    if (Location(shader, id) is var loc and >= 0)
                    {
                        if (vector) Raylib_cs.Raylib.SetShaderValue(shader, loc, Vector4.Zero, ShaderUniformDataType.Vec4);
                        else Raylib_cs.Raylib.SetShaderValue(shader, loc, 0f, ShaderUniformDataType.Float);
                    }
                SetProperties(shader, material);
                Set(shader, "_Time", (float)Raylib_cs.Raylib.GetTime());
                break;
        }
        if (!Raylib_cs.Raylib.IsShaderValid(shader)) return false;
        Set(shader, "_Color", material.Color.ToVector4());
        Raylib_cs.Raylib.BeginShaderMode(shader);
        return true;
    }

    public static void End() => Raylib_cs.Raylib.EndShaderMode();

    /// <summary>Starts drawing a mask's shape: only texels that are not fully transparent are drawn.</summary>
    public bool BeginCutout()
    {
        var shader = _cutout ??= Load(CutoutFragment);
        if (!Raylib_cs.Raylib.IsShaderValid(shader)) return false;
        Raylib_cs.Raylib.BeginShaderMode(shader);
        return true;
    }

    /// <summary>The program of a shader the game defined, built again when its source changed.</summary>
    private (RShader Program, int Version, (int Id, bool Vector)[] Uniforms) Defined(Engine.Shader shader)
    {
        if (_defined.TryGetValue(shader, out var made) && made.Version == shader.Version) return made;
        if (made.Program.Id != 0) Raylib_cs.Raylib.UnloadShader(made.Program);
        _locations.Clear(); // a new program may reuse an old one's id
        var program = Load(Inputs + shader.UiFragment);
        if (!Raylib_cs.Raylib.IsShaderValid(program)) Log.Error($"UI shader '{shader.Name}' did not compile; images using it draw plainly.");
        var uniforms = s_uniform.Matches(shader.UiFragment ?? "")
            .Where(m => m.Groups[2].Value is not ("_Color" or "_Time"))
            .Select(m => (Engine.Shader.PropertyToID(m.Groups[2].Value), m.Groups[1].Value == "vec4")).ToArray();
        made = (program, shader.Version, uniforms);
        _defined[shader] = made;
        return made;
    }

    /// <summary>Every float, colour and vector of the material on the uniform of its name (locations looked up once).</summary>
    private void SetProperties(RShader shader, Material material)
    {
        foreach (var (id, value) in material.FloatValues)
            if (Location(shader, id) is var loc and >= 0) Raylib_cs.Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);
        foreach (var (id, value) in material.ColorValues)
            if (Location(shader, id) is var loc and >= 0) Raylib_cs.Raylib.SetShaderValue(shader, loc, value.ToVector4(), ShaderUniformDataType.Vec4);
        foreach (var (id, value) in material.VectorValues)
            if (Location(shader, id) is var loc and >= 0) Raylib_cs.Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec4);
    }

    private int Location(RShader shader, int property)
    {
        if (_locations.TryGetValue((shader.Id, property), out var loc)) return loc;
        var name = Engine.Shader.IdToName(property);
        loc = name == null ? -1 : Raylib_cs.Raylib.GetShaderLocation(shader, name);
        _locations[(shader.Id, property)] = loc;
        return loc;
    }

    private static RShader Load(string fragment) => Raylib_cs.Raylib.LoadShaderFromMemory(null!, fragment);

    private static void Set(RShader shader, string name, float value)
    {
        var loc = Raylib_cs.Raylib.GetShaderLocation(shader, name);
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);
    }

    private static void Set(RShader shader, string name, Vector4 value)
    {
        var loc = Raylib_cs.Raylib.GetShaderLocation(shader, name);
        if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        if (_gray is { } g) Raylib_cs.Raylib.UnloadShader(g);
        if (_flow is { } f) Raylib_cs.Raylib.UnloadShader(f);
        if (_cutout is { } c) Raylib_cs.Raylib.UnloadShader(c);
        _gray = _flow = _cutout = null;
        foreach (var (program, _, _) in _defined.Values)
            if (program.Id != 0) Raylib_cs.Raylib.UnloadShader(program);
        _defined.Clear();
        _locations.Clear();
    }
}
