using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>On tablet proportions the canvas scaler of the object matches the screen's height; elsewhere it stays as authored.</summary>
public sealed class IpadCanvasScalerMatchHeight : Component
{
    protected override void Awake()
    {
        if (!ScreenShape.IsTablet()) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null) scaler.MatchWidthOrHeight = 1f;
    }
}
