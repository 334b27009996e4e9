using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Helpers;

public static partial class EngineHelper
{
    /// <summary>A fully saturated colour of the hue (degrees, its size taken modulo 360) with the given alpha.</summary>
    public static Color Hue2RGB(int hue, float alpha)
    {
        var h = (int)(Math.Abs((long)hue) % 360);
        var f = h % 60 / 60f;
        return (h / 60) switch
        {
            0 => new Color(1, f, 0, alpha),
            1 => new Color(1 - f, 1, 0, alpha),
            2 => new Color(0, 1, f, alpha),
            3 => new Color(0, 1 - f, 1, alpha),
            4 => new Color(f, 0, 1, alpha),
            _ => new Color(1, 0, 1 - f, alpha),
        };
    }

    /// <summary>The hue of a colour in degrees (0 for greys).</summary>
    public static float RGB2Hue(Color color)
    {
        float r = color.R, g = color.G, b = color.B;
        var max = MathF.Max(r, MathF.Max(g, b));
        var d = max - MathF.Min(r, MathF.Min(g, b));
        if (r >= g && r >= b)
        {
            if (d == 0) return 0f;
            return g >= b ? 60f * (g - b) / d : 60f * (g - b) / d + 360f;
        }
        if (g >= b) return 60f * (b - r) / d + 120f;
        return 60f * (r - g) / d + 240f;
    }
}
