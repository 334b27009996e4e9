/*
 * Shows the owner's main texture on a UI raw image without creating a sprite. Load assigns the
 * texture even when it is null, which clears the image; sizing and then the trim offset follow
 * only for a real texture.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.DynamicImage;

/// <summary>Shows the whole texture on a UI raw image.</summary>
public sealed class RawImageLoader(DynamicAsset owner) : BaseLoader<RawImage>(owner)
{
    public override Vector2 targetPos => dataTarget?.RectTransform?.AnchoredPosition ?? Vector2.Zero;

    public override bool isShowingCurrent =>
        LeavesLayoutAlone && dynamicScript.mainTexture is { } texture && dataTarget is { } raw && ReferenceEquals(raw.Texture, texture);

    public override void Load(bool forceLoad, bool isAutoNativeSize)
    {
        base.Load(forceLoad, isAutoNativeSize);
        var raw = dataTarget;
        if (raw == null) return;
        var texture = dynamicScript.mainTexture;
        raw.Texture = texture;
        if (isAutoNativeSize && texture != null && raw.RectTransform is { } rt)
        {
            var info = dynamicScript.CurrentSpriteInfo();
            if (info != null && dynamicScript.useOriginSize)
            {
                rt.AnchorMax = rt.AnchorMin;
                // The UV rect reduces the origin size to the part shown: 0.5 of a width of 400
                // gives 200, which at 200 pixels per unit becomes 200 * 100 / 200 = 100.
                var size = new Vector2(MathF.Round(raw.UvRect.Width * info.originWidth), MathF.Round(raw.UvRect.Height * info.originHeight));
                rt.SizeDelta = size * 100f / info.pixelsPerUnit;
            }
            else
            {
                raw.SetNativeSize();
                // Scales the size left by SetNativeSize, so that call must come first; otherwise
                // repeated loads would shrink or grow the previous result.
                if (info != null) rt.SizeDelta *= 100f / info.pixelsPerUnit;
            }
        }
        if (raw.Texture != null && TrimOffsetApplies && raw.RectTransform is { } moved)
            moved.AnchoredPosition = OffsetPosition(1f);
    }
}
