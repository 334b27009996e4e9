using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Rendering;

/// <summary>
/// Moving some vertices of a mesh recomputes only the normals and tangents around them; the result must be what a full
/// recompute gives, to the bit, whatever moved and whatever state the mesh was left in.
/// </summary>
public class MeshMoveVerticesTests
{
    // The big sphere takes the block-by-block path, the small one the full recompute.
    private static Mesh Sphere(bool big) => big ? MeshPrimitives.Sphere(1f, 200, 140) : MeshPrimitives.Sphere(1f, 32, 16);

    public static TheoryData<string, bool> Moves()
    {
        var data = new TheoryData<string, bool>();
        foreach (var big in new[] { true, false })
            foreach (var move in new[] { "dent", "one vertex", "last vertex", "every vertex", "dent then another" })
                data.Add(move, big);
        return data;
    }

    private static void Apply(string move, Vector3[] p, int round)
    {
        switch (move)
        {
            case "dent":
            case "dent then another":
                var at = round == 0 ? new Vector3(0, 0, -1) : Vector3.Normalize(new Vector3(0.6f, 0.3f, -1));
                for (var i = 0; i < p.Length; i++)
                    if (Vector3.DistanceSquared(p[i], at) < 0.09f) p[i] *= 0.93f + 0.001f * (i % 7);
                break;
            case "one vertex": p[p.Length / 2 + 3] += new Vector3(0.01f, -0.02f, 0.03f); break;
            case "last vertex": p[^1] += new Vector3(0.02f, 0, 0); break;
            default: for (var i = 0; i < p.Length; i++) p[i] *= 1.05f; break;
        }
    }

    /// <summary>A mesh of the same triangles given <paramref name="positions"/> and recomputed in full.</summary>
    private static Mesh Reference(Mesh like, Vector3[] positions)
    {
        var mesh = new Mesh(like);
        mesh.Vertices = positions;
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        return mesh;
    }

    private static void AssertSameShading(Mesh expected, Mesh actual, string what)
    {
        Assert.Equal(expected.Vertices, actual.Vertices);
        for (var i = 0; i < expected.VertexCount; i++)
        {
            Assert.True(expected.Normals[i] == actual.Normals[i], $"{what}: normal {i} is {actual.Normals[i]}, a full recompute gives {expected.Normals[i]}");
            Assert.True(expected.Tangents[i] == actual.Tangents[i], $"{what}: tangent {i} is {actual.Tangents[i]}, a full recompute gives {expected.Tangents[i]}");
        }
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moved_vertices_get_the_normals_and_tangents_of_a_full_recompute(string move, bool big)
    {
        var mesh = Sphere(big);
        mesh.RecalculateTangents();
        var positions = mesh.Vertices.ToArray();
        var rounds = move == "dent then another" ? 2 : 1;
        for (var round = 0; round < rounds; round++)
        {
            Apply(move, positions, round);
            var versions = (mesh.PositionsVersion, mesh.NormalsVersion, mesh.TangentsVersion);
            Assert.True(mesh.MoveVertices(positions, tangents: true));
            Assert.True(mesh.PositionsVersion > versions.PositionsVersion && mesh.NormalsVersion > versions.NormalsVersion
                && mesh.TangentsVersion > versions.TangentsVersion, "every changed stream must be marked for the device");
            AssertSameShading(Reference(mesh, positions), mesh, $"{move}, round {round}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unmoved_vertices_change_nothing_not_even_the_versions(bool big)
    {
        var mesh = Sphere(big);
        mesh.RecalculateTangents();
        var positions = mesh.Vertices.ToArray();
        mesh.MoveVertices(positions, tangents: true);
        var versions = (mesh.PositionsVersion, mesh.NormalsVersion, mesh.TangentsVersion);
        Assert.False(mesh.MoveVertices(positions, tangents: true));
        Assert.Equal(versions, (mesh.PositionsVersion, mesh.NormalsVersion, mesh.TangentsVersion));
    }

    /// <summary>Normals or tangents that no longer follow from the positions are recomputed everywhere, not just by the move.</summary>
    [Theory]
    [InlineData("normals set by hand")]
    [InlineData("tangents set by hand")]
    [InlineData("tangents never computed")]
    [InlineData("vertices edited in place")]
    [InlineData("texture coordinates changed")]
    public void Stale_shading_is_recomputed_in_full(string state)
    {
        var mesh = Sphere(big: true);
        if (state != "tangents never computed") mesh.RecalculateTangents();
        else mesh.RecalculateNormals();
        var positions = mesh.Vertices.ToArray();
        switch (state)
        {
            case "normals set by hand": mesh.Normals = Enumerable.Repeat(Vector3.UnitX, mesh.VertexCount).ToArray(); break;
            case "tangents set by hand": mesh.Tangents = new Vector4[mesh.VertexCount]; break;
            case "texture coordinates changed": mesh.Uv = mesh.Uv.Select(uv => new Vector2(uv.Y, uv.X)).ToArray(); break;
        }
        Apply("one vertex", positions, 0);
        if (state == "vertices edited in place")
        {
            positions.CopyTo(mesh.Vertices, 0);
            positions = mesh.Vertices;
        }
        Assert.True(mesh.MoveVertices(positions, tangents: true));
        AssertSameShading(Reference(mesh, positions.ToArray()), mesh, state);
    }

    [Fact]
    public void The_headless_device_takes_the_moved_normals()
    {
        using var host = new HeadlessHost();
        var mesh = Sphere(big: true);
        mesh.MarkDynamic();
        var obj = new SceneObject("ball");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.Standard)!);
        new SceneObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -5);
        host.Step();
        var device = (HeadlessGraphicsDevice)Graphics.Device;
        var positions = mesh.Vertices.ToArray();
        Apply("dent", positions, 0);
        mesh.MoveVertices(positions);
        host.Step();
        Assert.Equal(mesh.Vertices, device.DeviceVertices(mesh));
        Assert.Equal(mesh.Normals, device.DeviceNormals(mesh));
    }
    [Fact]
    public void Ranges_named_unmoved_are_taken_as_they_are_and_the_rest_as_moved()
    {
        var mesh = Sphere(big: true);
        mesh.RecalculateNormals();
        var positions = mesh.Vertices.ToArray();
        Apply("dent", positions, 0);
        const int range = 32;
        var maybeMoved = new byte[(positions.Length + range - 1) / range];
        for (var i = 0; i < positions.Length; i++)
            if (positions[i] != mesh.Vertices[i]) maybeMoved[i / range] = 1;
        // A vertex moved in a range said to be unmoved stays where the mesh had it.
        var ignored = Array.IndexOf(maybeMoved, (byte)0) * range;
        var kept = mesh.Vertices[ignored];
        positions[ignored] += new Vector3(0.5f, 0, 0);
        Assert.True(mesh.MoveVertices(positions, maybeMoved: maybeMoved, range: range));
        Assert.Equal(kept, mesh.Vertices[ignored]);
        positions[ignored] = kept;
        var reference = new Mesh(mesh);
        reference.Vertices = positions;
        reference.RecalculateNormals();
        Assert.Equal(reference.Vertices, mesh.Vertices);
        Assert.Equal(reference.Normals, mesh.Normals);
        Assert.Throws<ArgumentException>(() => mesh.MoveVertices(positions, maybeMoved: new byte[3], range: range));
    }
}
