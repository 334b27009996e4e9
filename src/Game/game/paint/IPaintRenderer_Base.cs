using Tintaloo.Engine;

namespace Tintaloo.Game.Paint;

/// <summary>What the painter needs of a model's renderer, so skinned and plain meshes are handled alike.</summary>
public interface IPaintRenderer_Base
{
    /// <summary>The renderer's own material instances, one per slot.</summary>
    Material?[] GetMaterials();

    void SetMaterials(Material?[] materials);

    Mesh? GetSharedMesh();
}

/// <summary>A model drawn by one skinned renderer: its materials and its own mesh.</summary>
public sealed class PaintRenderer_SkinnedMesh : IPaintRenderer_Base
{
    private readonly SkinnedMeshRenderer _renderer;

    public PaintRenderer_SkinnedMesh(SkinnedMeshRenderer renderer) => _renderer = renderer;

    public Material?[] GetMaterials() => _renderer.Materials;
    public void SetMaterials(Material?[] materials) => _renderer.Materials = materials;
    public Mesh? GetSharedMesh() => _renderer.SharedMesh;
}

/// <summary>A model drawn by a mesh filter and a mesh renderer on one object.</summary>
public sealed class PaintRenderer_FilterMesh : IPaintRenderer_Base
{
    private readonly MeshFilter _filter;
    private readonly MeshRenderer? _renderer;

    public PaintRenderer_FilterMesh(MeshFilter filter, MeshRenderer? renderer)
    {
        _filter = filter;
        _renderer = renderer;
    }

    public Material?[] GetMaterials() => _renderer?.Materials ?? [];
    public void SetMaterials(Material?[] materials)
    {
        if (_renderer != null) _renderer.Materials = materials;
    }
    public Mesh? GetSharedMesh() => _filter.SharedMesh;
}
