/*
 * Checks how UI shaders are defined, found by name and refused. Materials and fragment sources are
 * put into the resource store from memory, then loaded as the game would load them. Each test gets
 * its own host and log capture, and the captured log shows whether a definition or lookup was
 * accepted quietly.
 */
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Rendering;

/// <summary>UI shaders the game defines, in code or as ".uishader" resources that materials name.</summary>
public class UiShaderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private const string Fragment = "uniform float _Glow;\nvoid main() { finalColor = texture(_MainTex, mainUv()) * _Color * fragColor * _Glow; }\n";

    [Fact]
    public void A_material_naming_a_shader_from_the_resources_gets_it_with_its_fragment_stage()
    {
        _host.Service<GraphicsService>();
        Resources.Store.AddMemory("Shaders/Tests/Glow.uishader", Fragment);
        Resources.Store.AddMemory("Glowing.mat.json", """{ "shader": "Tests/Glow", "floats": { "_Glow": 1.5 } }""");
        var material = Resources.Load<Material>("Glowing.mat")!;
        Assert.Empty(_log.Failures);
        Assert.Equal("Tests/Glow", material.Shader!.Name);
        Assert.Equal(Fragment, material.Shader.UiFragment);
        // Lookup ignores case and returns the shader already loaded, not a second one.
        Assert.Same(material.Shader, Shader.Find("tests/glow"));
        Assert.Equal(3000, material.RenderQueue);
    }

    [Fact]
    public void Defining_again_replaces_the_source_but_the_engines_own_shaders_cannot_be_taken()
    {
        var first = Shader.DefineUi("Tests/Pulse", Fragment)!;
        // Saved before the second call, because defining again changes this same object and its
        // version with it.
        var version = first.Version;
        var again = Shader.DefineUi("Tests/Pulse", Fragment.Replace("1.0", "2.0") + "// changed\n");
        Assert.Same(first, again);
        Assert.NotEqual(version, first.Version);
        Assert.EndsWith("// changed\n", first.UiFragment);

        // A refusal shows in three ways: null is returned, the built-in shader still has no UI
        // fragment, and a failure is logged.
        Assert.Null(Shader.DefineUi(Shader.UIGray, Fragment));
        Assert.Null(Shader.Find(Shader.UIGray)!.UiFragment);
        Assert.Contains(_log.Failures, f => f.Contains("one of the engine's own"));
    }

    [Fact]
    public void An_unknown_shader_name_without_a_resource_falls_back_with_a_warning()
    {
        _host.Service<GraphicsService>();
        Resources.Store.AddMemory("Lost.mat.json", """{ "shader": "Tests/Nowhere" }""");
        var material = Resources.Load<Material>("Lost.mat")!;
        // The material stays usable, since the missing name is replaced by the standard shader
        // instead of leaving it without one.
        Assert.Equal(Shader.Standard, material.Shader!.Name);
        Assert.Contains(_log.Warnings, e => e.Contains("unknown shader 'Tests/Nowhere'"));
    }
}
