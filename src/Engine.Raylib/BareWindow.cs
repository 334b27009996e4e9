using Raylib_cs;

namespace Tintaloo.Engine.Raylib;

/// <summary>
/// A window of the drawing library with nothing of the engine in it, opened the way the host opens its own: the
/// reference the game's launch time is measured against.
/// </summary>
public static class BareWindow
{
    /// <summary>
    /// Opens the window titled <paramref name="title"/>, draws one cleared frame, calls <paramref name="drawn"/> with the
    /// <see cref="System.Diagnostics.Stopwatch"/> timestamp of that moment, and closes it.
    /// </summary>
    public static void DrawOneFrame(string title, Action<long> drawn)
    {
        RaylibLog.Install();
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.InitWindow(RaylibHost.DefaultWidth, RaylibHost.DefaultHeight, title);
        Raylib_cs.Raylib.SetTargetFPS(Application.TargetFrameRate);
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(250, 237, 219, 255));
        Raylib_cs.Raylib.EndDrawing();
        drawn(System.Diagnostics.Stopwatch.GetTimestamp());
        Raylib_cs.Raylib.CloseWindow();
    }
}
