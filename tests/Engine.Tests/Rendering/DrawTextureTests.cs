/*
 * Checks Graphics.DrawTexture pixel by pixel: placement and clipping, orientation and tint, and
 * blending against overwriting. Each test draws solid or tiny textures into a small render target
 * under a HeadlessHost, then reads the target back through Read. The destination rectangle counts
 * rows from the top, while the pixels read back start with the bottom row, so the expected indices
 * have to flip y.
 */
namespace Tintaloo.Engine.Tests.Rendering;

public class DrawTextureTests
{
    private static Color32[] Read(RenderTexture target) => Graphics.Device.ReadPixels(target, new RectInt(0, 0, target.Width, target.Height));

    private static Texture2D Solid(Color color, int w = 2, int h = 2)
    {
        var t = new Texture2D(w, h);
        t.Fill(color);
        t.Apply();
        return t;
    }

    [Fact]
    public void A_rectangle_counted_from_the_top_left_lands_in_the_top_rows_and_is_cut_at_the_edges()
    {
        using var host = new HeadlessHost();
        var target = new RenderTexture(8, 4);
        // Two pixels wide, hanging one pixel off the left edge, in the top row only.
        Graphics.DrawTexture(target, new Rect(-1, 0, 3, 1), Solid(Color.Red), null, blend: false);

        var px = Read(target);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 8; x++)
            {
                var painted = y == 3 && x < 2; // bottom row first: y 3 is the top row
                Assert.Equal(painted ? (Color32)Color.Red : default, px[y * 8 + x]);
            }
    }

    [Fact]
    public void The_source_keeps_its_way_up_and_is_tinted_by_the_material()
    {
        using var host = new HeadlessHost();
        var target = new RenderTexture(2, 2);
        var source = new Texture2D(1, 2);
        source.SetPixel(0, 0, Color.White); // bottom
        source.SetPixel(0, 1, Color.Blue);  // top
        source.Apply();
        var tint = new Material(Shader.Find(Shader.DrawTexture)!) { Color = Color.Green };

        Graphics.DrawTexture(target, new Rect(0, 0, 2, 2), source, tint, blend: false);

        var px = Read(target);
        Assert.Equal((Color32)Color.Green, px[0]);             // bottom row: white times green
        Assert.Equal((Color32)new Color(0, 0, 0, 1), px[2]);   // top row: blue times green
    }

    [Fact]
    public void Blending_goes_over_by_alpha_and_replacing_overwrites()
    {
        using var host = new HeadlessHost();
        var target = new RenderTexture(1, 1);
        Graphics.DrawTexture(target, new Rect(0, 0, 1, 1), Solid(Color.Blue), null, blend: false);

        Graphics.DrawTexture(target, new Rect(0, 0, 1, 1), Solid(new Color(1, 0, 0, 0.5f)), null, blend: true);
        var over = Read(target)[0];
        // Half of 255 is 127.5 for both red and blue, so the range leaves room for rounding. Alpha
        // is 0.5 + 1 × 0.5 = 1, hence exactly 255.
        Assert.InRange(over.R, 126, 129);
        Assert.InRange(over.B, 126, 129);
        Assert.Equal(255, over.A);

        // Blending a fully clear colour would leave the pixel as it was, so only a real overwrite
        // gives zero.
        Graphics.DrawTexture(target, new Rect(0, 0, 1, 1), Solid(Color.Clear), null, blend: false);
        Assert.Equal(default, Read(target)[0]);
    }
}
