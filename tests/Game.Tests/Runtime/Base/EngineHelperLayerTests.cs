/*
 * Covers the EngineHelper methods that turn layer names into bit masks and move rendered objects
 * to a named layer. The tests build small object trees in a headless host and compare the Layer of
 * the parts afterwards. A LogCapture records what the engine logs, which lets the unknown-name
 * case check its error message.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Runtime.Base;

public class EngineHelperLayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Released in reverse order of creation, so the capture ends while the host still exists.
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void CalcLayer_sets_the_bit_of_each_named_layer_and_bit_31_for_a_name_that_is_no_layer()
    {
        Assert.Equal(1 << 8, EngineHelper.CalcLayer("Special1"));
        Assert.Equal((1 << 8) | (1 << 9) | 1, EngineHelper.CalcLayer("Special1", "Special2", "Default"));
        // C# uses the low five bits of an int shift count, so a layer index of -1 gives 1 << 31.
        Assert.Equal(1 << 31, EngineHelper.CalcLayer("Nowhere"));
        Assert.Equal(0, EngineHelper.CalcLayer());
    }

    private static SceneObject Part(SceneObject parent, string name, bool renderer = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        if (renderer) o.AddComponent<MeshRenderer>();
        return o;
    }

    [Fact]
    public void SetAllRenderersLayer_moves_the_objects_of_active_renderers_and_nothing_else()
    {
        var doll = new SceneObject("Doll");
        doll.AddComponent<MeshRenderer>();
        var body = Part(doll, "Body");
        var anchor = Part(doll, "Anchor", renderer: false);
        var hidden = Part(doll, "Hidden");
        hidden.SetActive(false);
        var off = Part(doll, "Off");
        // Hidden is an inactive object, whereas this one is active with a disabled renderer; both
        // must keep layer 0.
        off.GetComponent<MeshRenderer>()!.Enabled = false;

        EngineHelper.SetAllRenderersLayer(doll, "Special1");

        Assert.Equal([8, 8, 0, 0, 0], new[] { doll, body, anchor, hidden, off }.Select(o => o.Layer));
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.CullingMask = EngineHelper.CalcLayer("Special1");
        Assert.Equal(Layers.GetMask("Special1"), cam.CullingMask);
    }

    [Fact]
    public void SetAllRenderersLayer_with_a_name_that_is_no_layer_changes_nothing_and_says_so()
    {
        // Starts on layer 9, not 0, so a reset to the default layer would show up too.
        var doll = new SceneObject("Doll") { Layer = 9 };
        doll.AddComponent<MeshRenderer>();
        EngineHelper.SetAllRenderersLayer(doll, "Nowhere");
        // A null root must be accepted without an exception.
        EngineHelper.SetAllRenderersLayer(null, "Special1");
        Assert.Equal(9, doll.Layer);
        Assert.Contains(_log.Errors, e => e.Contains("'Nowhere' is no layer"));
    }
}
