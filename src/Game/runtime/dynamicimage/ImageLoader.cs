/*
 * Puts the owner's sprite on a UI image and, on request, sizes the image to it. Load runs the base
 * step, has the owner create the sprite, hands it to SetSprite for display and sizing, and only
 * then applies the trim offset to the rect's position.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>Shows the sprite on a UI image.</summary>
public sealed class ImageLoader(DynamicAsset owner) : BaseLoader<Image>(owner)
{
    public override Vector2 targetPos => dataTarget?.RectTransform?.AnchoredPosition ?? Vector2.Zero;

    public override void Load(bool forceLoad, bool isAutoNativeSize)
    {
        base.Load(forceLoad, isAutoNativeSize);
        var image = dataTarget;
        if (image == null) return;
        SetSprite(dynamicScript.CreateSprite(forceLoad), isAutoNativeSize);
        if (image.Sprite != null && TrimOffsetApplies && image.RectTransform is { } rt)
            rt.AnchoredPosition = OffsetPosition(1f);
    }

    public override bool isShowingCurrent =>
        LeavesLayoutAlone && dataTarget is { Sprite: { } shown } && ReferenceEquals(shown, dynamicScript.currentSprite);

    public override void SetSprite(Sprite? sprite, bool isSetNativeSize)
    {
        var image = dataTarget;
        if (image == null) return;
        image.Sprite = sprite;
        if (sprite == null || !isSetNativeSize) return;
        if (!dynamicScript.useOriginSize)
        {
            image.SetNativeSize();
            return;
        }
        var info = dynamicScript.CurrentSpriteInfo();
        if (info == null || image.RectTransform is not { } rt) return;
        var canvasPpu = image.Canvas?.ReferencePixelsPerUnit ?? 100f;
        // With both anchors at one point, SizeDelta is the rect's full size, not a difference from
        // its parent's.
        rt.AnchorMax = rt.AnchorMin;
        // An origin width of 300 at 200 pixels per unit, with a canvas value of 100, gives 300 /
        // (200 / 100) = 150.
        rt.SizeDelta = new Vector2(info.originWidth, info.originHeight) / (info.pixelsPerUnit / canvasPpu);
    }
}
