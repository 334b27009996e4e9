using Tintaloo.Engine;

namespace Tintaloo.Game.Paint;

/// <summary>Paints a part by swapping its material slot; the slot array is taken once, so earlier swaps stay.</summary>
public sealed class PaintModelReplaceMat : PaintModelBase
{
    public PaintModelReplaceMat(IPaintRenderer_Base paintRenderer) : base(paintRenderer) =>
        mMaterialArray = paintRenderer.GetMaterials();

    public int SlotCount => mMaterialArray.Length;

    public bool PaintModelByIndex(int index, Material? material)
    {
        if (index < 0 || index >= mMaterialArray.Length || material == null) return false;
        ReplaceMat(index, material);
        return true;
    }

    public override bool PaintModelByRaycast(RaycastHit hit, Material? material)
    {
        var part = GetSubMeshIndex(hit);
        if (part == -1) return false;
        return PaintModelByIndex(part, material);
    }

    /// <summary>Puts the material into the slot and gives the whole array back to the renderer.</summary>
    public void ReplaceMat(int index, Material? material)
    {
        if (material == null || (uint)index >= (uint)mMaterialArray.Length) return;
        mMaterialArray[index] = material;
        mPaintRenderer.SetMaterials((Material?[])mMaterialArray.Clone());
    }

    /// <summary>The material now in the slot; null past the slots.</summary>
    public Material? MaterialAt(int index) => (uint)index < (uint)mMaterialArray.Length ? mMaterialArray[index] : null;
}
