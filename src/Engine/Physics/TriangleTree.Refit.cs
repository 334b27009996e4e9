using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tintaloo.Engine;

/// <summary>
/// Keeping the boxes right while the vertices move (a squeezed doll moves some of them every frame).
/// The boxes are fitted to a copy of the vertices, <see cref="_fitted"/>, not to the vertices themselves. After a
/// move, a vertex that wandered further than a small slack (a share of the mean leaf size) from its copy gets its
/// copy updated, and only the leaves holding it and the nodes above them are refitted; every other vertex is within
/// the slack of its copy, and casts grow every box by the furthest such distance (<see cref="_drift"/>), so the boxes
/// always hold the triangles as they are now, and hits are tested against the exact current triangles.
/// When most leaves need it, the whole tree is refitted, in parallel on big meshes.
/// </summary>
internal sealed partial class TriangleTree
{
    /// <summary>The share of the mean leaf size a vertex may wander before its leaves are refitted.</summary>
    private const float SlackOfLeafSize = 0.25f;
    /// <summary>Trees smaller than this many triangles refit the whole tree on the calling thread.</summary>
    private const int ParallelRefitTriangles = 16_384;
    private const int SubtreeTriangles = 2_048;

    private Vector3[] _fitted = [];
    private float _drift;
    private float _slack;

    private int[] _parent = [];
    // Each leaf's distinct vertices (node i's run is [start[i], start[i + 1]); empty for inner nodes), and the
    // other way round, the leaves each vertex belongs to.
    private int[] _leafVertices = [];
    private int[] _leafVertexStart = [];
    private int[] _vertexLeaves = [];
    private int[] _vertexLeafStart = [];
    private int _leafCount;

    // Nodes to refit after a move, marked with the move's number so none is listed twice.
    private int[] _mark = [];
    private int _moveNumber;
    private int[] _dirtyLeaves = [];
    private ulong[] _dirtyInnerBits = []; // inner nodes to refit after a move, one bit each

    // Whole-tree refit work split by subtrees: each subtree's nodes in pre-order (children after their parent), one
    // subtree per piece of parallel work, then the few nodes above them.
    private int[] _subtreeNodes = [];
    private int[] _subtreeStart = [];
    private int[] _topNodes = [];

    /// <summary>Everything the refits need, worked out once per build.</summary>
    private void PrepareRefits()
    {
        var v = Mesh.Vertices;
        _fitted = (Vector3[])v.Clone();
        _drift = 0;
        _parent = new int[_nodeCount];
        for (var i = 0; i < _nodeCount; i++)
            if (_nodes[i].Count == 0) _parent[_nodes[i].Start] = _parent[_nodes[i].Start + 1] = i;
        BuildLeafVertices(v.Length);
        _mark = new int[_nodeCount];
        _dirtyLeaves = new int[_leafCount];
        _dirtyInnerBits = new ulong[(_nodeCount + 63) / 64];
        _subtreeStart = [];
        MeasureSlack();
    }

    private void BuildLeafVertices(int vertexCount)
    {
        var starts = new int[_nodeCount + 1];
        var list = new List<int>(_corners.Length / 2);
        _leafCount = 0;
        for (var i = 0; i < _nodeCount; i++)
        {
            starts[i] = list.Count;
            ref var n = ref _nodes[i];
            if (n.Count == 0) continue;
            _leafCount++;
            for (var k = n.Start * 3; k < (n.Start + n.Count) * 3; k++)
            {
                var vertex = _corners[k];
                var seen = false;
                for (var j = starts[i]; j < list.Count && !seen; j++) seen = list[j] == vertex;
                if (!seen) list.Add(vertex);
            }
        }
        starts[_nodeCount] = list.Count;
        _leafVertices = list.ToArray();
        _leafVertexStart = starts;

        var vertexStart = new int[vertexCount + 1];
        foreach (var vertex in _leafVertices) vertexStart[vertex + 1]++;
        for (var i = 0; i < vertexCount; i++) vertexStart[i + 1] += vertexStart[i];
        var fill = (int[])vertexStart.Clone();
        var leaves = new int[_leafVertices.Length];
        for (var node = 0; node < _nodeCount; node++)
            for (var k = starts[node]; k < starts[node + 1]; k++) leaves[fill[_leafVertices[k]]++] = node;
        _vertexLeaves = leaves;
        _vertexLeafStart = vertexStart;
    }

    private void MeasureSlack()
    {
        var sum = 0f;
        for (var i = 0; i < _nodeCount; i++)
        {
            ref var n = ref _nodes[i];
            if (n.Count == 0) continue;
            var size = n.Max - n.Min;
            sum += MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        }
        _slack = _leafCount == 0 ? 0 : SlackOfLeafSize * sum / _leafCount;
    }

