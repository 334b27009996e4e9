using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Rendering;

/// <summary>
/// Ray casts against a mesh whose vertices keep moving (a squeezed doll) must hit the triangles where they are now,
/// whatever mix of small, local and whole-mesh moves came before. Each cast is checked against every triangle.
/// </summary>
public class DeformedMeshRaycastTests
{
    public static TheoryData<string, int, int> Meshes => new()
    {
        { "small mesh (refitted on the calling thread)", 24, 16 },
        { "big mesh (refitted in parallel)", 110, 90 },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Casts_after_each_move_hit_the_nearest_triangle_as_it_is_now(string mesh, int segments, int rings)
    {
        _ = mesh;
        using var host = new HeadlessHost();
        var sphere = MeshPrimitives.Sphere(1f, segments, rings);
        var obj = new SceneObject("doll");
        obj.AddComponent<MeshFilter>().SharedMesh = sphere;
        obj.AddComponent<MeshCollider>();
        var rest = (Vector3[])sphere.Vertices.Clone();
        var rng = new Random(3);
        var moves = new (string Name, Func<Vector3, int, Vector3> Move)[]
        {
            ("rest", (v, _) => v),
            ("a tiny tremble everywhere", (v, i) => v * (1f + 0.002f * MathF.Sin(i))),
            ("a press on the front", (v, _) => Press(v, new Vector3(0, 0, -1), 0.3f)),
            ("the press let go of, half way", (v, _) => Press(v, new Vector3(0, 0, -1), 0.15f)),
            ("a press on the side", (v, _) => Press(v, new Vector3(0.7f, 0, -0.7f), 0.4f)),
            ("the whole mesh stretched", (v, _) => new Vector3(v.X * 1.4f, v.Y * 0.8f, v.Z)),
            ("back to rest", (v, _) => v),
        };
        foreach (var (name, move) in moves)
        {
            sphere.SetVertices(rest.Select((v, i) => move(v, i)).ToArray());
            for (var k = 0; k < 60; k++)
            {
                var origin = new Vector3(0, 0, -4);
                var target = new Vector3((float)rng.NextDouble() * 2.4f - 1.2f, (float)rng.NextDouble() * 2.4f - 1.2f, 0);
                var ray = new Ray(origin, target - origin);
                var expected = Nearest(sphere, ray);
                var hit = Physics.Raycast(ray, out var found);
                Assert.True(hit == expected.HasValue, $"{name}: ray to {target} hit {hit}, expected {expected.HasValue}");
                if (hit) Assert.True(MathF.Abs(found.Distance - expected!.Value) < 1e-4f, $"{name}: distance {found.Distance}, expected {expected}");
            }
        }
    }

    public static TheoryData<int, float> Slides => new()
    {
        { 8, 0.001f }, { 8, 0.05f }, { 8, 0.6f },      // small grid: a hair, part of a leaf, far
        { 200, 0.001f }, { 200, 0.02f }, { 200, 0.6f }, // big grid (80,000 triangles)
    };

    /// <summary>
    /// A flat grid facing the ray slides sideways and toward the ray: rays just past its old edge, and casts whose
    /// reach ends just in front of where it used to be, must find it where it is now.
    /// </summary>
    [Theory]
    [MemberData(nameof(Slides))]
    public void A_slid_grid_is_found_past_its_old_edge_and_in_front_of_its_old_place(int cells, float slide)
    {
        using var host = new HeadlessHost();
        var grid = Grid(cells);
        var obj = new SceneObject("sheet");
        obj.AddComponent<MeshFilter>().SharedMesh = grid;
        obj.AddComponent<MeshCollider>();
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -4), Vector3.UnitZ), out _)); // builds the tree
        var offset = new Vector3(slide, slide, -slide);
        grid.SetVertices(grid.Vertices.Select(v => v + offset).ToArray());

        foreach (var y in new[] { -0.9f, 0f, 0.9f })
        {
            var pastEdge = new Ray(new Vector3(1f + slide / 2, y + slide, -4), Vector3.UnitZ);
            Assert.True(Physics.Raycast(pastEdge, out var hit), $"past the old edge at y {y}");
            Assert.Equal(4f - slide, hit.Distance, 4);
        }
        var short_ = new Ray(new Vector3(0.3f, 0.2f, -4), Vector3.UnitZ);
        Assert.True(Physics.Raycast(short_, out var near, 4f - slide / 2), "a reach ending in front of the old place");
        Assert.Equal(4f - slide, near.Distance, 4);
        Assert.False(Physics.Raycast(new Ray(new Vector3(-1f + slide / 2, 0, -4), Vector3.UnitZ), out _), "left of the new edge");
    }

    /// <summary>A flat square from -1 to 1 in x and y at z = 0, facing -z, of cells x cells quads.</summary>
    private static Mesh Grid(int cells)
    {
        var n = cells + 1;
        var vertices = new Vector3[n * n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                vertices[y * n + x] = new Vector3(-1 + 2f * x / cells, -1 + 2f * y / cells, 0);
        var triangles = new List<int>();
        for (var y = 0; y < cells; y++)
            for (var x = 0; x < cells; x++)
            {
                var a = y * n + x;
                triangles.AddRange([a, a + n, a + n + 1, a, a + n + 1, a + 1]);
            }
        var mesh = new Mesh("grid") { Vertices = vertices };
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    private static Vector3 Press(Vector3 v, Vector3 at, float depth)
    {
        var d = Vector3.Distance(v, at);
        return d >= 0.7f ? v : v * (1f - depth * (0.5f + 0.5f * MathF.Cos(MathF.PI * d / 0.7f)));
    }

    /// <summary>The nearest front-facing triangle along the ray, tried one by one.</summary>
    private static float? Nearest(Mesh mesh, Ray ray)
    {
        var v = mesh.Vertices;
        var idx = mesh.Triangles;
        float? best = null;
        var d = ray.Direction;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var a = v[idx[t]];
            var e1 = v[idx[t + 1]] - a;
            var e2 = v[idx[t + 2]] - a;
            var p = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, p);
            if (det < 1e-12f) continue;
            var s = ray.Origin - a;
            var u = Vector3.Dot(s, p) / det;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            var w = Vector3.Dot(d, q) / det;
            if (w < 0 || u + w > 1) continue;
            var dist = Vector3.Dot(e2, q) / det;
            if (dist >= 0 && (best == null || dist < best)) best = dist;
        }
        return best;
    }
}
