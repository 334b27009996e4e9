using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>Binds a <see cref="DynamicAsset"/>'s texture or sprite to what shows it on the same object.</summary>
public interface ILoader
{
    /// <summary>The target's position that the trim offset is added to.</summary>
    Vector2 targetPos { get; }

    void Load(bool forceLoad, bool isAutoNativeSize);

    /// <summary>
    /// The target shows the owner's texture held now (and its current sprite) as a load would leave it, so a forced
    /// load would change nothing. False when the loader cannot tell.
    /// </summary>
    bool isShowingCurrent => false;

    void SetSprite(Sprite? sprite, bool isSetNativeSize);

    void Unload();
}
