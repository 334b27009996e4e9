namespace Tintaloo.Engine;

/// <summary>
/// A renderer that carries its own mesh. There is no skinning: the mesh is drawn as it stands, sub-mesh i with
/// material slot i, like a <see cref="MeshRenderer"/>.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField]
    public Mesh? SharedMesh { get; set; }

    public override Bounds Bounds =>
        SharedMesh == null ? new Bounds(Transform.Position, default) : SharedMesh.Bounds.Transformed(Transform.LocalToWorld);

    internal override void CollectDraws(Camera camera, List<DrawCall> into)
    {
        var mesh = SharedMesh;
        if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0) return;
        var world = Transform.LocalToWorld;
        var slots = MaterialSlotCount;
        for (var s = 0; s < mesh.SubMeshCount && s < slots; s++)
        {
            var mat = DrawnMaterial(s);
            if (mat == null || mat.IsDestroyed) continue;
            into.Add(new DrawCall(mesh, s, mat, world, SortingLayerId, SortingOrder));
        }
    }
}
