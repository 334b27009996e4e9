using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>Vertex streams whose changes a mesh can name block by block, for devices that update copies in place.</summary>
internal enum MovedStream
{
    Positions,
    Normals,
    Tangents,
}

/// <summary>
/// Which blocks of vertices (<see cref="MoveBlockSize"/> each) changed, for a device that keeps a copy of a stream and
/// wants to write only those. Only <see cref="MoveVertices"/> changes a stream block by block; any other change (an
/// assignment, a Mark...Changed, a full recompute) counts as the whole stream changing. A device copy taken at a
/// version inside the latest unbroken run of block changes needs only the blocks changed after that version.
/// </summary>
public sealed partial class Mesh
{
    /// <summary>One stream's latest run of block-by-block changes.</summary>
    private sealed class BlockRun
    {
        /// <summary>The version before the run's first change, and after its latest one (-1: no run).</summary>
        public int Start = -1, Last = -1;
        /// <summary>Per block, the version of its latest change.</summary>
        public int[] Versions = [];
    }

    private readonly BlockRun[] _blockRuns = [new(), new(), new()];

    private int StreamVersion(MovedStream stream) => stream switch
    {
        MovedStream.Positions => PositionsVersion,
        MovedStream.Normals => NormalsVersion,
        _ => TangentsVersion,
    };

    /// <summary>
    /// Before a block-by-block change of <paramref name="stream"/>: the per-block versions, to stamp each changed
    /// block with the stream's next version. A run broken by a whole-stream change starts again here.
    /// </summary>
    private int[] BlockVersions(MovedStream stream, int blocks)
    {
        var run = _blockRuns[(int)stream];
        if (run.Versions.Length != blocks)
        {
            // All three at once: a squeeze that first recomputes normals by blocks frames later allocates nothing then.
            foreach (var r in _blockRuns)
            {
                r.Versions = new int[blocks];
                r.Last = -1;
            }
        }
        var version = StreamVersion(stream);
        if (run.Last != version)
        {
            run.Start = version;
            run.Last = version;
        }
        return run.Versions;
    }

    /// <summary>After the stream's version went up by one for a block-by-block change: the run goes on to it.</summary>
    private void EndBlockChange(MovedStream stream) => _blockRuns[(int)stream].Last = StreamVersion(stream);

    /// <summary>
    /// For a device copy of <paramref name="stream"/> taken at version <paramref name="since"/>: when every change
    /// since then went block by block, the per-block versions (a block changed since when its entry is above
    /// <paramref name="since"/>); otherwise null, and the whole stream is to be copied.
    /// </summary>
    internal int[]? BlocksChangedSince(MovedStream stream, int since)
    {
        var run = _blockRuns[(int)stream];
        if (run.Last < 0 || run.Last != StreamVersion(stream) || since < run.Start || since > run.Last) return null;
        return run.Versions;
    }

    /// <summary>Vertices per block in <see cref="BlocksChangedSince"/>.</summary>
    internal const int ChangedBlockSize = MoveBlockSize;

    /// <summary>
    /// Calls <paramref name="copy"/> with each run of consecutive vertices [start, end) of <paramref name="stream"/>
    /// changed since version <paramref name="since"/>, or once with the whole stream when that cannot be told.
    /// Returns the number of runs.
    /// </summary>
    internal int ForEachChangedRun<TState>(MovedStream stream, int since, TState state, Action<TState, int, int> copy)
    {
        var n = _vertices.Length;
        var versions = BlocksChangedSince(stream, since);
        if (versions == null)
        {
            copy(state, 0, n);
            return 1;
        }
        var runs = 0;
        var first = -1;
        for (var b = 0; b <= versions.Length; b++)
        {
            var changed = b < versions.Length && versions[b] > since;
            if (changed)
            {
                if (first < 0) first = b;
                continue;
            }
            if (first < 0) continue;
            copy(state, first * MoveBlockSize, Math.Min(n, b * MoveBlockSize));
            runs++;
            first = -1;
        }
        return runs;
    }

    /// <summary>From this many vertices the bounds are kept block by block, so a squeeze re-boxes only what moved.</summary>
    internal const int BlockBoundsFrom = 16_384;

    // Each block's box, as of the positions version they were taken at (-1: none).
    private Vector3[] _blockMin = [], _blockMax = [];
    private int _blockBoxesOf = -1;

    /// <summary>
    /// The bounds from a box per block: only the blocks moved since the boxes were taken are boxed again, then the
    /// boxes are joined. Min and max give the same bits in any order, so this is the bounds of a pass over every vertex.
    /// </summary>
    private void RecalculateBoundsByBlocks()
    {
        var n = _vertices.Length;
        var blocks = (n + MoveBlockSize - 1) / MoveBlockSize;
        int[]? moved = null;
        if (_blockMin.Length != blocks)
        {
            _blockMin = new Vector3[blocks];
            _blockMax = new Vector3[blocks];
        }
        else if (_blockBoxesOf >= 0 && _blockBoxesOf != PositionsVersion)
        {
            // (With no version change since, the vertices may have been edited in place: all are boxed again.)
            moved = BlocksChangedSince(MovedStream.Positions, _blockBoxesOf);
        }
        var since = _blockBoxesOf;
        var vertices = _vertices;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var b = 0; b < blocks; b++)
        {
            if (moved == null || moved[b] > since)
            {
                var first = b * MoveBlockSize;
                var block = vertices.AsSpan(first, Math.Min(MoveBlockSize, n - first));
                var bMin = block[0];
                var bMax = bMin;
                for (var i = 1; i < block.Length; i++)
                {
                    bMin = Vector3.Min(bMin, block[i]);
                    bMax = Vector3.Max(bMax, block[i]);
                }
                _blockMin[b] = bMin;
                _blockMax[b] = bMax;
            }
            min = Vector3.Min(min, _blockMin[b]);
            max = Vector3.Max(max, _blockMax[b]);
        }
        _blockBoxesOf = PositionsVersion;
        _bounds = Bounds.FromMinMax(min, max);
    }
}
