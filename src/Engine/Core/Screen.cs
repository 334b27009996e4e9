namespace Tintaloo.Engine;

/// <summary>The window the game draws into, as the game sees a phone's screen.</summary>
public static class Screen
{
    public static int Width => Graphics.ScreenWidth;
    public static int Height => Graphics.ScreenHeight;

    /// <summary>
    /// The part of the screen not covered by notches or system bars, in pixels from the bottom-left. A desktop window
    /// has none of them: the whole window.
    /// </summary>
    public static Rect SafeArea => new(0, 0, Width, Height);

    /// <summary>Dots per inch of the display; the desktop reports the common 96 unless a device says otherwise.</summary>
    public static float Dpi => GameHost.Current?.Devices.Find<SystemFacts>()?.Dpi ?? 96f;
}
