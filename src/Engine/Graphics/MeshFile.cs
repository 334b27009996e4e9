/*
 * Converts meshes to and from a flat little-endian byte layout. The counts and flags come first,
 * and because no later block carries its own length, the writer and the reader must walk the
 * blocks in exactly the same order. Reading pulls everything through one forward-only cursor,
 * checks the header against the number of bytes left, and only then allocates arrays and fills the
 * mesh. Normals missing from the data and the bounds, which are not stored, are computed at the
 * end.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tintaloo.Engine;

/// <summary>
/// Reads and writes meshes in our binary ".mesh" format (little-endian; layout in docs/graphics-formats.md):
/// a "TMSH" header with counts and attribute flags, the name, the vertex streams, the sub-mesh ranges and the indices.
/// </summary>
public static class MeshFile
{
    public const uint Magic = 0x48534D54; // "TMSH" read as a little-endian uint
    public const int Version = 1;

    /// <summary>
    /// These bits are stored in the header, so changing a value changes the meaning of existing
    /// files. Positions have no bit because they are present in every file.
    /// </summary>
    [Flags]
    public enum Streams : uint
    {
        None = 0,
        Normals = 1,
        Tangents = 2,
        Uv = 4,
        Colors = 8,
        Uv2 = 16,
    }

    public static byte[] Write(Mesh mesh)
    {
        using var stream = new MemoryStream();
        Write(mesh, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Writes from the stream's current position and leaves the stream open, so the caller still
    /// owns it.
    /// </summary>
    public static void Write(Mesh mesh, Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        var flags = Streams.None;
        if (mesh.HasNormals) flags |= Streams.Normals;
        if (mesh.HasTangents) flags |= Streams.Tangents;
        if (mesh.HasUv) flags |= Streams.Uv;
        if (mesh.HasColors) flags |= Streams.Colors;
        // A stream is stored without a length and read back as one element per vertex, so a second
        // UV set of any other length is left out.
        if (mesh.Uv2.Length == mesh.VertexCount && mesh.VertexCount > 0) flags |= Streams.Uv2;
        var indices = mesh.IndexData;
        w.Write(Magic);
        w.Write(Version);
        w.Write(mesh.VertexCount);
        w.Write((uint)flags);
        w.Write(mesh.SubMeshCount);
        w.Write(indices.Length);
        // The stored length counts UTF-8 bytes, not characters; a null name is stored as length 0.
        var name = Encoding.UTF8.GetBytes(mesh.Name ?? "");
        w.Write(name.Length);
        w.Write(name);
        foreach (var v in mesh.Vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        if (flags.HasFlag(Streams.Normals)) foreach (var v in mesh.Normals) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        if (flags.HasFlag(Streams.Tangents)) foreach (var v in mesh.Tangents) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }
        if (flags.HasFlag(Streams.Uv)) foreach (var v in mesh.Uv) { w.Write(v.X); w.Write(v.Y); }
        // Uv2 goes before the colours although its flag value is higher; Read relies on this
        // order, not on the order of the bits.
        if (flags.HasFlag(Streams.Uv2)) foreach (var v in mesh.Uv2) { w.Write(v.X); w.Write(v.Y); }
        if (flags.HasFlag(Streams.Colors)) foreach (var c in mesh.Colors32) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }
        foreach (var s in mesh.SubMeshes) { w.Write(s.IndexStart); w.Write(s.IndexCount); }
        foreach (var i in indices) w.Write(i);
    }

    /// <summary>Reads a mesh; throws <see cref="InvalidDataException"/> on a malformed file.</summary>
    public static Mesh Read(ReadOnlySpan<byte> data, string fallbackName = "")
    {
        var r = new Reader(data);
        if (r.U32() != Magic) throw new InvalidDataException("not a mesh file (bad magic)");
        var version = r.I32();
        if (version != Version) throw new InvalidDataException($"unsupported mesh file version {version}");
        var vertexCount = r.I32();
        var flags = (Streams)r.U32();
        var subMeshCount = r.I32();
        var indexCount = r.I32();
        if (vertexCount < 0 || subMeshCount < 0 || indexCount < 0 || indexCount % 3 != 0)
            throw new InvalidDataException("negative or uneven counts");
        var nameLength = r.I32();
        if (nameLength < 0 || nameLength > 4096) throw new InvalidDataException("bad name length");
        var name = Encoding.UTF8.GetString(r.Bytes(nameLength));
        // Bytes per vertex: 12 for the position plus each flagged stream, so normals and one UV
        // set give 12 + 12 + 8 = 32.
        var perVertex = 12 + (flags.HasFlag(Streams.Normals) ? 12 : 0) + (flags.HasFlag(Streams.Tangents) ? 16 : 0)
            + (flags.HasFlag(Streams.Uv) ? 8 : 0) + (flags.HasFlag(Streams.Uv2) ? 8 : 0) + (flags.HasFlag(Streams.Colors) ? 4 : 0);
        // Computed as long so that large counts cannot overflow. With 32 bytes per vertex, 4
        // vertices, 1 sub-mesh and 6 indices need 128 + 8 + 24 = 160 bytes.
        var expected = (long)vertexCount * perVertex + (long)subMeshCount * 8 + (long)indexCount * 4;
        // Must match exactly, so trailing bytes are refused as well as missing ones. Checking
        // before the arrays are allocated keeps a corrupt count from requesting more memory than
        // the data could fill.
        if (expected != r.Remaining) throw new InvalidDataException($"size mismatch: {r.Remaining} bytes of data for {expected} expected");

        var mesh = new Mesh(name.Length > 0 ? name : fallbackName);
        var positions = new Vector3[vertexCount];
        for (var i = 0; i < vertexCount; i++) positions[i] = r.V3();
        mesh.Vertices = positions;
        if (flags.HasFlag(Streams.Normals)) { var a = new Vector3[vertexCount]; for (var i = 0; i < vertexCount; i++) a[i] = r.V3(); mesh.Normals = a; }
        if (flags.HasFlag(Streams.Tangents)) { var a = new Vector4[vertexCount]; for (var i = 0; i < vertexCount; i++) a[i] = new Vector4(r.F(), r.F(), r.F(), r.F()); mesh.Tangents = a; }
        if (flags.HasFlag(Streams.Uv)) { var a = new Vector2[vertexCount]; for (var i = 0; i < vertexCount; i++) a[i] = new Vector2(r.F(), r.F()); mesh.Uv = a; }
        if (flags.HasFlag(Streams.Uv2)) { var a = new Vector2[vertexCount]; for (var i = 0; i < vertexCount; i++) a[i] = new Vector2(r.F(), r.F()); mesh.Uv2 = a; }
        if (flags.HasFlag(Streams.Colors)) { var a = new Color32[vertexCount]; for (var i = 0; i < vertexCount; i++) { var b = r.Bytes(4); a[i] = new Color32(b[0], b[1], b[2], b[3]); } mesh.Colors32 = a; }
        var subs = new SubMeshDescriptor[subMeshCount];
        for (var i = 0; i < subMeshCount; i++) subs[i] = new SubMeshDescriptor(r.I32(), r.I32());
        var indices = new int[indexCount];
        for (var i = 0; i < indexCount; i++) indices[i] = r.I32();
        // An ArgumentException raised for the ranges or indices becomes InvalidDataException, so
        // callers see one exception type for malformed content.
        try { mesh.SetIndexBuffer(indices, subs); }
        catch (ArgumentException e) { throw new InvalidDataException(e.Message); }
        // Runs after the index buffer is set, since normals are derived from the triangles.
        if (!mesh.HasNormals) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A cursor over the input. Each read advances the position, so the order of calls is the file
    /// layout, and a copy of the struct would advance separately.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _pos;

        public readonly long Remaining => _data.Length - _pos;

        /// <summary>
        /// Returns a view into the input, not a copy, and throws before moving if fewer than n
        /// bytes are left.
        /// </summary>
        public ReadOnlySpan<byte> Bytes(int n)
        {
            if (n < 0 || _pos + n > _data.Length) throw new InvalidDataException("mesh file is cut short");
            var s = _data.Slice(_pos, n);
            _pos += n;
            return s;
        }

        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));
        public float F() => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4));
        /// <summary>
        /// Arguments are evaluated left to right, which yields X, Y, Z in stored order.
        /// </summary>
        public Vector3 V3() => new(F(), F(), F());
    }
}