    /// <summary>The vertices moved: refit what wandered too far, and grow the boxes by what did not.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Moved()
    {
        _positions = Mesh.PositionsVersion;
        if (_nodeCount == 0) return;
        var v = Mesh.Vertices;
        if (v.Length != _fitted.Length) { Build(); return; }
        var slack2 = _slack * _slack;
        var drift2 = 0f;
        var dirty = 0;
        var move = ++_moveNumber;
        var most = _leafCount / 4;
        ref var v0 = ref MemoryMarshal.GetArrayDataReference(v);
        ref var f0 = ref MemoryMarshal.GetArrayDataReference(_fitted);
        for (var i = 0; i < v.Length; i++)
        {
            var p = Unsafe.Add(ref v0, i);
            ref var fitted = ref Unsafe.Add(ref f0, i);
            var d2 = Vector3.DistanceSquared(p, fitted);
            // A vertex that is not a number is left out of the boxes: no ray can hit its triangles anyway.
            if (!(d2 > slack2))
            {
                if (d2 > drift2) drift2 = d2;
                continue;
            }
            fitted = p;
            for (var k = _vertexLeafStart[i]; k < _vertexLeafStart[i + 1]; k++)
            {
                var leaf = _vertexLeaves[k];
                if (_mark[leaf] == move) continue;
                _mark[leaf] = move;
                _dirtyLeaves[dirty++] = leaf;
            }
            if (dirty > most) break;
        }
        if (dirty <= most)
        {
            _drift = MathF.Sqrt(drift2);
            if (dirty > 0) RefitAbove(dirty, move);
            return;
        }
        // Most boxes change anyway: fit them all tightly to the vertices as they are.
        v.AsSpan().CopyTo(_fitted);
        _drift = 0;
        RefitAll();
    }

    /// <summary>Refits the listed leaves, then every node above them, children before parents.</summary>
    private void RefitAbove(int dirtyLeaves, int move)
    {
        var bits = _dirtyInnerBits;
        for (var k = 0; k < dirtyLeaves; k++)
        {
            var node = _dirtyLeaves[k];
            RefitNode(node);
            while (node != 0)
            {
                node = _parent[node];
                if (_mark[node] == move) break;
                _mark[node] = move;
                bits[node >> 6] |= 1UL << node;
            }
        }
        // Children sit after their parent, so going down from the largest index refits children first.
        for (var w = bits.Length - 1; w >= 0; w--)
        {
            var word = bits[w];
            if (word == 0) continue;
            bits[w] = 0;
            while (word != 0)
            {
                var bit = 63 - System.Numerics.BitOperations.LeadingZeroCount(word);
                word &= ~(1UL << bit);
                RefitNode(w * 64 + bit);
            }
        }
    }

    /// <summary>Every box again, in one backwards pass, or subtree by subtree in parallel on big meshes.</summary>
    private void RefitAll()
    {
        if (_order.Length < ParallelRefitTriangles)
        {
            for (var i = _nodeCount - 1; i >= 0; i--) RefitNode(i);
            return;
        }
        if (_subtreeStart.Length == 0) SplitIntoSubtrees();
        ParallelFor.Ranges(0, _subtreeStart.Length - 1, this, static (tree, start, end) =>
        {
            for (var s = start; s < end; s++)
                for (var k = tree._subtreeStart[s + 1] - 1; k >= tree._subtreeStart[s]; k--) tree.RefitNode(tree._subtreeNodes[k]);
        }, serialThreshold: 2, minRange: 1);
        for (var k = _topNodes.Length - 1; k >= 0; k--) RefitNode(_topNodes[k]);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RefitNode(int i)
    {
        ref var n = ref _nodes[i];
        if (n.Count > 0)
        {
            LeafBounds(i, out n.Min, out n.Max);
            return;
        }
        n.Min = Vector3.Min(_nodes[n.Start].Min, _nodes[n.Start + 1].Min);
        n.Max = Vector3.Max(_nodes[n.Start].Max, _nodes[n.Start + 1].Max);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LeafBounds(int node, out Vector3 min, out Vector3 max)
    {
        // Each vertex of the leaf once, from the fitted copy. No bounds checks: the list was made from indices
        // checked against the vertices at build, and the count has not changed since.
        ref var v0 = ref MemoryMarshal.GetArrayDataReference(_fitted);
        ref var l0 = ref MemoryMarshal.GetArrayDataReference(_leafVertices);
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (int i = _leafVertexStart[node], end = _leafVertexStart[node + 1]; i < end; i++)
        {
            var p = Unsafe.Add(ref v0, Unsafe.Add(ref l0, i));
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        min = lo;
        max = hi;
    }

    /// <summary>Cuts the tree into subtrees of about <see cref="SubtreeTriangles"/> triangles each.</summary>
    private void SplitIntoSubtrees()
    {
        var top = new List<int>();
        var roots = new List<int>();
        var pending = new Stack<int>();
        pending.Push(0);
        while (pending.Count > 0)
        {
            var i = pending.Pop();
            if (_nodes[i].Count > 0 || TriangleCount(i) <= SubtreeTriangles) { roots.Add(i); continue; }
            top.Add(i);
            pending.Push(_nodes[i].Start + 1);
            pending.Push(_nodes[i].Start);
        }
        var nodes = new List<int>(_nodeCount);
        var starts = new List<int>(roots.Count + 1);
        foreach (var root in roots)
        {
            starts.Add(nodes.Count);
            pending.Push(root);
            while (pending.Count > 0)
            {
                var i = pending.Pop();
                nodes.Add(i);
                if (_nodes[i].Count > 0) continue;
                pending.Push(_nodes[i].Start + 1);
                pending.Push(_nodes[i].Start);
            }
        }
        starts.Add(nodes.Count);
        _topNodes = top.ToArray();
        _subtreeNodes = nodes.ToArray();
        _subtreeStart = starts.ToArray();
    }

    /// <summary>Leaves hold runs of the triangle order; an inner node covers its leftmost leaf to its rightmost one.</summary>
    private int TriangleCount(int node)
    {
        var first = node;
        while (_nodes[first].Count == 0) first = _nodes[first].Start;
        var last = node;
        while (_nodes[last].Count == 0) last = _nodes[last].Start + 1;
        return _nodes[last].Start + _nodes[last].Count - _nodes[first].Start;
    }
}
