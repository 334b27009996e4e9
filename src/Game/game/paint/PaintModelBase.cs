using Tintaloo.Engine;

namespace Tintaloo.Game.Paint;

/// <summary>A model bound for painting: its renderer and the working copy of its material slots.</summary>
public abstract class PaintModelBase
{
    protected Material?[] mMaterialArray = [];
    protected readonly IPaintRenderer_Base mPaintRenderer;

    protected PaintModelBase(IPaintRenderer_Base paintRenderer) => mPaintRenderer = paintRenderer;

    public abstract bool PaintModelByRaycast(RaycastHit hit, Material? material);

    /// <summary>The part a ray hit touched: the sub-mesh holding the hit triangle's first index.</summary>
    public int GetSubMeshIndex(RaycastHit hit) => GetSubMeshIndex(hit.TriangleIndex * 3);

    /// <summary>The first sub-mesh whose index range [start, start + count) holds the position; -1 when none does.</summary>
    public int GetSubMeshIndex(int indexPosition)
    {
        var mesh = mPaintRenderer.GetSharedMesh();
        if (mesh == null || indexPosition < 0) return -1;
        for (var i = 0; i < mesh.SubMeshCount; i++)
        {
            var sub = mesh.GetSubMesh(i);
            if (indexPosition >= sub.IndexStart && indexPosition < sub.IndexStart + sub.IndexCount) return i;
        }
        return -1;
    }
}
