using System.Numerics;
using Raylib_cs;
using RShader = Raylib_cs.Shader;

namespace Tintaloo.Engine.Raylib;

/// <summary>
/// The 2D versions of the material shaders UI images use ("Custom/UIGray", "Unlit/FlowLight"), on raylib's own
/// vertex stage, with the material's properties as uniforms. Other materials draw with the plain UI shading.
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

        """;

    private const string GrayFragment = Inputs + ShaderSources.GrayBody;
    private const string FlowLightFragment = Inputs + ShaderSources.FlowLightBody;

    private RShader? _gray;
    private RShader? _flow;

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
                Set(shader, "_LightColor", material.GetColor("_LightColor").ToVector4());
                Set(shader, "_LightWidth", material.GetFloat("_LightWidth"));
                Set(shader, "_LightAngle", material.GetFloat("_LightAngle"));
                Set(shader, "_LightSpeed", material.GetFloat("_LightSpeed"));
                Set(shader, "_LightSpacing", material.GetFloat("_LightSpacing"));
                Set(shader, "timeSeconds", (float)Raylib_cs.Raylib.GetTime());
                break;
            default:
                return false;
        }
        if (!Raylib_cs.Raylib.IsShaderValid(shader)) return false;
        Set(shader, "_Color", material.Color.ToVector4());
        Raylib_cs.Raylib.BeginShaderMode(shader);
        return true;
    }

    public static void End() => Raylib_cs.Raylib.EndShaderMode();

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
        _gray = _flow = null;
    }
}
