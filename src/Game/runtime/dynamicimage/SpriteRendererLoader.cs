/*
 * Shows the owner's sprite on a sprite renderer, with the trim offset applied to the owner's
 * transform instead of a UI rect. Load runs the base step, sets the sprite the owner creates, then
 * moves the transform if a sprite is shown.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>Shows the sprite on a sprite renderer.</summary>
public sealed class SpriteRendererLoader(DynamicAsset owner) : BaseLoader<SpriteRenderer>(owner)
{
    /// <summary>Sprite renderers sit in world units: 100 pixels to the unit.</summary>
    private const float UnitsPerPixel = 0.01f;

    public override Vector2 targetPos
    {
        get
        {
            var p = dynamicScript.Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    public override void Load(bool forceLoad, bool isAutoNativeSize)
    {
        base.Load(forceLoad, isAutoNativeSize);
        var renderer = dataTarget;
        if (renderer == null) return;
        SetSprite(dynamicScript.CreateSprite(forceLoad), isAutoNativeSize);
        if (renderer.Sprite != null && TrimOffsetApplies)
        {
            var t = dynamicScript.Transform;
            // The factor turns pixels into world units: a trim offset of 50 pixels moves the
            // object by 0.5.
            var moved = OffsetPosition(UnitsPerPixel);
            t.LocalPosition = new Vector3(moved, t.LocalPosition.Z);
        }
    }

    public override bool isShowingCurrent =>
        LeavesLayoutAlone && dataTarget is { Sprite: { } shown } && ReferenceEquals(shown, dynamicScript.currentSprite);

    public override void SetSprite(Sprite? sprite, bool isSetNativeSize)
    {
        var renderer = dataTarget;
        if (renderer == null) return;
        // The size is read before the sprite is assigned and put back after, so a swap cannot
        // change it.
        var size = renderer.Size;
        renderer.Sprite = sprite;
        renderer.Size = size;
        // Native size means a local scale of one here; the renderer's size stays as it was.
        if (sprite != null && isSetNativeSize) dynamicScript.Transform.LocalScale = Vector3.One;
    }
}
