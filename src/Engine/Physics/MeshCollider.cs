using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// A collider made of a mesh's triangles (shared with the mesh, not copied). It follows vertex edits: the next ray
/// cast after a change refits its bounding volumes. Rays hit front faces only (clockwise as seen).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _meshSet;
    private TriangleTree? _tree;

    /// <summary>The mesh tested; by default the object's mesh filter's mesh.</summary>
    [SerializeField]
    public Mesh? SharedMesh
    {
        get
        {
            if (!_meshSet)
            {
                var filter = GetComponent<MeshFilter>();
                if (filter?.SharedMesh != null) { _mesh = filter.SharedMesh; _meshSet = true; }
            }
            return _mesh;
        }
        set { _mesh = value; _meshSet = true; _tree = null; }
    }

    /// <summary>Kept for callers that ask; hits are always against the exact triangles.</summary>
    public bool Convex { get; set; }

    public override Bounds Bounds
    {
        get
        {
            var m = SharedMesh;
            if (m == null) return new Bounds(Transform.Position, default);
            return Tree(m).RootBounds.Transformed(Transform.LocalToWorld);
        }
    }

    /// <summary>Builds the triangle tree while the scene starts rather than on the first tap.</summary>
    protected internal override void Start()
    {
        var mesh = SharedMesh;
        if (mesh != null && !mesh.IsDestroyed) Tree(mesh);
    }

    private TriangleTree Tree(Mesh mesh)
    {
        if (_tree == null || _tree.Mesh != mesh) _tree = new TriangleTree(mesh);
        _tree.Refresh();
        return _tree;
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var mesh = SharedMesh;
        if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0) return false;
        var tree = Tree(mesh);
        var (o, d) = ToLocal(ray);
        if (!tree.Raycast(o, d, maxDistance, out var t, out var tri, out var u, out var v)) return false;
        var idx = mesh.IndexData;
        int a = idx[tri * 3], b = idx[tri * 3 + 1], c = idx[tri * 3 + 2];
        var verts = mesh.Vertices;
        var faceNormal = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        var w = 1f - u - v;
        var uv = Vector2.Zero;
        if (mesh.HasUv)
        {
            var uvs = mesh.Uv;
            uv = uvs[a] * w + uvs[b] * u + uvs[c] * v;
        }
        hit = new RaycastHit
        {
            Point = ray.GetPoint(t),
            Normal = NormalToWorld(faceNormal),
            Distance = t,
            TriangleIndex = tri,
            SubMeshIndex = mesh.SubMeshOfTriangle(tri),
            BarycentricCoordinate = new Vector3(w, u, v),
            TextureCoord = uv,
            Collider = this,
        };
        return true;
    }
}
