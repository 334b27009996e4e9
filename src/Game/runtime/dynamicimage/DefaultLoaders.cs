using Tintaloo.Engine;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>The default loader choice: by the first supported component on the object, in a fixed order.</summary>
public static class DefaultLoaders
{
    public static ILoader? Create(DynamicAsset owner)
    {
        if (owner.GetComponent<Image>() != null) return new ImageLoader(owner);
        if (owner.GetComponent<RawImage>() != null) return new RawImageLoader(owner);
        if (owner.GetComponent<MeshRenderer>() != null) return new MeshRendererLoader(owner);
        if (owner.GetComponent<SpriteRenderer>() != null) return new SpriteRendererLoader(owner);
        if (owner.GetComponent<SkinnedMeshRenderer>() != null) return new SkinnedMeshRendererLoader(owner);
        if (owner.GetComponent<SetTextureScript>() != null) return new CustomizeScriptLoader(owner);
        return null;
    }
}
