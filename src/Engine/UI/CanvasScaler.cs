namespace Tintaloo.Engine;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>
/// Sets its canvas's scale factor: constant, or from the screen size against a reference resolution,
/// blending (in log space) between matching the width (0) and matching the height (1).
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode = ScaleMode.ScaleWithScreenSize;
    public System.Numerics.Vector2 ReferenceResolution = new(1080, 1920);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight;
    public float ScaleFactor = 1f;
    public float ReferencePixelsPerUnit = 100f;

    internal void Apply(Canvas canvas)
    {
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
        {
            canvas.ScaleFactor = ScaleFactor;
            return;
        }
        canvas.ScaleFactor = ScaleFor(canvas.PixelRect.Width, canvas.PixelRect.Height);
    }

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        var logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
