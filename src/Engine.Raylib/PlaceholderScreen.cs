namespace Tintaloo.Engine.Raylib;

/// <summary>Draws the game's name while nothing else draws, so an empty window still shows it is alive.</summary>
public static class PlaceholderScreen
{
    public static IDisposable Install(GameHost host) => host.AddFrameHook(FrameStage.Render, Draw, order: 1000);

    private static void Draw()
    {
        var w = Raylib_cs.Raylib.GetScreenWidth();
        var h = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.DrawCircle(w / 2, h / 2, MathF.Min(w, h) * 0.25f, new Raylib_cs.Color(255, 140, 180, 255));
        const int size = 48;
        var textWidth = Raylib_cs.Raylib.MeasureText("Tintaloo", size);
        Raylib_cs.Raylib.DrawText("Tintaloo", (w - textWidth) / 2, h / 2 - size / 2, size, new Raylib_cs.Color(80, 40, 90, 255));
    }
}
