using Tintaloo.Engine;

namespace Tintaloo.RenderProbe;

/// <summary>
/// The brush painter's shaders on the GL device, written as "paint.png" (64x32, PNG rows from the top): a white canvas
/// with its right half erased to transparent by an erase stamp; a red stroke stamped into a draw layer, turned into its
/// look by the scratch pass and committed over the canvas at the top-left 16x16 block; and the cover of a stroke's look
/// over an erased area at (32,16) from the top-left, 16x16.
/// </summary>
public static class PaintShadersProbe
{
    public static void Write(string dir)
    {
        var canvas = new RenderTexture(64, 32, 0);
        var draw = new RenderTexture(64, 32, 0);
        var temp = new RenderTexture(64, 32, 0);
        var cover = new Material(Shader.Find(PaintShaders.CoverTexture)!) { Color = Color.White };
        Graphics.Blit(Texture2D.WhiteTexture, canvas, cover);
        cover.Color = new Color(1, 1, 1, 0);
        Graphics.Blit(Texture2D.WhiteTexture, draw, cover);
        Graphics.Blit(Texture2D.WhiteTexture, temp, cover);

        var erase = new Material(Shader.Find(PaintShaders.Erase)!) { Color = Color.White };
        Graphics.DrawTexture(canvas, new Rect(32, 0, 32, 32), Texture2D.WhiteTexture, erase);

        var stamp = new Material(Shader.Find(PaintShaders.Draw)!) { Color = Color.Red };
        Graphics.DrawTexture(draw, new Rect(0, 0, 16, 16), Texture2D.WhiteTexture, stamp);
        Graphics.DrawTexture(draw, new Rect(32, 16, 16, 16), Texture2D.WhiteTexture, stamp);
        var scratch = new Material(Shader.Find(PaintShaders.Scratch)!);
        scratch.SetTexture(PaintShaders.DrawTexId, draw);
        scratch.SetTexture(PaintShaders.ScratchTexId, Texture2D.WhiteTexture);
        scratch.SetColor(PaintShaders.BrushColorId, new Color(0, 0, 1));
        Graphics.Blit(draw, temp, scratch);

        var commit = new Material(Shader.Find(PaintShaders.Canvas)!);
        commit.SetFloat(PaintShaders.BlendSrcId, (float)BlendFactor.One);
        commit.SetFloat(PaintShaders.BlendDstId, (float)BlendFactor.Zero);
        commit.SetTexture(PaintShaders.TempTexId, temp);
        Graphics.Blit(canvas, draw, commit);
        cover.Color = Color.White;
        Graphics.Blit(draw, canvas, cover);

        RenderTexture.Active = canvas;
        var shot = new Texture2D(canvas.Width, canvas.Height, TextureFormat.RGBA32);
        shot.ReadPixels(new RectInt(0, 0, canvas.Width, canvas.Height), 0, 0);
        RenderTexture.Active = null;
        File.WriteAllBytes(Path.Combine(dir, "paint.png"), shot.EncodeToPNG());
    }
}
