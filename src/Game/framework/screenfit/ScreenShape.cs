using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>The two screen shapes the layout adapts to, from the screen's size in pixels.</summary>
public static class ScreenShape
{
    /// <summary>Height below this many widths: tablet proportions (1536 x 2048 is one, 1080 x 1920 is not).</summary>
    public const float TabletHeightPerWidth = 1.6777778f;

    /// <summary>Width above this share of the height: a wide screen.</summary>
    public const float WideWidthPerHeight = 0.65f;

    public static bool IsTablet(float width, float height) => height / width < TabletHeightPerWidth;

    public static bool IsWide(float width, float height) => width / height > WideWidthPerHeight;

    public static bool IsTablet() => IsTablet(Screen.Width, Screen.Height);

    public static bool IsWide() => IsWide(Screen.Width, Screen.Height);
}
