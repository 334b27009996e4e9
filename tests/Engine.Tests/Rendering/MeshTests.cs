/*
 * Checks mesh geometry code: recomputed normals, tangents and bounds, vertex uploads to the
 * device, sub-mesh index ranges, the binary mesh format and the splitting of index lists into
 * chunks. Most theories build a shape by name through Make, let the mesh recompute something, then
 * compare each vertex with an answer worked out independently, for normals by Expected. The order
 * of calls matters: vertices are edited first, then the Recalculate methods run, then results are
 * read. The chunk tests rebuild the index list from the pieces and compare it with the input.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Rendering;

public class MeshTests
{
    // "big sphere" has enough triangles to take the parallel path.
    public static TheoryData<string> Shapes => new() { "quad", "cube", "sphere", "big sphere" };

    /// <summary>
    /// Any name without its own arm falls through to the big sphere, so a misspelt shape name would
    /// quietly test that instead of failing.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "quad" => MeshPrimitives.Quad(),
        "cube" => MeshPrimitives.Cube(),
        "sphere" => MeshPrimitives.Sphere(1f, 32, 16),
        _ => MeshPrimitives.Sphere(1f, 200, 140),
    };

    /// <summary>The normal each vertex should get: the quad faces the viewer (-Z), cube vertices their face, sphere radial.</summary>
    private static Vector3 Expected(string shape, Mesh mesh, int i)
    {
        var p = mesh.Vertices[i];
        switch (shape)
        {
            case "quad": return -Vector3.UnitZ;
            case "cube":
                // Four vertices per face, faces in the builder's order.
                Vector3[] faces = [-Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY];
                // Integer division turns a vertex index into its face: vertices 0 to 3 give face 0
                // (-Z), vertex 9 gives 9 / 4 = 2 (-X). The list must stay in step with the order
                // in which Cube() emits its faces.
                return faces[i / 4];
            // The sphere is centred on the origin, so the direction from the origin to a vertex is
            // its outward normal.
            default: return Vector3.Normalize(p);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Recomputed_normals_are_unit_and_point_the_right_way(string shape)
    {
        var mesh = Make(shape);
        // Zero vectors have length 0 and fail the unit-length check below, so a recompute that
        // skips a vertex cannot pass on the normals the builder supplied.
        mesh.Normals = new Vector3[mesh.VertexCount]; // wipe
        mesh.RecalculateNormals();
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var n = mesh.Normals[i];
            Assert.InRange(n.Length(), 0.999f, 1.001f);
            var dot = Vector3.Dot(n, Expected(shape, mesh, i));
            // A dot of 0.995 allows about 5.7 degrees of error, because a sphere of flat triangles
            // only approximates the radial direction.
            Assert.True(dot > 0.995f, $"{shape} vertex {i} at {mesh.Vertices[i]}: normal {n}, dot {dot}");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Normals_follow_edited_vertices(string shape)
    {
        var mesh = Make(shape);
        var storage = mesh.Vertices;
        // Mirror the mesh through the XZ plane by hand and write the vertices back in place.
        var edited = storage.Select(v => new Vector3(v.X, v.Y, -v.Z)).ToArray();
        // ToArray has already made a separate array, so the Same check that follows proves the
        // setter copies values into the existing storage rather than adopting the new array.
        mesh.Vertices = edited;
        Assert.Same(storage, mesh.Vertices);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        // Mirroring flips the winding, so normals now point inwards, mirrored.
        var original = Make(shape);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var e = Expected(shape, original, i);
            // Reflecting both edges of a triangle gives the reflected cross product with its sign
            // reversed. A cube face with normal (1, 0, 0) therefore ends at (-1, 0, 0), while the
            // quad's (0, 0, -1) is negated twice and stays as it was.
            var mirrored = -new Vector3(e.X, e.Y, -e.Z);
            Assert.True(Vector3.Dot(mesh.Normals[i], mirrored) > 0.995f, $"{shape} vertex {i}: {mesh.Normals[i]} vs {mirrored}");
        }
    }

    [Fact]
    public void Recomputing_the_tangents_of_a_moved_mesh_again_allocates_nothing()
    {
        // A squeezed doll recomputes its tangents every frame: that must not make garbage.
        var mesh = MeshPrimitives.Sphere();
        mesh.RecalculateTangents();
        // A copy, so that the last assertion compares values from the first run with those of the
        // third rather than one array with itself.
        var first = mesh.Tangents.ToArray();
        mesh.RecalculateTangents();
        // Two runs have come before, so one-time allocations are over. The counter covers the
        // calling thread; allocations made on other threads would not show here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        mesh.RecalculateTangents();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(first, mesh.Tangents);
    }

    [Fact]
    public void Big_and_small_spheres_get_the_same_tangents_around_their_axis()
    {
        // The big sphere gathers its tangents in parallel, the small one sums them face by face: away from the
        // poles both must run around the axis (along u), across the normal, with the same handedness.
        float? handedness = null;
        // The handedness is kept outside this loop, so the second sphere is held to the value
        // found on the first.
        foreach (var shape in new[] { "sphere", "big sphere" })
        {
            var mesh = Make(shape);
            mesh.RecalculateNormals();
            mesh.RecalculateTangents();
            var checkedVertices = 0;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var p = mesh.Vertices[i];
                // Near the poles the cross product with the Y axis shrinks towards zero, and at a
                // pole normalizing it would give NaN, so there is no usable direction around the
                // axis to compare with.
                if (MathF.Abs(p.Y) > 0.9f) continue;
                var t = mesh.Tangents[i];
                var tangent = new Vector3(t.X, t.Y, t.Z);
                var around = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, p));
                Assert.InRange(tangent.Length(), 0.999f, 1.001f);
                Assert.True(MathF.Abs(Vector3.Dot(tangent, mesh.Normals[i])) < 1e-3f, $"{shape} vertex {i}: tangent {tangent} not across the normal");
                Assert.True(MathF.Abs(Vector3.Dot(tangent, around)) > 0.99f, $"{shape} vertex {i}: tangent {tangent} not around the axis");
                // Combines the tangent's direction with its W, so reversing both gives the same
                // result: along the axis direction with W = -1 and against it with W = 1 both
                // yield -1.
                var sign = MathF.Sign(Vector3.Dot(tangent, around)) * t.W;
                handedness ??= sign;
                Assert.Equal(handedness, sign);
                checkedVertices++;
            }
            // Keeps the test from passing emptily if the pole filter were to skip nearly
            // everything.
            Assert.True(checkedVertices > 100);
        }
    }

    [Fact]
    public void Tangents_run_along_u_and_bounds_hold_every_vertex()
    {
        var mesh = MeshPrimitives.Quad(2f);
        mesh.RecalculateTangents();
        foreach (var t in mesh.Tangents)
            Assert.True(Vector3.Dot(new Vector3(t.X, t.Y, t.Z), Vector3.UnitX) > 0.999f, $"tangent {t}");
        // Moves the flat quad to z = 3, so the recalculated box has no depth: x and y run from -1
        // to 1, and both corners have z = 3.
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0, 0, 3)).ToArray();
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(-1, -1, 3), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 1, 3), mesh.Bounds.Max);
    }

    [Fact]
    public void Per_frame_vertex_edits_update_the_device_copy_in_place()
    {
        using var host = new HeadlessHost();
        var mesh = MeshPrimitives.Sphere(1f, 16, 8);
        mesh.MarkDynamic();
        var obj = new SceneObject("ball");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.Standard)!);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        // The first step draws the ball and makes the one full upload. The device's array is
        // fetched afterwards, so later frames can be checked for reusing it.
        host.Step();
        var device = (HeadlessGraphicsDevice)Graphics.Device;
        var deviceCopy = device.DeviceVertices(mesh)!;
        Assert.Equal(1, device.MeshUploads);

        var work = mesh.Vertices;
        for (var frame = 1; frame <= 3; frame++)
        {
            for (var i = 0; i < work.Length; i++) work[i] *= 1.1f;
            // The loop writes straight into the mesh's own array and never goes through the
            // Vertices setter, so the mesh has to be told that its contents changed.
            mesh.MarkVerticesChanged();
            host.Step();
            Assert.Same(deviceCopy, device.DeviceVertices(mesh));
            Assert.Equal(work[5], deviceCopy[5]);
        }
        Assert.Equal(1, device.MeshUploads);
        // Three edited frames give three vertex uploads, while the full upload count stays at the
        // one from the first step.
        Assert.Equal(3, device.VertexUploads);
    }

    [Fact]
    public void Sub_meshes_keep_their_index_ranges()
    {
        var mesh = new Mesh { Vertices = new Vector3[6] };
        // Sub-mesh 1 is set before sub-mesh 0, yet ranges follow sub-mesh number: once 0 receives
        // its six indices, 1 starts at index 6.
        mesh.SetTriangles([3, 4, 5], 1);
        mesh.SetTriangles([0, 1, 2, 0, 2, 1], 0);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(new SubMeshDescriptor(0, 6), mesh.GetSubMesh(0));
        Assert.Equal(new SubMeshDescriptor(6, 3), mesh.GetSubMesh(1));
        Assert.Equal([3, 4, 5], mesh.GetTriangles(1));
        // Triangle numbers run across the whole mesh: sub-mesh 0 holds triangles 0 and 1, so
        // triangle 2 is the first of sub-mesh 1.
        Assert.Equal(1, mesh.SubMeshOfTriangle(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 9], 0));
    }

    [Fact]
    public void Mesh_files_round_trip_and_broken_ones_are_refused()
    {
        var mesh = MeshPrimitives.Cube();
        mesh.Name = "box";
        mesh.Colors32 = Enumerable.Repeat(new Color32(10, 20, 30, 40), mesh.VertexCount).ToArray();
        mesh.RecalculateTangents();
        var bytes = MeshFile.Write(mesh);
        var back = MeshFile.Read(bytes);
        Assert.Equal("box", back.Name);
        Assert.Equal(mesh.Vertices, back.Vertices);
        Assert.Equal(mesh.Normals, back.Normals);
        Assert.Equal(mesh.Tangents, back.Tangents);
        Assert.Equal(mesh.Uv, back.Uv);
        Assert.Equal(mesh.Colors32, back.Colors32);
        Assert.Equal(mesh.Triangles, back.Triangles);

        Assert.Throws<InvalidDataException>(() => MeshFile.Read(bytes.AsSpan(0, bytes.Length - 4)));
        var badIndex = (byte[])bytes.Clone();
        // Overwrites the last four bytes, where an index is expected, with 999. The cube has 24
        // vertices, so the reader must check indices against the vertex count and not just the
        // file's length.
        BitConverter.GetBytes(999).CopyTo(badIndex, badIndex.Length - 4);
        Assert.Throws<InvalidDataException>(() => MeshFile.Read(badIndex));
        Assert.Throws<InvalidDataException>(() => MeshFile.Read("not a mesh at all"u8));
    }
}

public class MeshChunkTests
{
    /// <summary>
    /// The limit counts distinct vertices, not the span of indices: 0 to 102 in the sparse case
    /// still fits a limit of 8 because six are used. With 30 unshared vertices and a limit of 9,
    /// three triangles fit per chunk, so ten triangles need four chunks.
    /// </summary>
    public static TheoryData<string, int[], int, int> Cases => new()
    {
        // name, indices, vertex limit, chunks expected
        { "contiguous range", [10, 11, 12, 12, 11, 13], 8, 1 },
        { "sparse range, few vertices: one gathered chunk", [0, 1, 2, 100, 101, 102], 8, 1 },
        { "too many vertices", Enumerable.Range(0, 30).ToArray(), 9, 4 },
        { "shared vertices fit", [0, 50, 1, 0, 1, 50, 1, 50, 0], 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Split_chunks_respect_the_vertex_limit_and_keep_every_triangle(string name, int[] indices, int limit, int expectedChunks)
    {
        var chunks = MeshChunks.Split(indices, 0, indices.Length, limit);
        Assert.True(expectedChunks == chunks.Count, $"{name}: {chunks.Count} chunks");
        var rebuilt = new List<int>();
        foreach (var c in chunks)
        {
            Assert.InRange(c.VertexCount, 1, limit);
            Assert.All(c.Indices, i => Assert.InRange(i, 0, c.VertexCount - 1));
            // Chunk indices count from 0 within the chunk; MeshVertex maps them back to mesh
            // indices. The final comparison thus demands the same triangles in the same order and
            // winding.
            rebuilt.AddRange(c.Indices.Select(i => c.MeshVertex(i)));
        }
        Assert.Equal(indices, rebuilt);
    }
}
