using Tintaloo.Engine;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>Hands the texture to the material a <see cref="SetTextureScript"/> chooses.</summary>
public sealed class CustomizeScriptLoader(DynamicAsset owner) : BaseLoader<SetTextureScript>(owner)
{
    public override void Load(bool forceLoad, bool isAutoNativeSize)
    {
        base.Load(forceLoad, isAutoNativeSize);
        var material = dataTarget?.GetMaterial(dynamicScript.materialIndex);
        material?.SetTexture(mainTextureId, dynamicScript.mainTexture);
    }
}
