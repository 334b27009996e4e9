using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tintaloo.Engine;

/// <summary>A range of a mesh's index buffer drawn with one material (three indices per triangle).</summary>
public readonly record struct SubMeshDescriptor(int IndexStart, int IndexCount)
{
    public int TriangleStart => IndexStart / 3;
    public int TriangleCount => IndexCount / 3;
}

/// <summary>
/// Vertices (positions, normals, tangents, texture coordinates, colours) and one index buffer split into sub-meshes.
/// The vertex arrays returned by the properties are the mesh's own: writing into them and calling the matching
/// Mark...Changed (or assigning an array of the same length) reuses the storage, and the device updates its copy
/// in place on the next draw.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color32[] _colors = [];
    private int[] _indices = [];
    private readonly List<SubMeshDescriptor> _subMeshes = new();
    private Bounds _bounds;

    public Mesh(string name = "") : base(name) { }

    /// <summary>A deep copy (the copy gets its own device data).</summary>
    public Mesh(Mesh source, string? name = null) : base(name ?? source.Name)
    {
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _tangents = (Vector4[])source._tangents.Clone();
        _uv = (Vector2[])source._uv.Clone();
        _uv2 = (Vector2[])source._uv2.Clone();
        _colors = (Color32[])source._colors.Clone();
        _indices = (int[])source._indices.Clone();
        _subMeshes.AddRange(source._subMeshes);
        _bounds = source._bounds;
        IsDynamic = source.IsDynamic;
        TopologyVersion = 1;
    }

    // ---- versions the device and colliders follow ----
    internal int TopologyVersion { get; private set; }
    internal int PositionsVersion { get; private set; }
    internal int NormalsVersion { get; private set; }
    internal int TangentsVersion { get; private set; }
    internal int UvVersion { get; private set; }
    internal int ColorsVersion { get; private set; }

    internal DeviceSlot Slot { get; } = new();
    internal object? DeviceData { get => Slot.Data; set => Slot.Data = value; }
    internal object? DeviceOwner { get => Slot.Owner; set => Slot.Owner = value; }

    /// <summary>A hint that vertices change often (the device keeps its buffers for updates).</summary>
    public bool IsDynamic { get; private set; }
    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount => _vertices.Length;

    public Bounds Bounds { get => _bounds; set => _bounds = value; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            value ??= [];
            if (value.Length == _vertices.Length)
            {
                if (!ReferenceEquals(value, _vertices)) value.CopyTo(_vertices, 0);
                PositionsVersion++;
                return;
            }
            _vertices = (Vector3[])value.Clone();
            ResizeAttributes();
            TopologyVersion++;
            PositionsVersion++;
            RecalculateBounds();
        }
    }

    /// <summary>Copies positions into the mesh's storage; the count must match the vertex count.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length != _vertices.Length) { Vertices = positions.ToArray(); return; }
        positions.CopyTo(_vertices);
        PositionsVersion++;
    }

    public Vector3[] Normals { get => _normals; set => Assign(ref _normals, value, () => NormalsVersion++); }
    public Vector4[] Tangents { get => _tangents; set => Assign(ref _tangents, value, () => TangentsVersion++); }
    public Vector2[] Uv { get => _uv; set => Assign(ref _uv, value, () => UvVersion++); }
    public Vector2[] Uv2 { get => _uv2; set => Assign(ref _uv2, value, () => UvVersion++); }
    public Color32[] Colors32 { get => _colors; set => Assign(ref _colors, value, () => ColorsVersion++); }

    public Color[] Colors
    {
        get => _colors.Select(c => (Color)c).ToArray();
        set => Colors32 = value?.Select(c => (Color32)c).ToArray() ?? [];
    }

    public bool HasNormals => _normals.Length == _vertices.Length && _vertices.Length > 0;
    public bool HasTangents => _tangents.Length == _vertices.Length && _vertices.Length > 0;
    public bool HasUv => _uv.Length == _vertices.Length && _vertices.Length > 0;
    public bool HasColors => _colors.Length == _vertices.Length && _vertices.Length > 0;

    public void MarkVerticesChanged() => PositionsVersion++;
    public void MarkNormalsChanged() => NormalsVersion++;
    public void MarkTangentsChanged() => TangentsVersion++;
    public void MarkUvChanged() => UvVersion++;
    public void MarkColorsChanged() => ColorsVersion++;

    private void Assign<T>(ref T[] field, T[]? value, Action bump)
    {
        value ??= [];
        if (value.Length != 0 && value.Length != _vertices.Length)
        {
            Log.Error($"Mesh '{Name}': {value.Length} values for {_vertices.Length} vertices; ignored.");
            return;
        }
        if (field.Length == value.Length && value.Length > 0) { if (!ReferenceEquals(field, value)) value.CopyTo(field, 0); }
        else field = (T[])value.Clone();
        bump();
    }

    private void ResizeAttributes()
    {
        var n = _vertices.Length;
        if (_normals.Length != 0 && _normals.Length != n) Array.Resize(ref _normals, n);
        if (_tangents.Length != 0 && _tangents.Length != n) Array.Resize(ref _tangents, n);
        if (_uv.Length != 0 && _uv.Length != n) Array.Resize(ref _uv, n);
        if (_uv2.Length != 0 && _uv2.Length != n) Array.Resize(ref _uv2, n);
        if (_colors.Length != 0 && _colors.Length != n) Array.Resize(ref _colors, n);
    }

    // ---- indices and sub-meshes ----

    /// <summary>The live index buffer of all sub-meshes, in sub-mesh order.</summary>
    internal int[] IndexData => _indices;

    public IReadOnlyList<SubMeshDescriptor> SubMeshes => _subMeshes;

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            value = Math.Max(0, value);
            if (value == _subMeshes.Count) return;
            if (value < _subMeshes.Count)
            {
                var end = value == 0 ? 0 : _subMeshes[value - 1].IndexStart + _subMeshes[value - 1].IndexCount;
                _subMeshes.RemoveRange(value, _subMeshes.Count - value);
                Array.Resize(ref _indices, end);
            }
            else
            {
                while (_subMeshes.Count < value) _subMeshes.Add(new SubMeshDescriptor(_indices.Length, 0));
            }
            TopologyVersion++;
        }
    }

    /// <summary>All triangles of every sub-mesh (a copy); setting makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get => (int[])_indices.Clone();
        set
        {
            _subMeshes.Clear();
            _indices = [];
            SetTriangles(value ?? [], 0);
        }
    }

    public SubMeshDescriptor GetSubMesh(int index) => _subMeshes[index];

    public int[] GetTriangles(int subMesh)
    {
        var d = _subMeshes[subMesh];
        return _indices.AsSpan(d.IndexStart, d.IndexCount).ToArray();
    }

    public int GetIndexStart(int subMesh) => _subMeshes[subMesh].IndexStart;
    public int GetIndexCount(int subMesh) => _subMeshes[subMesh].IndexCount;

    /// <summary>Replaces one sub-mesh's triangles (adding sub-meshes up to it when needed).</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh, bool calculateBounds = true)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': index count {triangles.Length} is not a multiple of 3.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), $"Mesh '{Name}': index {i} is outside its {_vertices.Length} vertices.");
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        var lists = new List<int[]>();
        for (var s = 0; s < _subMeshes.Count; s++) lists.Add(s == subMesh ? triangles.ToArray() : GetTriangles(s));
        Rebuild(lists);
        if (calculateBounds) RecalculateBounds();
    }

    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true) => SetTriangles(triangles.AsSpan(), subMesh, calculateBounds);

    /// <summary>Sets the whole index buffer and its sub-mesh ranges at once (what mesh files carry).</summary>
    public void SetIndexBuffer(int[] indices, IReadOnlyList<SubMeshDescriptor> subMeshes)
    {
        foreach (var d in subMeshes)
        {
            if (d.IndexStart < 0 || d.IndexCount < 0 || d.IndexCount % 3 != 0 || d.IndexStart + d.IndexCount > indices.Length)
                throw new ArgumentException($"Mesh '{Name}': sub-mesh range {d} does not fit {indices.Length} indices.", nameof(subMeshes));
        }
        foreach (var i in indices)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"Mesh '{Name}': index {i} is outside its {_vertices.Length} vertices.");
        _indices = (int[])indices.Clone();
        _subMeshes.Clear();
        _subMeshes.AddRange(subMeshes);
        TopologyVersion++;
    }

    private void Rebuild(List<int[]> lists)
    {
        var total = lists.Sum(l => l.Length);
        var indices = new int[total];
        _subMeshes.Clear();
        var at = 0;
        foreach (var l in lists)
        {
            l.CopyTo(indices, at);
            _subMeshes.Add(new SubMeshDescriptor(at, l.Length));
            at += l.Length;
        }
        _indices = indices;
        TopologyVersion++;
    }

    /// <summary>The sub-mesh a triangle (index into all triangles) belongs to, or -1.</summary>
    public int SubMeshOfTriangle(int triangleIndex)
    {
        var index = triangleIndex * 3;
        for (var s = 0; s < _subMeshes.Count; s++)
        {
            var d = _subMeshes[s];
            if (index >= d.IndexStart && index < d.IndexStart + d.IndexCount) return s;
        }
        return -1;
    }

    public void Clear()
    {
        _vertices = []; _normals = []; _tangents = []; _uv = []; _uv2 = []; _colors = []; _indices = [];
        _subMeshes.Clear();
        _bounds = default;
        TopologyVersion++;
    }

    // ---- derived data ----

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        if (_vertices.Length >= BlockBoundsFrom)
        {
            RecalculateBoundsByBlocks();
            return;
        }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Vertex normals from the triangles: each face adds its area-weighted normal to its three vertices. Vertices are not
    /// welded, so a split seam keeps a crease (as authored).
    /// </summary>
    public void RecalculateNormals()
    {
        var n = _vertices.Length;
        if (_normals.Length != n) _normals = new Vector3[n];
        var triangles = _indices.Length / 3;
        if (triangles < ParallelFor.DefaultSerialThreshold)
        {
            Array.Clear(_normals);
            AccumulateFaceNormals(_vertices, _indices, _normals);
            NormalizeAll(_normals);
        }
        else
        {
            RecalculateNormalsParallel(triangles);
        }
        NormalsVersion++;
        NoteNormalsCurrent();
    }

    // For each vertex, the other two corners of each triangle around it, in the triangle's own turning order
    // (compressed rows), rebuilt when the triangles change: big meshes then sum each vertex's face normals in one
    // parallel pass, with nothing written between passes and no scattering.
    private int[] _aroundStart = [];
    private int[] _around = [];
    private int _aroundTopology = -1;

    private void RecalculateNormalsParallel(int triangles)
    {
        var vertexCount = _vertices.Length;
        if (_aroundTopology != TopologyVersion || _aroundStart.Length != vertexCount + 1) BuildCornersAround(triangles);
        // A static body with the mesh as its state: a per-frame recompute allocates nothing.
        ParallelFor.Ranges(0, vertexCount, this, static (mesh, start, end) => mesh.NormalsOf(start, end), serialThreshold: 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void NormalsOf(int start, int end)
    {
        ref var p0 = ref MemoryMarshal.GetArrayDataReference(_vertices);
        ref var r0 = ref MemoryMarshal.GetArrayDataReference(_around);
        var rowStart = _aroundStart;
        var normals = _normals;
        for (var v = start; v < end; v++)
        {
            var centre = Unsafe.Add(ref p0, v);
            var sum = Vector3.Zero;
            // A triangle's normal is the same cross product from whichever corner it is taken, so each vertex
            // sums the faces around it from its own corner.
            for (int k = rowStart[v], last = rowStart[v + 1]; k < last; k += 2)
                sum += Vector3.Cross(Unsafe.Add(ref p0, Unsafe.Add(ref r0, k)) - centre, Unsafe.Add(ref p0, Unsafe.Add(ref r0, k + 1)) - centre);
            var len2 = sum.LengthSquared();
            normals[v] = len2 > 1e-30f ? sum * (1f / MathF.Sqrt(len2)) : Vector3.UnitY;
        }
    }

    /// <summary>Triangles with a corner outside the vertices are left out, as the serial sum leaves them out.</summary>
    private void BuildCornersAround(int triangles)
    {
        var n = _vertices.Length;
        var start = new int[n + 1];
        for (var t = 0; t < triangles; t++)
        {
            int a = _indices[t * 3], b = _indices[t * 3 + 1], c = _indices[t * 3 + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            start[a + 1] += 2;
            start[b + 1] += 2;
            start[c + 1] += 2;
        }
        for (var v = 0; v < n; v++) start[v + 1] += start[v];
        var fill = (int[])start.Clone();
        var around = new int[start[n]];
        for (var t = 0; t < triangles; t++)
        {
            int a = _indices[t * 3], b = _indices[t * 3 + 1], c = _indices[t * 3 + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            around[fill[a]++] = b; around[fill[a]++] = c;
            around[fill[b]++] = c; around[fill[b]++] = a;
            around[fill[c]++] = a; around[fill[c]++] = b;
        }
        _aroundStart = start;
        _around = around;
        _aroundTopology = TopologyVersion;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void AccumulateFaceNormals(Vector3[] positions, int[] indices, Vector3[] normals)
    {
        ref var p0 = ref MemoryMarshal.GetArrayDataReference(positions);
        ref var n0 = ref MemoryMarshal.GetArrayDataReference(normals);
        ref var i0 = ref MemoryMarshal.GetArrayDataReference(indices);
        var count = indices.Length - indices.Length % 3;
        var max = (uint)positions.Length;
        for (var t = 0; t < count; t += 3)
        {
            var a = Unsafe.Add(ref i0, t);
            var b = Unsafe.Add(ref i0, t + 1);
            var c = Unsafe.Add(ref i0, t + 2);
            if ((uint)a >= max || (uint)b >= max || (uint)c >= max) continue;
            var pa = Unsafe.Add(ref p0, a);
            var face = Vector3.Cross(Unsafe.Add(ref p0, b) - pa, Unsafe.Add(ref p0, c) - pa);
            Unsafe.Add(ref n0, a) += face;
            Unsafe.Add(ref n0, b) += face;
            Unsafe.Add(ref n0, c) += face;
        }
    }

    internal static void NormalizeAll(Vector3[] normals)
    {
        for (var i = 0; i < normals.Length; i++)
        {
            var v = normals[i];
            var len2 = v.LengthSquared();
            normals[i] = len2 > 1e-30f ? v * (1f / MathF.Sqrt(len2)) : Vector3.UnitY;
        }
    }

    /// <summary>Tangents from positions, normals and the first texture coordinates (w is the bitangent sign).</summary>
    public void RecalculateTangents()
    {
        var n = _vertices.Length;
        if (!HasUv) { Log.Warning($"Mesh '{Name}' has no texture coordinates; tangents not computed."); return; }
        if (!HasNormals) RecalculateNormals();
        var triangles = _indices.Length / 3;
        if (triangles >= ParallelFor.DefaultSerialThreshold)
        {
            // Big meshes gather each vertex's faces from the corners-around rows, in parallel and without scratch.
            if (_aroundTopology != TopologyVersion || _aroundStart.Length != n + 1) BuildCornersAround(triangles);
            if (_tangents.Length != n) _tangents = new Vector4[n];
            ParallelFor.Ranges(0, n, this, static (mesh, start, end) => mesh.TangentsOf(start, end), serialThreshold: 0);
            TangentsVersion++;
            NoteTangentsCurrent();
            return;
        }
        // Scratch sums from the shared pool: a squeezed doll recomputes its tangents every frame.
        var tan = System.Buffers.ArrayPool<Vector3>.Shared.Rent(n);
        var bit = System.Buffers.ArrayPool<Vector3>.Shared.Rent(n);
        Array.Clear(tan, 0, n);
        Array.Clear(bit, 0, n);
        try
        {
            SumAndWriteTangents(n, tan, bit);
        }
        finally
        {
            System.Buffers.ArrayPool<Vector3>.Shared.Return(tan);
            System.Buffers.ArrayPool<Vector3>.Shared.Return(bit);
        }
        TangentsVersion++;
        NoteTangentsCurrent();
    }

    /// <summary>
    /// The tangents of a range of vertices from the faces around each. A face's texture gradients are the same from
    /// whichever corner they are taken (its corners come in the face's own turning order), so this gives the sums
    /// of the face-by-face pass.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TangentsOf(int start, int end)
    {
        var positions = _vertices;
        var uv = _uv;
        var around = _around;
        var rowStart = _aroundStart;
        var normals = _normals;
        var tangents = _tangents;
        for (var v = start; v < end; v++)
        {
            var p = positions[v];
            var q = uv[v];
            Vector3 tan = default, bit = default;
            for (int k = rowStart[v], last = rowStart[v + 1]; k < last; k += 2)
            {
                int b = around[k], c = around[k + 1];
                var e1 = positions[b] - p;
                var e2 = positions[c] - p;
                var d1 = uv[b] - q;
                var d2 = uv[c] - q;
                var det = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(det) < 1e-12f) continue;
                var r = 1f / det;
                tan += (e1 * d2.Y - e2 * d1.Y) * r;
                bit += (e2 * d1.X - e1 * d2.X) * r;
            }
            tangents[v] = OrthogonalTangent(normals[v], tan, bit);
        }
    }

    private static Vector4 OrthogonalTangent(Vector3 normal, Vector3 tan, Vector3 bit)
    {
        var t = tan - normal * Vector3.Dot(normal, tan);
        if (t.LengthSquared() < 1e-20f)
        {
            // No usable texture gradient: any direction across the normal will do.
            t = Vector3.Cross(MathF.Abs(normal.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, normal);
        }
        t = Vector3.Normalize(t);
        var w = Vector3.Dot(Vector3.Cross(normal, t), bit) < 0f ? -1f : 1f;
        return new Vector4(t, w);
    }

    private void SumAndWriteTangents(int n, Vector3[] tan, Vector3[] bit)
    {
        for (var t = 0; t + 2 < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var e1 = _vertices[b] - _vertices[a];
            var e2 = _vertices[c] - _vertices[a];
            var d1 = _uv[b] - _uv[a];
            var d2 = _uv[c] - _uv[a];
            var det = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(det) < 1e-12f) continue;
            var r = 1f / det;
            var sdir = (e1 * d2.Y - e2 * d1.Y) * r;
            var tdir = (e2 * d1.X - e1 * d2.X) * r;
            tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
            bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
        }
        if (_tangents.Length != n) _tangents = new Vector4[n];
        for (var i = 0; i < n; i++) _tangents[i] = OrthogonalTangent(_normals[i], tan[i], bit[i]);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        ReleaseDeviceData();
        IsDestroyed = true;
    }

    internal void ReleaseDeviceData()
    {
        if (DeviceOwner is IGraphicsDevice device) device.Release(this);
        DeviceData = null;
        DeviceOwner = null;
    }
}
