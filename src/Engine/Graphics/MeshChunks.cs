namespace Tintaloo.Engine;

/// <summary>
/// A piece of a sub-mesh a device with 16-bit indices can draw: either a contiguous vertex range starting at
/// <see cref="RangeStart"/> or the gathered vertices listed in <see cref="Map"/>, with indices local to the piece.
/// </summary>
public sealed class MeshChunk
{
    public int RangeStart { get; init; } = -1;
    public int[]? Map { get; init; }
    public int VertexCount { get; init; }
    public required ushort[] Indices { get; init; }

    /// <summary>The mesh vertex a local index refers to.</summary>
    public int MeshVertex(int local) => Map == null ? RangeStart + local : Map[local];
}

public static class MeshChunks
{
    public const int MaxVertices = 65535;

    /// <summary>
    /// Cuts the index range [start, start + count) into chunks that each use at most <paramref name="maxVertices"/>
    /// vertices: one contiguous chunk when the indices span few enough vertices, else triangles gathered in order.
    /// </summary>
    public static List<MeshChunk> Split(int[] indices, int start, int count, int maxVertices = MaxVertices)
    {
        var chunks = new List<MeshChunk>();
        if (count <= 0) return chunks;
        int min = int.MaxValue, max = int.MinValue;
        for (var i = start; i < start + count; i++) { min = Math.Min(min, indices[i]); max = Math.Max(max, indices[i]); }
        if (max - min < maxVertices)
        {
            var local = new ushort[count];
            for (var i = 0; i < count; i++) local[i] = (ushort)(indices[start + i] - min);
            chunks.Add(new MeshChunk { RangeStart = min, VertexCount = max - min + 1, Indices = local });
            return chunks;
        }
        var remap = new Dictionary<int, int>();
        var map = new List<int>();
        var list = new List<ushort>();
        void Close()
        {
            if (list.Count == 0) return;
            chunks.Add(new MeshChunk { Map = map.ToArray(), VertexCount = map.Count, Indices = list.ToArray() });
            remap.Clear();
            map.Clear();
            list.Clear();
        }
        for (var t = start; t + 2 < start + count; t += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++) if (!remap.ContainsKey(indices[t + k])) fresh++;
            if (map.Count + fresh > maxVertices) Close();
            for (var k = 0; k < 3; k++)
            {
                var g = indices[t + k];
                if (!remap.TryGetValue(g, out var l)) { l = map.Count; remap[g] = l; map.Add(g); }
                list.Add((ushort)l);
            }
        }
        Close();
        return chunks;
    }
}
