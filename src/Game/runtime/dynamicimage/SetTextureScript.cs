using Tintaloo.Engine;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>A component that decides which material a bound texture goes into; derive from it and pick the material.</summary>
public class SetTextureScript : Component
{
    public virtual Material? GetMaterial(int index) => null;

    public virtual void SetTexture(Texture? texture, int index) => GetMaterial(index)?.SetTexture("_MainTex", texture);
}
