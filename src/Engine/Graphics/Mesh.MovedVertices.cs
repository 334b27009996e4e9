using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tintaloo.Engine;

/// <summary>
/// Per-frame vertex moves on big meshes. A squeezed doll moves only the vertices near the finger, so the mesh
/// compares the new positions with its own block by block, marks each vertex that moved and the corners of its faces,
/// and recomputes the normals (and tangents) of just the marked vertices. Each is computed exactly as a full recompute
/// computes it, so the result is the same to the bit.
/// </summary>
public sealed partial class Mesh
{
    /// <summary>Vertices per block: the unit in which moves are looked for and marked vertices recomputed.</summary>
    internal const int MoveBlockSize = 64;

    /// <summary>Blocks one worker takes at least (about a thousand vertices).</summary>
    private const int MoveBlocksPerRange = 16;

    // Below these many vertices to compare, or to recompute, a pass runs on the calling thread: a local dent is
    // done sooner there than by waking the workers, and a busy machine cannot hold it up on a worker it paused.
    private const int SerialCompareBelow = 16_384;
    private const int SerialRecomputeBelow = 8_192;

    // What the normals and tangents were computed from: they are current while these still match.
    private int _normalsOfPositions = -1;
    private int _normalsVersionThen = -1;
    private int _tangentsOfPositions = -1;
    private int _tangentsOfNormals = -1;
    private int _tangentsOfUv = -1;
    private int _tangentsVersionThen = -1;

    // The vertices to recompute (a moved vertex and its neighbours) and the blocks holding any, cleared as they are
    // recomputed. Several workers may mark the same vertex or block: they only ever write 1, and only where no mark
    // is yet, so the cache lines they share are rarely written.
    private byte[] _vertexDue = [];
    private byte[] _blockDue = [];
    private int[] _dueBlocks = [];

    // Each vertex's distinct neighbours (the corners-around rows name most of them twice), for marking.
    private int[] _neighbourStart = [];
    private int[] _neighbours = [];
    private int _neighboursTopology = -1;

    // The update in progress, for the parallel bodies.
    private Vector3[] _incoming = [];
    private byte[]? _maybeMoved;
    private int _maybeMovedRange;
    private int _moved;
    private int _manyMoved;
    private bool _moveTangents;
    // The per-block versions the update stamps, with the versions it stamps (each stream's next one).
    private int[] _positionStamps = [], _normalStamps = [], _tangentStamps = [];
    private int _positionStamp, _normalStamp, _tangentStamp;

    private void NoteNormalsCurrent()
    {
        _normalsOfPositions = PositionsVersion;
        _normalsVersionThen = NormalsVersion;
    }

    private void NoteTangentsCurrent()
    {
        _tangentsOfPositions = PositionsVersion;
        _tangentsOfNormals = NormalsVersion;
        _tangentsOfUv = UvVersion;
        _tangentsVersionThen = TangentsVersion;
    }

    private bool NormalsCurrent => HasNormals && _normalsOfPositions == PositionsVersion && _normalsVersionThen == NormalsVersion;

    private bool TangentsCurrent => HasTangents && _tangentsOfPositions == PositionsVersion && _tangentsOfNormals == NormalsVersion
        && _tangentsOfUv == UvVersion && _tangentsVersionThen == TangentsVersion;

