using Tintaloo.Engine;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>
/// Puts the texture into one shared material slot of a renderer (<see cref="DynamicAsset.materialIndex"/>), under
/// the owner's texture property. The shared material changes for every renderer that uses it.
/// </summary>
public abstract class RendererLoader<T>(DynamicAsset owner) : BaseLoader<T>(owner) where T : Renderer
{
    /// <summary>A slot that already shows a texture this wide is left alone.</summary>
    private const int KeepWidth = 128;

    public override void Load(bool forceLoad, bool isAutoNativeSize)
    {
        var renderer = dataTarget;
        if (renderer == null) return;
        var slots = renderer.SharedMaterials;
        var index = dynamicScript.materialIndex;
        if (index < 0 || index >= slots.Length || slots[index] is not { } material) return;
        var texture = dynamicScript.mainTexture;
        if (texture != null && ReferenceEquals(material.GetTexture(mainTextureId), texture) && texture.Width >= KeepWidth) return;
        material.SetTexture(mainTextureId, texture);
    }
}

public sealed class MeshRendererLoader(DynamicAsset owner) : RendererLoader<MeshRenderer>(owner);

public sealed class SkinnedMeshRendererLoader(DynamicAsset owner) : RendererLoader<SkinnedMeshRenderer>(owner);
