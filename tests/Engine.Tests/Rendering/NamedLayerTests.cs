/*
 * Checks the table of layer names in both directions, the masks built from it, and its use by
 * templates and camera culling. The table is reached through static calls, so each test runs
 * against its own headless host, and names added under one host must be gone under the next. The
 * last test follows a name all the way from template text to object layer, camera mask and
 * recorded draw calls.
 */
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Rendering;

public class NamedLayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("UI", 5)]
    [InlineData("Special1", 8)]
    [InlineData("Special2", 9)]
    [InlineData("special1", -1)]
    [InlineData("Nowhere", -1)]
    [InlineData("", -1)]
    public void Layer_names_map_to_their_indices(string name, int index)
    {
        // Lookup is case-sensitive, and an unknown or empty name gives -1 rather than an
        // exception.
        Assert.Equal(index, Layers.NameToLayer(name));
        if (index >= 0) Assert.Equal(name, Layers.LayerToName(index));
    }

    [Fact]
    public void Masks_are_made_from_names_and_unknown_names_add_nothing()
    {
        // Bits 8 and 9 give 256 + 512 = 768. An unknown name has to be skipped explicitly, since
        // in C# shifting 1 by -1 would set bit 31.
        Assert.Equal((1 << 8) | (1 << 9), Layers.GetMask("Special1", "Special2", "Nowhere"));
        Assert.Equal(0, Layers.GetMask());
        Assert.Equal("", Layers.LayerToName(40));
    }

    [Fact]
    public void A_named_free_layer_is_known_until_the_next_host()
    {
        Layers.SetName(12, "Shelf");
        Assert.Equal(12, Layers.NameToLayer("Shelf"));
        // A name belongs to one layer at a time, and layer 0 on the next line cannot be renamed.
        Assert.Throws<ArgumentException>(() => Layers.SetName(13, "Shelf"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetName(0, "Floor"));
        // Dispose runs again after the test, so the host must accept being disposed twice.
        _host.Dispose();
        using var next = new HeadlessHost();
        Assert.Equal(-1, Layers.NameToLayer("Shelf"));
    }

    [Fact]
    public void Objects_put_on_layers_by_name_in_a_template_are_drawn_by_the_camera_of_those_names()
    {
        Resources.Store.AddMemory("Prefabs/Stage.template", """
            {"format":"tintaloo-template","objects":[{"name":"Stage","children":[
              {"name":"Floor"},
              {"name":"Doll","layer":"Special1"},
              {"name":"Guest","layer":"Special2"},
              {"name":"Odd","layer":"Nowhere"}]}]}
            """);
        var stage = Resources.Load<Template>("Prefabs/Stage")!.Instantiate()!;
        var standard = Shader.Find(Shader.Standard)!;
        foreach (var child in stage.Transform.Children)
        {
            var o = child.SceneObject;
            o.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
            // Naming the material after its object lets the recorded draws be traced back to
            // objects.
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(standard, o.Name);
        }
        // Floor names no layer and Odd names an unknown one; both end on layer 0, but Odd also
        // logs an error. The camera's mask lacks bit 0, so neither is drawn.
        Assert.Equal([0, 8, 9, 0], stage.Transform.Children.Select(c => c.SceneObject.Layer));
        Assert.Contains(_log.Errors, e => e.Contains("layer must be 0 to 31 or a layer name"));

        var cam = new SceneObject("doll cam").AddComponent<Camera>();
        cam.CullingMask = Layers.GetMask("Special1", "Special2");
        _host.Step();
        var frame = ((HeadlessGraphicsDevice)Graphics.Device).RenderedFrames.Last();
        Assert.Equal(["Doll", "Guest"], frame.Draws.Select(d => d.Material.Name).Order());
    }
}
