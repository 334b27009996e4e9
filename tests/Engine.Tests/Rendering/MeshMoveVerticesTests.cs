/*
 * Exercises Mesh.MoveVertices and what depends on it: normals, tangents, stream versions, changed
 * blocks, the headless device's copy and the bounds. Most tests copy the mesh's vertices into a
 * separate array, let Apply change that array in place, hand it to the mesh and compare the
 * outcome with a full calculation. Reference supplies that full result for shading, while the
 * tests for blocks and bounds work it out in a loop. The position array is carried from one step
 * to the next, so it has to stay in step with the mesh.
 */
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

    /// <summary>
    /// Two sizes times five moves give ten cases, so each move runs through both the local and the
    /// full path.
    /// </summary>
    public static TheoryData<string, bool> Moves()
    {
        var data = new TheoryData<string, bool>();
        foreach (var big in new[] { true, false })
            foreach (var move in new[] { "dent", "one vertex", "last vertex", "every vertex", "dent then another" })
                data.Add(move, big);
        return data;
    }

    /// <summary>
    /// Changes the given array in place and leaves the mesh alone until the caller passes the array
    /// on. The round matters only for the dents, where 0 is the front of the sphere and any other
    /// value a second spot.
    /// </summary>
    private static void Apply(string move, Vector3[] p, int round)
    {
        switch (move)
        {
            case "dent":
            case "dent then another":
                var at = round == 0 ? new Vector3(0, 0, -1) : Vector3.Normalize(new Vector3(0.6f, 0.3f, -1));
                // The squared distance 0.09 is a radius of 0.3. The factor runs from 0.93 to 0.936
                // with the index, so neighbours move by different amounts and the normals really
                // change. A dented vertex at the centre is only about 0.07 away from it, so the
                // same dent applied again still moves vertices.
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
        // The copy brings the triangles and texture coordinates along, so only the positions
        // differ before everything is recomputed.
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
            // Compared with == and no tolerance, since a local recompute that differs in the last
            // bits would make the shading depend on the history of moves.
            Assert.True(expected.Normals[i] == actual.Normals[i], $"{what}: normal {i} is {actual.Normals[i]}, a full recompute gives {expected.Normals[i]}");
            Assert.True(expected.Tangents[i] == actual.Tangents[i], $"{what}: tangent {i} is {actual.Tangents[i]}, a full recompute gives {expected.Tangents[i]}");
        }
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moved_vertices_get_the_normals_and_tangents_of_a_full_recompute(string move, bool big)
    {
        var mesh = Sphere(big);
        // Fresh tangents let the move start from complete shading; a mesh without them is a case
        // of its own in the stale shading test.
        mesh.RecalculateTangents();
        var positions = mesh.Vertices.ToArray();
        // The second round dents the already dented positions elsewhere, so errors left by the
        // first local update would show.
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
        // The first call may still bring shading up to date, so its result is not checked and the
        // versions are noted only afterwards.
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
        // Each state breaks the link between positions and shading by other means. Two states have
        // no case here: missing tangents were arranged above, and the edit in place follows below.
        switch (state)
        {
            case "normals set by hand": mesh.Normals = Enumerable.Repeat(Vector3.UnitX, mesh.VertexCount).ToArray(); break;
            case "tangents set by hand": mesh.Tangents = new Vector4[mesh.VertexCount]; break;
            case "texture coordinates changed": mesh.Uv = mesh.Uv.Select(uv => new Vector2(uv.Y, uv.X)).ToArray(); break;
        }
        // Only one vertex moves, so a purely local update would leave the stale values everywhere
        // else and fail the comparison.
        Apply("one vertex", positions, 0);
        if (state == "vertices edited in place")
        {
            // The mesh is handed its own array, so comparing old with new positions finds no
            // difference. The call must still report a change and recompute the shading.
            positions.CopyTo(mesh.Vertices, 0);
            positions = mesh.Vertices;
        }
        Assert.True(mesh.MoveVertices(positions, tangents: true));
        // ToArray gives the reference an array of its own, because positions may be the mesh's own
        // array here.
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
        // The first step uploads the mesh at rest, so the second has to update an existing device
        // copy.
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
        // Rounds up so that a short last range gets a flag too: 33 vertices need (33 + 31) / 32 =
        // 2 flags.
        var maybeMoved = new byte[(positions.Length + range - 1) / range];
        for (var i = 0; i < positions.Length; i++)
            if (positions[i] != mesh.Vertices[i]) maybeMoved[i / range] = 1;
        // A vertex moved in a range said to be unmoved stays where the mesh had it.
        var ignored = Array.IndexOf(maybeMoved, (byte)0) * range;
        var kept = mesh.Vertices[ignored];
        positions[ignored] += new Vector3(0.5f, 0, 0);
        Assert.True(mesh.MoveVertices(positions, maybeMoved: maybeMoved, range: range));
        Assert.Equal(kept, mesh.Vertices[ignored]);
        // The ignored move is taken back, so the array again holds what the mesh should have and
        // can serve for the reference.
        positions[ignored] = kept;
        var reference = new Mesh(mesh);
        reference.Vertices = positions;
        reference.RecalculateNormals();
        Assert.Equal(reference.Vertices, mesh.Vertices);
        Assert.Equal(reference.Normals, mesh.Normals);
        // Three flags cover only 96 vertices, far fewer than the sphere has, and the call must
        // refuse them.
        Assert.Throws<ArgumentException>(() => mesh.MoveVertices(positions, maybeMoved: new byte[3], range: range));
    }

    /// <summary>
    /// Steps of a script: "dent" / "other dent" move vertices block by block, "all" assigns every position, "normals"
    /// recomputes the normals in full, "edit" changes a vertex in place and marks the positions, "draw" uploads to
    /// the device. The device copy must equal the mesh after every draw, however many moves it missed in between.
    /// </summary>
    [Theory]
    [InlineData("dent draw dent draw dent draw")]
    [InlineData("dent dent other-dent draw")]            // three moves, one upload
    [InlineData("dent draw all dent draw")]               // a whole assignment breaks the run of block moves
    [InlineData("dent normals draw dent draw")]           // so does a full recompute of the normals
    [InlineData("draw dent edit draw other-dent draw")]   // and an edit marked by hand
    [InlineData("dent draw draw")]                        // nothing new: nothing to copy
    public void The_headless_device_copies_what_moved_and_stays_equal_to_the_mesh(string script)
    {
        using var host = new HeadlessHost();
        var mesh = Sphere(big: true);
        mesh.MarkDynamic();
        mesh.RecalculateNormals();
        var device = (HeadlessGraphicsDevice)Graphics.Device;
        // This first upload gives the device a full copy, so later draws in the script can work
        // from the changes alone.
        device.Upload(mesh);
        var positions = mesh.Vertices.ToArray();
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "dent": Apply("dent", positions, 0); mesh.MoveVertices(positions); break;
                case "other-dent": Apply("dent", positions, 1); mesh.MoveVertices(positions); break;
                case "all": Apply("every vertex", positions, 0); mesh.Vertices = positions; break;
                case "normals": mesh.RecalculateNormals(); break;
                case "edit":
                    mesh.Vertices[7] += new Vector3(0, 0.25f, 0);
                    // Keeps the test's array equal to the mesh; otherwise the next dent would pass
                    // the old position and undo the edit.
                    positions[7] = mesh.Vertices[7];
                    // Writing into the array goes past the mesh, so the new position has to be
                    // announced before the next draw.
                    mesh.MarkVerticesChanged();
                    break;
                case "draw":
                    device.Upload(mesh);
                    Assert.Equal(mesh.Vertices, device.DeviceVertices(mesh));
                    Assert.Equal(mesh.Normals, device.DeviceNormals(mesh));
                    break;
            }
        }
    }

    [Fact]
    public void Only_block_moves_since_a_version_name_their_blocks()
    {
        var mesh = Sphere(big: true);
        mesh.RecalculateNormals();
        var positions = mesh.Vertices.ToArray();
        // A second copy, because the dent changes positions in place and the loop below needs the
        // old values.
        var rest = mesh.Vertices.ToArray();
        var before = mesh.PositionsVersion;
        Apply("dent", positions, 0);
        mesh.MoveVertices(positions);
        // Each entry is the version at which that block last changed, so a value above the earlier
        // version means it has moved since.
        var blocks = mesh.BlocksChangedSince(MovedStream.Positions, before)!;
        for (var b = 0; b < blocks.Length; b++)
        {
            var first = b * Mesh.ChangedBlockSize;
            var moved = false;
            // The last block may be shorter than the others, so its end is cut at the vertex
            // count.
            for (var i = first; i < Math.Min(first + Mesh.ChangedBlockSize, positions.Length); i++)
                moved |= positions[i] != rest[i];
            // The > binds tighter than ==, so this compares moved with (blocks[b] > before). It
            // fails for a moved block that isn't named and for a named one that didn't move.
            Assert.True(moved == blocks[b] > before, $"block {b}: moved {moved}, named {blocks[b] > before}");
        }
        // A version older than the run, or a run ended by a whole change, names nothing: the stream is copied whole.
        Assert.Null(mesh.BlocksChangedSince(MovedStream.Positions, before - 1));
        mesh.MarkVerticesChanged();
        Assert.Null(mesh.BlocksChangedSince(MovedStream.Positions, before));
    }

    [Theory]
    [InlineData("dent")]
    [InlineData("dent then another")]
    [InlineData("every vertex")]
    [InlineData("edited in place")]
    public void Bounds_follow_the_moved_vertices_exactly_as_a_pass_over_every_vertex(string move)
    {
        var mesh = Sphere(big: true);
        // Makes sure the sphere is large enough for bounds kept by block; a smaller one would pass
        // without testing them.
        Assert.True(mesh.VertexCount >= Mesh.BlockBoundsFrom);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var positions = mesh.Vertices.ToArray();
        for (var round = 0; round < 3; round++)
        {
            if (move == "edited in place")
            {
                // Unmarked edits in place: the bounds must still see them.
                mesh.Vertices[round * 100] = new Vector3(0, 3f + round, 0);
            }
            else
            {
                // "dent" presses the same spot in all three rounds, while "dent then another" goes
                // through spots 0, 1 and 0.
                Apply(move == "every vertex" ? move : "dent", positions, move == "dent then another" ? round % 2 : 0);
                mesh.MoveVertices(positions);
            }
            mesh.RecalculateBounds();
            // Starting from the infinities lets the first vertex replace both corners, so no
            // made-up point enters the bounds.
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var v in mesh.Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            Assert.Equal(Bounds.FromMinMax(min, max), mesh.Bounds);
        }
    }
}
