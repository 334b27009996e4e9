using Tintaloo.Engine;

namespace Tintaloo.RenderProbe;

/// <summary>
/// Draws textures into rectangles of a 64x32 render texture through the device and writes it as "rectangles.png":
/// a green cover over the whole board, a red 16x8 block at the top-left corner (replacing), and a half-transparent
/// blue 16x8 block at (32,16) from the top-left (blended over the green).
/// </summary>
public static class RectangleDrawProbe
{
    public static void Write(string dir)
    {
        var board = new RenderTexture(64, 32);
        var cover = new Material(Shader.Find(Shader.CoverDest)!) { Color = new Color(0, 1, 0, 1) };
        Graphics.DrawTexture(board, new Rect(0, 0, 64, 32), Texture2D.WhiteTexture, cover, blend: false);
        var red = new Texture2D(2, 2);
        red.Fill(new Color(1, 0, 0, 1));
        red.Apply();
        Graphics.DrawTexture(board, new Rect(0, 0, 16, 8), red, null, blend: false);
        var halfBlue = new Material(Shader.Find(Shader.DrawTexture)!) { Color = new Color(0, 0, 1, 0.5f) };
        Graphics.DrawTexture(board, new Rect(32, 16, 16, 8), Texture2D.WhiteTexture, halfBlue, blend: true);

        RenderTexture.Active = board;
        var shot = new Texture2D(board.Width, board.Height, TextureFormat.RGBA32);
        shot.ReadPixels(new RectInt(0, 0, board.Width, board.Height), 0, 0);
        RenderTexture.Active = null;
        File.WriteAllBytes(Path.Combine(dir, "rectangles.png"), shot.EncodeToPNG());
    }
}
