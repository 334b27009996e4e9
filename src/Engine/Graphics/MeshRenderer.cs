namespace Tintaloo.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>: sub-mesh i with material slot i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    private Mesh? CurrentMesh => (_filter != null && !_filter.IsDestroyed ? _filter : _filter = GetComponent<MeshFilter>())?.SharedMesh;

    public override Bounds Bounds
    {
        get
        {
            var mesh = CurrentMesh;
            return mesh == null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    internal override void CollectDraws(Camera camera, List<DrawCall> into)
    {
        var mesh = CurrentMesh;
        if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0) return;
        var world = Transform.LocalToWorld;
        var slots = MaterialSlotCount;
        var layer = SortingLayerId;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            // Extra sub-meshes beyond the slots draw nothing; a missing material is skipped.
            if (s >= slots) break;
            var mat = DrawnMaterial(s);
            if (mat == null || mat.IsDestroyed) continue;
            into.Add(new DrawCall(mesh, s, mat, world, layer, SortingOrder));
        }
    }
}
