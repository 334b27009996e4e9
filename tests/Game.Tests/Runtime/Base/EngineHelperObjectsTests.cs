/*
 * Exercises the EngineHelper methods that create, measure and alter object trees: template
 * instances, world bounds, shader changes and the merging of mesh colliders. Trees are built in a
 * headless host from Cube and UnitCube, whose simple sizes let the expected boxes be worked out by
 * hand. Most parents have an offset or a scale, so that a mix-up of local and world space changes
 * the numbers. Work that the engine defers, such as destroying components, is checked after a host
 * step.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Runtime.Base;

public class EngineHelperObjectsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private const string Template = """
        { "format": "tintaloo-template", "version": 1,
          "objects": [ { "name": "Card", "transform": { "position": [1, 2, 3] }, "children": [ { "name": "Face" } ] } ] }
        """;

    [Fact]
    public void InstantiatePrefab_copies_a_built_in_template_in_each_form()
    {
        // Stored with the .template extension, but looked up below without it.
        Resources.Store.AddMemory("Prefabs/Card.template", Template);
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        var atRoot = EngineHelper.InstantiatePrefab("Prefabs/Card")!;
        Assert.Null(atRoot.Transform.Parent);
        Assert.NotNull(atRoot.Transform.Find("Face"));

        var under = EngineHelper.InstantiatePrefab("Prefabs/Card", parent)!;
        Assert.Same(parent.Transform, under.Transform.Parent);
        // The template's own position is kept as a local one, so in the world this instance sits
        // at x = 11.
        Assert.Equal(new Vector3(1, 2, 3), under.Transform.LocalPosition);

        var posed = EngineHelper.InstantiatePrefab("Prefabs/Card", new Vector3(0, 5, 0), Quaternion.Identity, parent)!;
        Assert.Same(parent.Transform, posed.Transform.Parent);
        // The given pose is in world space: under a parent at x = 10 the local position must be
        // (-10, 5, 0).
        Assert.Equal(new Vector3(0, 5, 0), posed.Transform.Position);

        Assert.Same(parent.Transform, EngineHelper.InstantiateDump("Prefabs/Card", parent)!.Transform.Parent);
    }

    [Fact]
    public void InstantiatePrefab_of_a_missing_template_is_null_and_logged()
    {
        Assert.Null(EngineHelper.InstantiatePrefab("Prefabs/Nothing"));
        Assert.Contains("InstantiatePrefab: no object template at 'Prefabs/Nothing'", _log.Of(LogType.Error));
    }

    private static SceneObject Cube(string name, Vector3 position, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        // Parented before the position is set, so the position counts in the parent's space.
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>().SharedMesh = UnitCube();
        return o;
    }

    // A cube from -0.5 to 0.5 on each axis.
    private static Mesh UnitCube()
    {
        var mesh = new Mesh("cube");
        var v = new List<Vector3>();
        // The three low bits of the index choose the side on x, y and z: vertex 5, binary 101, is
        // (0.5, -0.5, 0.5).
        for (var i = 0; i < 8; i++) v.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        mesh.SetVertices(v.ToArray());
        // Triangles cover the two faces across z, which is enough here because the boxes depend on
        // the vertices. The twelve indices per mesh matter to the collider test.
        mesh.SetTriangles(new[] { 0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7 }, 0);
        return mesh;
    }

    [Fact]
    public void World_bounds_enclose_the_meshes_of_the_subtree()
    {
        var root = Cube("root", new Vector3(0, 0, 0));
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        Cube("child", new Vector3(2, 0, 0), root);
        // Has no mesh, yet its position must still widen the box.
        var empty = new SceneObject("marker");
        empty.Transform.SetParent(root.Transform, false);
        empty.Transform.LocalPosition = new Vector3(0, 3, 0);

        var box = EngineHelper.CalcGamaObjectBoundsInWorld(root);
        // The root's scale of 2 turns its half size of 0.5 into 1 and applies to the children's
        // positions as well.
        Assert.Equal(new Vector3(-1, -1, -1), box.Min);
        // The child cube sits at x = 4 in the world and is 2 wide; the marker reaches y = 6.
        Assert.Equal(new Vector3(5, 6, 1), box.Max);
    }

    [Fact]
    public void An_inactive_object_gives_an_empty_box_and_an_inactive_child_adds_nothing()
    {
        var root = Cube("root", new Vector3(10, 10, 10));
        var hidden = Cube("hidden", new Vector3(50, 0, 0), root);
        // Its cube would sit at x = 60 in the world, so including it would clearly stretch the
        // root's box.
        hidden.SetActive(false);

        Assert.Equal(default, EngineHelper.CalcGamaObjectBoundsInWorld(hidden));
        var box = EngineHelper.CalcGamaObjectBoundsInWorld(root);
        Assert.Equal(new Vector3(9.5f), box.Min);
        Assert.Equal(new Vector3(10.5f), box.Max);
    }

    [Fact]
    public void A_skinned_mesh_gives_its_stored_local_box()
    {
        var mesh = UnitCube();
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(4, 4, 4)); // as authored, larger than the vertices
        var obj = new SceneObject("skinned");
        obj.Transform.LocalPosition = new Vector3(0, 10, 0);
        obj.AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;

        var box = EngineHelper.CalcGamaObjectBoundsInWorld(obj);
        // Half of the stored size of 4, around y = 10, gives 8 to 12; the vertices would have
        // given 9.5 to 10.5.
        Assert.Equal(new Vector3(-2, 8, -2), box.Min);
        Assert.Equal(new Vector3(2, 12, 2), box.Max);
    }

    [Fact]
    public void SetShader_changes_the_own_material_copies_of_the_whole_subtree()
    {
        var shared = new Material(Shader.Find(Shader.UnlitColor)!);
        var target = Shader.Find(Shader.UnlitTexture)!;
        var root = new SceneObject("root");
        var rootRenderer = root.AddComponent<MeshRenderer>();
        rootRenderer.SharedMaterial = shared;
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        var childRenderer = child.AddComponent<MeshRenderer>();
        // Both renderers start on one material, so editing it in place would pass the shader
        // checks but alter the shared asset.
        childRenderer.SharedMaterial = shared;
        var bare = new SceneObject("bare");
        bare.Transform.SetParent(child.Transform, false);
        // A renderer without a material, two levels down, must be skipped without an exception or
        // a new material.
        bare.AddComponent<MeshRenderer>();

        EngineHelper.SetShader(root, target);

        Assert.Same(target, rootRenderer.SharedMaterial!.Shader);
        Assert.Same(target, childRenderer.SharedMaterial!.Shader);
        // The shared material keeps its shader, which shows that the change went to copies held by
        // the renderers.
        Assert.Equal("Unlit/Color", shared.Shader.Name);
        Assert.Null(bare.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void Mesh_colliders_of_the_subtree_combine_into_one_on_the_target()
    {
        var target = new SceneObject("target");
        target.Transform.LocalPosition = new Vector3(100, 0, 0);
        var a = Cube("a", new Vector3(1, 0, 0), target);
        a.AddComponent<MeshCollider>();
        var b = Cube("b", new Vector3(0, 0, 5), a);
        b.AddComponent<MeshCollider>();
        var off = Cube("off", new Vector3(0, 9, 0), target);
        // A disabled collider must be left out of the merge and also survive it.
        off.AddComponent<MeshCollider>().Enabled = false;

        var combined = EngineHelper.CombineMeshCollidersToTarget(target, destroyRigidbody: true);
        // The merged colliders are removed during the step, so looking for them earlier could
        // still find them.
        _host.Step();

        Assert.Same(target, combined.SceneObject);
        Assert.Null(a.GetComponent<MeshCollider>());
        Assert.Null(b.GetComponent<MeshCollider>());
        Assert.NotNull(off.GetComponent<MeshCollider>());
        var mesh = combined.SharedMesh!;
        // Two cubes of 8 vertices and 12 indices each; the disabled one would have made it 24 and
        // 36.
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(24, mesh.Triangles.Length);
        // In the target's space: a at x 1, b at (1, 0, 5).
        mesh.RecalculateBounds();
        // In world space the x values would be 100 higher. The maximum z of 5.5 comes from b,
        // whose offset adds to that of its parent a.
        Assert.Equal(new Vector3(0.5f, -0.5f, -0.5f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1.5f, 0.5f, 5.5f), mesh.Bounds.Max);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, 15));
    }
}
