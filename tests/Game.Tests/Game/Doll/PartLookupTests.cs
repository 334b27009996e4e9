/*
 * Covers two lookups used when a part is coloured: from a hit triangle to the sub-mesh holding it,
 * and from a model name and part number to an area in the part atlas. The first group binds a
 * small generated model to the shared PaintModelManager with SetUp, which has to come before any
 * query or material swap. The second group calls SubMeshUVTool directly on a hand-made asset and
 * reads the result back from the material's vector.
 */
using Tintaloo.Engine;
using Tintaloo.Game.Doll;
using Tintaloo.Game.Paint;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.Game.Doll;

/// <summary>Which part a hit touched, swapping part materials, and the part atlas areas by model name.</summary>
public class PartLookupTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A model of <paramref name="parts"/> sub-meshes of ten triangles each (index positions 30 a part).</summary>
    private static SceneObject Model(string name, int parts)
    {
        // Three vertices and all-zero indices are enough, because the lookup depends on where a
        // triangle's indices sit in the buffer and not on its shape. Part p owns positions p * 30
        // up to p * 30 + 29.
        var mesh = new Mesh(name);
        mesh.Vertices = new System.Numerics.Vector3[3];
        var indices = new int[parts * 30];
        var ranges = new List<SubMeshDescriptor>();
        for (var p = 0; p < parts; p++) ranges.Add(new SubMeshDescriptor(p * 30, 30));
        mesh.SetIndexBuffer(indices, ranges);
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var materials = new Material?[parts];
        for (var p = 0; p < parts; p++) materials[p] = new Material(Shader.Find(Shader.Standard)!, "part" + p);
        o.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return o;
    }

    /// <summary>
    /// The first index of a triangle is at three times its number. Triangle 9 starts at 27, inside
    /// part 0, and triangle 10 at 30, where part 1 begins. Triangle 30 would start at 90, past the
    /// last of the three ranges, and gives -1 like a negative number.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(29, 2)]
    [InlineData(30, -1)]
    [InlineData(-1, -1)]
    public void A_hit_triangle_finds_the_part_whose_index_range_holds_its_first_index(int triangle, int part)
    {
        PaintModelManager.Instance.SetUp(Model("doll", 3), PaintModelType.replaceMaterial);
        Assert.Equal(part, PaintModelManager.Instance.GetSubMeshIndex(new RaycastHit { TriangleIndex = triangle }));
    }

    [Fact]
    public void Swapped_parts_stay_swapped_and_a_slot_past_the_model_is_refused()
    {
        var doll = Model("doll", 6);
        var manager = PaintModelManager.Instance;
        manager.SetUp(doll, PaintModelType.replaceMaterial);
        var three = new Material(Shader.Find(Shader.Standard)!, "three");
        var five = new Material(Shader.Find(Shader.Standard)!, "five");
        Assert.True(manager.PaintModelByIndex(3, three));
        Assert.True(manager.PaintModelByIndex(5, five));
        Assert.False(manager.PaintModelByIndex(6, three));
        Assert.False(manager.PaintModelByIndex(-1, three));
        Assert.False(manager.PaintModelByIndex(2, null));
        // The slots are read after both swaps and the refused calls, so they show that the second
        // swap did not undo the first.
        var drawn = doll.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Same(three, drawn[3]);
        Assert.Same(five, drawn[5]);
        Assert.Equal(6, drawn.Length);
    }

    [Fact]
    public void A_model_that_cannot_be_bound_leaves_the_previous_binding_in_force()
    {
        var manager = PaintModelManager.Instance;
        var first = Model("first", 2);
        manager.SetUp(first, PaintModelType.replaceMaterial);

        var twoSkins = new SceneObject("two skins");
        // One skinned renderer sits on the root and one on its child, which makes the choice
        // ambiguous for the manager; the "bare" object further down has no renderer.
        new SceneObject("a").Transform.SetParent(twoSkins.Transform);
        twoSkins.Transform.GetChild(0).SceneObject.AddComponent<SkinnedMeshRenderer>();
        twoSkins.AddComponent<SkinnedMeshRenderer>();
        using var log = new LogCapture();
        manager.SetUp(twoSkins, PaintModelType.replaceMaterial);
        manager.SetUp(new SceneObject("bare"), PaintModelType.replaceMaterial);

        Assert.Contains("SkinnedMeshRenderer只能有一个", log.Errors);
        Assert.Contains("没有符合规则的renderer", log.Errors);
        Assert.Same(first, manager.boundObject);
        // Triangle 12 starts at index 36, in part 1 of the first model, so the old ranges are
        // still the ones in use.
        Assert.Equal(1, manager.GetSubMeshIndex(new RaycastHit { TriangleIndex = 12 }));
        manager.Reset();
        Assert.Equal(-1, manager.GetSubMeshIndex(new RaycastHit { TriangleIndex = 0 }));
        Assert.False(manager.PaintModelByIndex(0, new Material(Shader.Find(Shader.Standard)!)));
    }

    private static SubMeshUVAsset Boxes() => new()
    {
        subMeshUVDataList =
        [
            new() { modelName = "Princess001_High", subMeshUVDataArray = [new() { minX = 0, minY = 0, sizeX = 0.25f, sizeY = 0.25f }, new() { minX = 0.25f, minY = 0, sizeX = 0.25f, sizeY = 0.25f }] },
            new() { modelName = "Princess001", subMeshUVDataArray = [new() { minX = 0.5f, minY = 0.5f, sizeX = 0.5f, sizeY = 0.5f }] },
            new() { modelName = "Princess001_High", subMeshUVDataArray = [new() { minX = 0.9f, minY = 0.9f, sizeX = 0.1f, sizeY = 0.1f }] },
        ],
    };

    /// <summary>
    /// "(Clone)" and "_Low" are removed before names are compared, but "_High" stays.
    /// "Princess001_Low(Clone)" therefore finds the plain "Princess001" entry with minX 0.5, while
    /// "Princess001_High(Clone)" finds the first "_High" entry. That entry has two areas, so part 2
    /// is refused, and the search does not go on to its later namesake.
    /// </summary>
    [Theory]
    [InlineData("Princess001_High(Clone)", 1, true, 0.25f)]
    [InlineData("Princess001_High", 0, true, 0f)] // the first of two boxes with one name wins
    [InlineData("Princess001_Low(Clone)", 0, true, 0.5f)]
    [InlineData("Princess001_High(Clone)", 2, false, -1f)]
    [InlineData("Princess001_High(Clone)", -1, false, -1f)]
    [InlineData("Nobody_High", 0, false, -1f)]
    public void A_part_area_is_found_by_the_model_name_without_clone_and_low(string modelName, int part, bool found, float minX)
    {
        var material = new Material(Shader.Find(Shader.Standard)!);
        // No area in the asset starts at -1, so reading -1 back proves that a refused lookup left
        // the material untouched.
        material.SetVector(SubMeshUVTool.PropertyName, new System.Numerics.Vector4(-1, -1, -1, -1));
        Assert.Equal(found, SubMeshUVTool.ReplaceShaderMeshRect(Boxes(), modelName, part, material));
        Assert.Equal(minX, material.GetVector(SubMeshUVTool.PropertyName).X);
    }

    [Fact]
    public void Without_an_asset_or_a_material_the_area_is_refused_with_an_error()
    {
        using var log = new LogCapture();
        Assert.False(SubMeshUVTool.ReplaceShaderMeshRect(null, "Princess001_High", 0, new Material(Shader.Find(Shader.Standard)!)));
        Assert.False(SubMeshUVTool.ReplaceShaderMeshRect(Boxes(), "Princess001_High", 0, null));
        Assert.Equal(2, log.Errors.Count(e => e == "asset或者mat不存在"));
    }
}