    /// <summary>
    /// Takes new positions (as <see cref="SetVertices"/>) and brings the normals up to date, and the tangents too when
    /// <paramref name="tangents"/> is set and the mesh has texture coordinates: the same values that
    /// <see cref="RecalculateNormals"/> and <see cref="RecalculateTangents"/> give. When nothing moved nothing changes,
    /// not even the versions, so the device uploads nothing. Handing the mesh its own vertex array (edited in place)
    /// counts as every vertex moving. Returns whether any vertex moved.
    /// </summary>
    /// <param name="maybeMoved">
    /// For a caller that knows where it moved vertices: entry r is not zero when vertices [r, r + 1) x
    /// <paramref name="range"/> may have moved; the others are taken as they are, and on a big mesh not even compared.
    /// </param>
    public bool MoveVertices(Vector3[] positions, bool tangents = false, byte[]? maybeMoved = null, int range = 0)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (maybeMoved != null && (range <= 0 || (long)maybeMoved.Length * range < positions.Length))
            throw new ArgumentException($"Mesh '{Name}': {maybeMoved.Length} ranges of {range} do not cover {positions.Length} vertices.", nameof(maybeMoved));
        tangents &= HasUv;
        var n = _vertices.Length;
        var triangles = _indices.Length / 3;
        if (positions.Length != n || n == 0 || ReferenceEquals(positions, _vertices))
        {
            SetVertices(positions);
            return RecomputeAll(tangents, moved: true);
        }
        var current = NormalsCurrent && (!tangents || TangentsCurrent);
        if (triangles < ParallelFor.DefaultSerialThreshold || !current)
        {
            // Small meshes, and shading that does not follow from the old positions, are recomputed in full; only
            // an update in which nothing moved is skipped.
            var same = MemoryMarshal.AsBytes(positions.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan()));
            if (same && current) return false;
            if (!same) SetVertices(positions);
            return RecomputeAll(tangents, moved: !same);
        }

        if (_aroundTopology != TopologyVersion || _aroundStart.Length != n + 1) BuildCornersAround(triangles);
        if (_neighboursTopology != TopologyVersion || _neighbourStart.Length != n + 1) BuildNeighbours();
        var blocks = (n + MoveBlockSize - 1) / MoveBlockSize;
        if (_vertexDue.Length != n || _dueBlocks.Length != blocks)
        {
            _vertexDue = new byte[n];
            _blockDue = new byte[blocks];
            _dueBlocks = new int[blocks];
        }
        _incoming = positions;
        (_maybeMoved, _maybeMovedRange) = (maybeMoved, range);
        _positionStamps = BlockVersions(MovedStream.Positions, blocks);
        _positionStamp = PositionsVersion + 1;
        _moved = 0;
        _manyMoved = 0;
        var toCompare = maybeMoved == null ? n : Math.Min(n, (long)range * (maybeMoved.Length - maybeMoved.AsSpan().Count((byte)0)));
        try
        {
            ParallelFor.Ranges(0, blocks, this, static (mesh, start, end) => mesh.CopyAndMark(start, end),
                serialThreshold: toCompare < SerialCompareBelow ? int.MaxValue : 0, minRange: MoveBlocksPerRange);
        }
        finally
        {
            _incoming = [];
            _maybeMoved = null;
        }
        if (_moved == 0) return false;
        PositionsVersion++;
        EndBlockChange(MovedStream.Positions);
        if (_manyMoved != 0)
        {
            // Most of the mesh moved: marking would cost more than it saves.
            Array.Clear(_vertexDue);
            Array.Clear(_blockDue);
            return RecomputeAll(tangents, moved: true);
        }

        var dueBlocks = 0;
        var dueVertices = 0;
        for (var b = 0; b < blocks; b++)
        {
            if (_blockDue[b] == 0) continue;
            _blockDue[b] = 0;
            _dueBlocks[dueBlocks++] = b;
            var first = b * MoveBlockSize;
            var due = _vertexDue.AsSpan(first, Math.Min(MoveBlockSize, n - first));
            dueVertices += due.Length - due.Count((byte)0);
        }
        _moveTangents = tangents;
        _normalStamps = BlockVersions(MovedStream.Normals, blocks);
        _normalStamp = NormalsVersion + 1;
        _tangentStamps = tangents ? BlockVersions(MovedStream.Tangents, blocks) : [];
        _tangentStamp = TangentsVersion + 1;
        ParallelFor.Ranges(0, dueBlocks, this, static (mesh, start, end) => mesh.RecomputeDue(start, end),
            serialThreshold: dueVertices < SerialRecomputeBelow ? int.MaxValue : 0, minRange: MoveBlocksPerRange);
        NormalsVersion++;
        EndBlockChange(MovedStream.Normals);
        NoteNormalsCurrent();
        if (tangents)
        {
            TangentsVersion++;
            EndBlockChange(MovedStream.Tangents);
            NoteTangentsCurrent();
        }
        return true;
    }

    private bool RecomputeAll(bool tangents, bool moved)
    {
        RecalculateNormals();
        if (tangents) RecalculateTangents();
        return moved;
    }

    /// <summary>
    /// Copies the vertices of these blocks whose positions differ (bit for bit) and marks each with the corners of
    /// its faces as due. Once more than a quarter of the mesh has moved, marking stops everywhere: all is recomputed.
    /// </summary>
    private void CopyAndMark(int startBlock, int endBlock)
    {
        var incoming = _incoming;
        var vertices = _vertices;
        var vertexDue = _vertexDue;
        var blockDue = _blockDue;
        var neighbours = _neighbours;
        var neighbourStart = _neighbourStart;
        var many = vertices.Length / 4;
        var marking = Volatile.Read(ref _manyMoved) == 0;
        var maybeMoved = _maybeMoved;
        var range = _maybeMovedRange;
        for (var b = startBlock; b < endBlock; b++)
        {
            var moved = 0;
            var first = b * MoveBlockSize;
            var count = Math.Min(MoveBlockSize, vertices.Length - first);
            if (maybeMoved != null)
            {
                var r = first / range;
                if (maybeMoved.AsSpan(r, (first + count - 1) / range - r + 1).IndexOfAnyExcept((byte)0) < 0) continue;
            }
            var from = incoming.AsSpan(first, count);
            var to = vertices.AsSpan(first, count);
            if (MemoryMarshal.AsBytes(from).SequenceEqual(MemoryMarshal.AsBytes(to))) continue;
            for (var i = 0; i < count; i++)
            {
                if (SameBits(from[i], to[i])) continue;
                to[i] = from[i];
                moved++;
                if (!marking) continue;
                var v = first + i;
                vertexDue[v] = 1;
                if (blockDue[b] == 0) blockDue[b] = 1;
                for (int k = neighbourStart[v], last = neighbourStart[v + 1]; k < last; k++)
                {
                    var corner = neighbours[k];
                    if (vertexDue[corner] != 0) continue;
                    vertexDue[corner] = 1;
                    if (blockDue[corner / MoveBlockSize] == 0) blockDue[corner / MoveBlockSize] = 1;
                }
            }
            if (moved == 0) continue;
            _positionStamps[b] = _positionStamp;
            if (Interlocked.Add(ref _moved, moved) > many) Volatile.Write(ref _manyMoved, 1);
            marking = marking && Volatile.Read(ref _manyMoved) == 0;
        }
    }

    private void BuildNeighbours()
    {
        var n = _vertices.Length;
        var start = new int[n + 1];
        var list = new List<int>(_around.Length / 2 + n);
        for (var v = 0; v < n; v++)
        {
            start[v] = list.Count;
            for (int k = _aroundStart[v], last = _aroundStart[v + 1]; k < last; k++)
            {
                var corner = _around[k];
                var known = false;
                for (var j = start[v]; j < list.Count && !known; j++) known = list[j] == corner;
                if (!known) list.Add(corner);
            }
        }
        start[n] = list.Count;
        _neighbourStart = start;
        _neighbours = list.ToArray();
        _neighboursTopology = TopologyVersion;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        Unsafe.As<Vector3, ulong>(ref a) == Unsafe.As<Vector3, ulong>(ref b)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Recomputes the due vertices of these due blocks (runs of them together) and clears their marks.</summary>
    private void RecomputeDue(int start, int end)
    {
        var n = _vertices.Length;
        var vertexDue = _vertexDue;
        for (var d = start; d < end; d++)
        {
            var b = _dueBlocks[d];
            _normalStamps[b] = _normalStamp;
            if (_moveTangents) _tangentStamps[b] = _tangentStamp;
            var first = b * MoveBlockSize;
            var last = Math.Min(n, first + MoveBlockSize);
            var run = -1;
            for (var v = first; v < last; v++)
            {
                if (vertexDue[v] != 0)
                {
                    vertexDue[v] = 0;
                    if (run < 0) run = v;
                }
                else if (run >= 0)
                {
                    Recompute(run, v);
                    run = -1;
                }
            }
            if (run >= 0) Recompute(run, last);
        }
    }

    private void Recompute(int start, int end)
    {
        NormalsOf(start, end);
        if (_moveTangents) TangentsOf(start, end);
    }
}

