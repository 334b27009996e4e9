using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>On tablet proportions the object is drawn at three quarters of its authored scale.</summary>
public sealed class GameIpadScaler : Component
{
    public const float TabletScale = 0.75f;

    protected override void Awake()
    {
        if (ScreenShape.IsTablet()) Transform.LocalScale *= TabletScale;
    }
}
