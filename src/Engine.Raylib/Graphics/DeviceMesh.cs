/*
 * Uploads an engine mesh to the GPU through raylib in the constructor, then rewrites only the
 * vertex streams whose version numbers have changed. The constructor has MeshChunks.Split cut each
 * sub-mesh into pieces, and Fill allocates and uploads one set of buffers per piece. Update
 * compares the stored versions with the mesh's own and sends changed streams into those same
 * buffers. Gathered vertices pass through scratch arrays shared by the chunks, so a gathered span
 * must be used before the next Gather of the same element type.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using RMesh = Raylib_cs.Mesh;

namespace Tintaloo.Engine.Raylib;

/// <summary>
/// The GPU side of one engine mesh. GL meshes here take 16-bit indices, so every sub-mesh becomes one or more chunks
/// of at most 65,535 vertices each; a chunk covers a contiguous vertex range when it can (plain copies on update)
/// or a gathered list of vertices otherwise. Vertex edits are written into the existing buffers.
/// </summary>
internal sealed unsafe class DeviceMesh : IDisposable
{
    internal sealed class Chunk
    {
        public RMesh Gpu;
        /// <summary>First engine vertex of a contiguous chunk, or -1 when <see cref="Map"/> lists the vertices.</summary>
        public int RangeStart = -1;
        /// <summary>
        /// Entry i is the engine vertex stored at position i of this chunk; null when the chunk is
        /// contiguous.
        /// </summary>
        public int[]? Map;
        public int VertexCount;
        public int IndexCount;
    }

    private readonly List<Chunk>[] _subMeshes;
    private Vector3[] _scratch3 = [];
    private Vector4[] _scratch4 = [];
    private Vector2[] _scratch2 = [];
    private Color32[] _scratchC = [];

    /// <summary>
    /// The mesh's topology version at upload. Update neither checks it nor writes indices, so a
    /// mesh with changed triangles or vertex count needs a new DeviceMesh.
    /// </summary>
    public int Topology { get; }
    public bool HadTangents { get; }
    /// <summary>
    /// Versions of the streams the GPU buffers now hold, compared with the mesh's for inequality
    /// only.
    /// </summary>
    public int Positions, Normals, Tangents, Uvs, Colors;

    private readonly HashSet<IDisposable>? _live;
    private bool _disposed;

    public DeviceMesh(Mesh mesh, HashSet<IDisposable>? live = null)
    {
        _live = live;
        Topology = mesh.TopologyVersion;
        HadTangents = mesh.HasTangents;
        // Computed over the whole mesh before it is split, so a vertex that lands in two chunks
        // has the same normal in both.
        var normals = mesh.HasNormals ? mesh.Normals : ComputeNormals(mesh);
        _subMeshes = new List<Chunk>[mesh.SubMeshCount];
        var indices = mesh.IndexData;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var d = mesh.GetSubMesh(s);
            _subMeshes[s] = new List<Chunk>();
            foreach (var piece in MeshChunks.Split(indices, d.IndexStart, d.IndexCount))
            {
                var chunk = new Chunk { RangeStart = piece.RangeStart, Map = piece.Map, VertexCount = piece.VertexCount, IndexCount = piece.Indices.Length };
                Fill(chunk, mesh, normals, piece.Indices);
                _subMeshes[s].Add(chunk);
            }
        }
        Positions = mesh.PositionsVersion;
        Normals = mesh.NormalsVersion;
        Tangents = mesh.TangentsVersion;
        Uvs = mesh.UvVersion;
        Colors = mesh.ColorsVersion;
    }

    /// <summary>
    /// The cast turns a negative index into a huge one (-1 becomes 4,294,967,295), so one
    /// comparison rejects both ends and gives an empty list.
    /// </summary>
    public IReadOnlyList<Chunk> ChunksOf(int subMesh) => (uint)subMesh < (uint)_subMeshes.Length ? _subMeshes[subMesh] : [];

    public int ChunkCount => _subMeshes.Sum(l => l.Count);

    private static Vector3[] ComputeNormals(Mesh mesh)
    {
        var n = new Vector3[mesh.VertexCount];
        Mesh.AccumulateFaceNormals(mesh.Vertices, mesh.IndexData, n);
        Mesh.NormalizeAll(n);
        return n;
    }

    private void Fill(Chunk c, Mesh mesh, Vector3[] normals, ushort[] local)
    {
        var gpu = new RMesh(c.VertexCount, local.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        gpu.AllocIndices();
        if (HadTangents) gpu.AllocTangents();
        Gather(c, mesh.Vertices).CopyTo(gpu.VerticesAs<Vector3>());
        Gather(c, normals).CopyTo(gpu.NormalsAs<Vector3>());
        // Texture coordinates and colours get a buffer even when the mesh has none (zeros and
        // opaque white), so Update can write them if they appear later. Tangents get one only when
        // present here.
        if (mesh.HasUv) Gather(c, mesh.Uv).CopyTo(gpu.TexCoordsAs<Vector2>());
        else gpu.TexCoordsAs<Vector2>().Clear();
        if (mesh.HasColors) Gather(c, mesh.Colors32).CopyTo(gpu.ColorsAs<Color32>());
        else gpu.ColorsAs<Color32>().Fill(new Color32(255, 255, 255, 255));
        if (HadTangents) Gather(c, mesh.Tangents).CopyTo(gpu.TangentsAs<Vector4>());
        local.CopyTo(gpu.IndicesAs<ushort>());
        Raylib_cs.Raylib.UploadMesh(ref gpu, mesh.IsDynamic);
        // The raylib mesh is a struct and UploadMesh writes the buffer ids into this local one, so
        // it is stored only after the upload.
        c.Gpu = gpu;
    }

    /// <summary>The chunk's share of an engine vertex stream: a slice when contiguous, a gathered copy otherwise.</summary>
    private ReadOnlySpan<T> Gather<T>(Chunk c, T[] source) where T : unmanaged
    {
        if (c.Map == null) return source.AsSpan(c.RangeStart, c.VertexCount);
        var scratch = Scratch<T>(c.VertexCount);
        for (var i = 0; i < c.Map.Length; i++) scratch[i] = source[c.Map[i]];
        // Scratch may be longer than asked, with leftovers of a larger chunk behind this one's
        // data, so the result is cut to length.
        return scratch[..c.VertexCount];
    }

    private Span<T> Scratch<T>(int n) where T : unmanaged
    {
        // The arrays only grow. Color32 is the fall-through case, so another element type needs a
        // branch of its own.
        if (typeof(T) == typeof(Vector3)) { if (_scratch3.Length < n) _scratch3 = new Vector3[n]; return MemoryMarshal.Cast<Vector3, T>(_scratch3.AsSpan()); }
        if (typeof(T) == typeof(Vector4)) { if (_scratch4.Length < n) _scratch4 = new Vector4[n]; return MemoryMarshal.Cast<Vector4, T>(_scratch4.AsSpan()); }
        if (typeof(T) == typeof(Vector2)) { if (_scratch2.Length < n) _scratch2 = new Vector2[n]; return MemoryMarshal.Cast<Vector2, T>(_scratch2.AsSpan()); }
        if (_scratchC.Length < n) _scratchC = new Color32[n];
        return MemoryMarshal.Cast<Color32, T>(_scratchC.AsSpan());
    }

    /// <summary>Writes changed vertex streams into the existing GPU buffers (no reallocation).</summary>
    public void Update(Mesh mesh)
    {
        // The old version goes in as the starting point for finding changed blocks, so the field
        // moves on only after the write.
        if (Positions != mesh.PositionsVersion) { UpdateMoved(mesh, MovedStream.Positions, Positions, mesh.Vertices, RMesh.VboIdIndexVertices); Positions = mesh.PositionsVersion; }
        if (Normals != mesh.NormalsVersion && mesh.HasNormals) { UpdateMoved(mesh, MovedStream.Normals, Normals, mesh.Normals, RMesh.VboIdIndexNormals); Normals = mesh.NormalsVersion; }
        if (Uvs != mesh.UvVersion && mesh.HasUv) { UpdateStream(mesh.Uv, RMesh.VboIdIndexTexCoords); Uvs = mesh.UvVersion; }
        if (Colors != mesh.ColorsVersion && mesh.HasColors) { UpdateStream(mesh.Colors32, RMesh.VboIdIndexColors); Colors = mesh.ColorsVersion; }
        if (Tangents != mesh.TangentsVersion && mesh.HasTangents && HadTangents) { UpdateMoved(mesh, MovedStream.Tangents, Tangents, mesh.Tangents, RMesh.VboIdIndexTangents); Tangents = mesh.TangentsVersion; }
    }

    /// <summary>
    /// A stream the mesh changed block by block since <paramref name="since"/>: only those vertices are written into
    /// the chunks covering a contiguous range; gathered chunks take their whole share.
    /// </summary>
    private void UpdateMoved<T>(Mesh mesh, MovedStream stream, int since, T[] source, int buffer) where T : unmanaged
    {
        // Null means no block list to go by, so the whole stream is sent.
        if (mesh.BlocksChangedSince(stream, since) == null)
        {
            UpdateStream(source, buffer);
            return;
        }
        foreach (var list in _subMeshes)
            foreach (var c in list)
            {
                // Neighbouring engine vertices may lie far apart in a gathered chunk, so a changed
                // run has no single byte range there.
                if (c.Map != null)
                {
                    var data = Gather(c, source);
                    fixed (T* p = data)
                        Raylib_cs.Raylib.UpdateMeshBuffer(c.Gpu, buffer, p, data.Length * sizeof(T), 0);
                    continue;
                }
                mesh.ForEachChangedRun(stream, since, (c, source, buffer), static (s, start, end) =>
                {
                    var (chunk, array, vbo) = s;
                    // Clips the run to the chunk; end is exclusive. With RangeStart 1000 and
                    // VertexCount 500, the run 1100 to 1700 becomes 1100 to 1500: 400 elements
                    // written 100 elements into the buffer. A run outside the chunk leaves to at
                    // or below from and is skipped.
                    var from = Math.Max(start, chunk.RangeStart);
                    var to = Math.Min(end, chunk.RangeStart + chunk.VertexCount);
                    if (to <= from) return;
                    fixed (T* p = &array[from])
                        Raylib_cs.Raylib.UpdateMeshBuffer(chunk.Gpu, vbo, p, (to - from) * sizeof(T), (from - chunk.RangeStart) * sizeof(T));
                });
            }
    }

    private void UpdateStream<T>(T[] source, int buffer) where T : unmanaged
    {
        foreach (var list in _subMeshes)
            foreach (var c in list)
            {
                var data = Gather(c, source);
                fixed (T* p = data)
                    Raylib_cs.Raylib.UpdateMeshBuffer(c.Gpu, buffer, p, data.Length * sizeof(T), 0);
            }
    }

    public void Dispose()
    {
        // A second call must stop here, because UnloadMesh frees native memory as well as GPU
        // buffers.
        if (_disposed) return;
        _disposed = true;
        _live?.Remove(this);
        foreach (var list in _subMeshes)
            foreach (var c in list)
                Raylib_cs.Raylib.UnloadMesh(c.Gpu);
        foreach (var list in _subMeshes) list.Clear();
    }
}
