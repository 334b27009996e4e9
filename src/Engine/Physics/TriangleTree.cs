using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tintaloo.Engine;

/// <summary>
/// A bounding-volume tree over a mesh's triangles in the mesh's own space. Built when the triangles change and
/// refitted (not rebuilt) when only the vertices moved, so a deformed mesh stays cheap to ray cast (see the refit half).
/// </summary>
internal sealed partial class TriangleTree
{
    private const int LeafSize = 8;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        /// <summary>Leaf: first entry in the triangle order. Inner: index of the left child (the right one follows it).</summary>
        public int Start;
        /// <summary>Triangles in a leaf; 0 for an inner node.</summary>
        public int Count;
    }

    private Node[] _nodes = [];
    private int _nodeCount;
    private int[] _order = [];
    private int[] _corners = []; // the three vertex indices of each triangle, in tree order
    private int _topology = -1;
    private int _positions = -1;

    public TriangleTree(Mesh mesh) => Mesh = mesh;

    public Mesh Mesh { get; }

    public Bounds RootBounds => _nodeCount == 0 ? default : Bounds.FromMinMax(_nodes[0].Min - new Vector3(_drift), _nodes[0].Max + new Vector3(_drift));

    public void Refresh()
    {
        if (_topology != Mesh.TopologyVersion) Build();
        else if (_positions != Mesh.PositionsVersion) Moved();
    }

    private void Build()
    {
        _topology = Mesh.TopologyVersion;
        _positions = Mesh.PositionsVersion;
        var idx = Mesh.IndexData;
        var v = Mesh.Vertices;
        var triCount = idx.Length / 3;
        _order = new int[triCount];
        var centroids = new Vector3[triCount];
        for (var t = 0; t < triCount; t++)
        {
            _order[t] = t;
            centroids[t] = (v[idx[t * 3]] + v[idx[t * 3 + 1]] + v[idx[t * 3 + 2]]) * (1f / 3f);
        }
        _nodes = new Node[Math.Max(1, 2 * triCount / LeafSize + 2) * 2];
        _nodeCount = 1;
        _nodes[0] = new Node { Start = 0, Count = triCount };
        if (triCount == 0) { _nodeCount = 0; _corners = []; PrepareRefits(); return; }
        var keys = new float[triCount];
        var stack = new Stack<int>();
        stack.Push(0);
        while (stack.Count > 0)
        {
            var ni = stack.Pop();
            ref var node = ref _nodes[ni];
            IndirectBounds(node.Start, node.Count, out node.Min, out node.Max);
            if (node.Count <= LeafSize) continue;
            var cmin = new Vector3(float.PositiveInfinity);
            var cmax = new Vector3(float.NegativeInfinity);
            for (var i = node.Start; i < node.Start + node.Count; i++)
            {
                cmin = Vector3.Min(cmin, centroids[_order[i]]);
                cmax = Vector3.Max(cmax, centroids[_order[i]]);
            }
            var ext = cmax - cmin;
            var axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
            if (ext[axis] <= 0f) continue; // all centroids coincide: keep as one leaf
            for (var i = node.Start; i < node.Start + node.Count; i++) keys[i] = centroids[_order[i]][axis];
            var half = node.Count / 2;
            SelectMedian(keys, _order, node.Start, node.Start + node.Count - 1, node.Start + half);
            if (_nodeCount + 2 > _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            node = ref _nodes[ni];
            var left = _nodeCount;
            _nodes[left] = new Node { Start = node.Start, Count = half };
            _nodes[left + 1] = new Node { Start = node.Start + half, Count = node.Count - half };
            _nodeCount += 2;
            node.Start = left;
            node.Count = 0;
            stack.Push(left + 1);
            stack.Push(left);
        }
        BuildCorners();
        PrepareRefits();
    }

    /// <summary>Partially orders [lo, hi] so that position k holds the k-th smallest key, smaller ones before it (quickselect).</summary>
    private static void SelectMedian(float[] keys, int[] items, int lo, int hi, int k)
    {
        while (lo < hi)
        {
            var pivot = keys[(lo + hi) >>> 1];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (keys[i] < pivot) i++;
                while (keys[j] > pivot) j--;
                if (i > j) break;
                (keys[i], keys[j]) = (keys[j], keys[i]);
                (items[i], items[j]) = (items[j], items[i]);
                i++;
                j--;
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    /// <summary>Bounds while building, through the triangle order that is still being sorted.</summary>
    private void IndirectBounds(int start, int count, out Vector3 min, out Vector3 max)
    {
        var idx = Mesh.IndexData;
        var v = Mesh.Vertices;
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        for (var i = start; i < start + count; i++)
        {
            var t = _order[i] * 3;
            var a = v[idx[t]]; var b = v[idx[t + 1]]; var c = v[idx[t + 2]];
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }
    }

    private void BuildCorners()
    {
        var idx = Mesh.IndexData;
        var corners = new int[_order.Length * 3];
        for (var i = 0; i < _order.Length; i++)
        {
            var t = _order[i] * 3;
            corners[i * 3] = idx[t];
            corners[i * 3 + 1] = idx[t + 1];
            corners[i * 3 + 2] = idx[t + 2];
        }
        _corners = corners;
    }

    /// <summary>Nearest triangle hit along o + t·d (0 ≤ t ≤ maxT); u and v weigh the triangle's second and third vertex.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float bestT, out int bestTri, out float bestU, out float bestV)
    {
        bestT = maxT;
        bestTri = -1;
        bestU = bestV = 0;
        if (_nodeCount == 0) return false;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        var corners = _corners;
        var v = Mesh.Vertices;
        var backfaces = Physics.QueriesHitBackfaces;
        var grow = new Vector3(_drift);
        Span<int> stack = stackalloc int[128];
        var sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref _nodes[stack[--sp]];
            if (!Bounds.RaySlab(o, inv, n.Min - grow, n.Max + grow, bestT, out _)) continue;
            if (n.Count > 0)
            {
                for (var i = n.Start; i < n.Start + n.Count; i++)
                {
                    var tri = _order[i];
                    var a = v[corners[i * 3]];
                    var e1 = v[corners[i * 3 + 1]] - a;
                    var e2 = v[corners[i * 3 + 2]] - a;
                    var p = Vector3.Cross(d, e2);
                    var det = Vector3.Dot(e1, p);
                    // det > 0: the ray meets the face from its front (clockwise as seen).
                    if (backfaces ? MathF.Abs(det) < 1e-12f : det < 1e-12f) continue;
                    var invDet = 1f / det;
                    var s = o - a;
                    var u = Vector3.Dot(s, p) * invDet;
                    if (u < 0f || u > 1f) continue;
                    var q = Vector3.Cross(s, e1);
                    var vv = Vector3.Dot(d, q) * invDet;
                    if (vv < 0f || u + vv > 1f) continue;
                    var t = Vector3.Dot(e2, q) * invDet;
                    if (t < 0f || t > bestT) continue;
                    if (t == bestT && bestTri >= 0 && tri > bestTri) continue;
                    bestT = t; bestTri = tri; bestU = u; bestV = vv;
                }
                continue;
            }
            if (sp + 2 > stack.Length) { var bigger = new int[stack.Length * 2]; stack.CopyTo(bigger); stack = bigger; }
            // Visit the nearer child first so the far one is often pruned.
            var l = n.Start;
            var r = n.Start + 1;
            Bounds.RaySlab(o, inv, _nodes[l].Min - grow, _nodes[l].Max + grow, bestT, out var tl);
            Bounds.RaySlab(o, inv, _nodes[r].Min - grow, _nodes[r].Max + grow, bestT, out var tr);
            if (tl <= tr) { stack[sp++] = r; stack[sp++] = l; }
            else { stack[sp++] = l; stack[sp++] = r; }
        }
        return bestTri >= 0;
    }
}
