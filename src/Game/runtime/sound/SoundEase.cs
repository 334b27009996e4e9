namespace Tintaloo.Runtime.Sound;

/// <summary>The shapes a volume fade can take.</summary>
public enum SoundEase
{
    Linear,
    OutCubic,
    InCubic,
    OutQuint,
    InQuint,
    InOutQuad,
    InOutQuart,
}

/// <summary>The standard easing functions: progress 0..1 in, eased progress 0..1 out.</summary>
public static class SoundEases
{
    /// <summary>The ease a sound definition names by number: 2 to 7, anything else linear.</summary>
    public static SoundEase FromCurveId(int id) => id switch
    {
        2 => SoundEase.OutCubic,
        3 => SoundEase.InCubic,
        4 => SoundEase.OutQuint,
        5 => SoundEase.InQuint,
        6 => SoundEase.InOutQuad,
        7 => SoundEase.InOutQuart,
        _ => SoundEase.Linear,
    };

    public static float Evaluate(SoundEase ease, float t)
    {
        t = float.IsNaN(t) ? 1f : Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            SoundEase.OutCubic => 1 - Cube(1 - t),
            SoundEase.InCubic => Cube(t),
            SoundEase.OutQuint => 1 - Quint(1 - t),
            SoundEase.InQuint => Quint(t),
            SoundEase.InOutQuad => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
            SoundEase.InOutQuart => t < 0.5f ? 8 * t * t * t * t : 1 - 8 * Quart(1 - t),
            _ => t,
        };
    }

    private static float Cube(float x) => x * x * x;
    private static float Quart(float x) => x * x * x * x;
    private static float Quint(float x) => x * x * x * x * x;
}
