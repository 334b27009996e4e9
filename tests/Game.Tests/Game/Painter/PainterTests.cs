/*
 * Exercises the brush painter at two levels: AddToStroke for where stamps fall, and Draw for the
 * pixels they leave. Canvas builds a painter with test settings and steps the host so that it
 * starts; Pixel then reads single pixels back from its render textures. Colour, scratch and
 * pattern strokes gather in tempLayer and reach the canvas texture when the colour or mode
 * changes, while erasing acts on the canvas directly. Checks that follow such a change therefore
 * need a host step first.
 */
using System.Numerics;
using Tintaloo.Engine;
namespace Tintaloo.Game.Tests.Game.Painter;

// The painter's class shares its name with the colouring parts' namespace.
using Paint = Tintaloo.Game.Painter.Paint;

/// <summary>
/// The brush painter on a 64x64 canvas at the origin (canvas point (x, y) is pixel (x, y), bottom row first) with an
/// 8x8 square brush: stamps along strokes and what each mode leaves in its render textures.
/// </summary>
public class PainterTests : IDisposable
{
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Yellow = new(255, 255, 0, 255);
    /// <summary>
    /// Taken from the painter's own constant, so checks for an emptied layer follow it if it
    /// changes.
    /// </summary>
    private static readonly Color32 Cleared = (Color32)Paint.ClearColor;

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Texture2D Solid(Color color, int size = 8)
    {
        var t = new Texture2D(size, size);
        t.Fill(color);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Settings are applied before the component is added, because size, mode and scratch texture
    /// are used when the painter starts. The step lets that start happen. It may be called more
    /// than once in a test; each call adds another painter to the same host.
    /// </summary>
    private Paint Canvas(Action<Paint>? settings = null)
    {
        var paint = new Paint { canvasWidth = 64, canvasHeight = 64, brushTexture = Solid(Color.White), brushColor = Color.Red };
        settings?.Invoke(paint);
        var added = (Paint)new SceneObject("Canvas").AddComponent(paint);
        _host.Step();
        return added;
    }

    /// <summary>
    /// Turns a canvas point into a world position at 100 pixels per unit with the centre at the
    /// origin: (20, 20) becomes (-0.12, -0.12, 0).
    /// </summary>
    private static Vector3 At(float x, float y) => new((x - 32) / 100f, (y - 32) / 100f, 0);

    private static Color32 Pixel(RenderTexture? rt, int x, int y) => Graphics.Device.ReadPixels(rt, new RectInt(x, y, 1, 1))[0];

    [Fact]
    public void Stamps_follow_the_spacing_and_carry_the_leftover_into_the_next_segment()
    {
        var paint = Canvas(p => p.drawSpacing = 1);

        // The first point of a stroke is stamped where it lies, with no spacing applied.
        Assert.True(paint.AddToStroke(new Vector2(10, 10)));
        Assert.Equal([new Vector2(10, 10)], paint.lastStamps);

        // 3.5 units at spacing 1 give three stamps and leave 0.5 unused.
        Assert.True(paint.AddToStroke(new Vector2(13.5f, 10)));
        Assert.Equal([11f, 12f, 13f], paint.lastStamps.Select(s => s.X));
        Assert.Equal(0.5f, paint.leftover, 4);

        // The 0.5 left over counts towards the next stamp, which therefore falls at 14, half a
        // unit into this segment. Of 2.5 units in total, two are used and 0.5 remains again.
        Assert.True(paint.AddToStroke(new Vector2(15.5f, 10)));
        Assert.Equal([14f, 15f], paint.lastStamps.Select(s => s.X));
        Assert.Equal(0.5f, paint.leftover, 4);

        // A repeated point covers no distance, so it gives no stamp and the list is emptied
        // instead of keeping the previous stamps.
        Assert.False(paint.AddToStroke(new Vector2(15.5f, 10)));
        Assert.Empty(paint.lastStamps);
    }

    /// <summary>
    /// With spacing 3, a length of 10 gives stamps at 3, 6 and 9 and leaves 1. A length of 3 with
    /// spacing 4 is too short for a stamp, so all 3 are carried over.
    /// </summary>
    [Theory]
    [InlineData(3u, 10f, new[] { 3f, 6f, 9f }, 1f)]
    [InlineData(4u, 3f, new float[0], 3f)]
    [InlineData(2u, 5f, new[] { 2f, 4f }, 1f)]
    public void A_segment_after_a_fresh_start_is_stamped_every_spacing(uint spacing, float length, float[] distances, float leftover)
    {
        var paint = Canvas(p => p.drawSpacing = spacing);
        paint.AddToStroke(Vector2.Zero);
        // lastStamps holds the stamps of the latest call only, so the one at zero is not in the
        // expected list.
        paint.AddToStroke(new Vector2(length, 0));
        Assert.Equal(distances, paint.lastStamps.Select(s => MathF.Round(s.X, 4)));
        Assert.Equal(leftover, paint.leftover, 4);
    }

    [Theory]
    [InlineData(Paint.Mode.Scratch, 0f, 0f, 0f, 1f)]
    [InlineData(Paint.Mode.ScratchCover, 0f, 0f, 0f, 1f)]
    [InlineData(Paint.Mode.Scratch, 0.2f, 0.4f, 0.6f, 0.2f)]
    [InlineData(Paint.Mode.Erase, 0f, 0f, 0f, 0f)]
    public void Scratching_turns_a_black_brush_white_and_leaves_other_colours(Paint.Mode mode, float r, float g, float b, float expectedRed)
    {
        var paint = Canvas(p => p.brushColor = new Color(r, g, b));
        paint.SetMode(mode);
        // Only the red channel is compared, which is enough to tell black (0) from white (1) and
        // from the untouched 0.2.
        Assert.Equal(expectedRed, paint.brushColor.R, 4);
    }

    [Fact]
    public void Colour_strokes_show_in_the_temporary_layer_until_a_colour_change_commits_them()
    {
        var paint = Canvas();
        paint.Draw(At(20, 20));

        Assert.Equal(Red, Pixel(paint.tempLayer, 20, 20));
        // The 8x8 brush around (20, 20) does not reach this pixel.
        Assert.Equal(0, Pixel(paint.tempLayer, 40, 40).A);
        Assert.Equal(White, Pixel(paint.GetCanvasRenderTexture(), 20, 20));

        paint.brushColor = Color.Blue;
        // Gives the painter a frame to act on the new colour; the commit to the canvas and the
        // emptying of both layers are checked after it.
        _host.Step();

        Assert.Equal(Red, Pixel(paint.GetCanvasRenderTexture(), 20, 20));
        Assert.Equal(White, Pixel(paint.GetCanvasRenderTexture(), 40, 40));
        Assert.Equal(Cleared, Pixel(paint.tempLayer, 20, 20));
        Assert.Equal(Cleared, Pixel(paint.drawLayer, 20, 20));
    }

    [Fact]
    public void Erasing_takes_the_canvas_alpha_away_under_the_brush_only()
    {
        var paint = Canvas(p => p.mode = Paint.Mode.Erase);
        paint.Draw(At(32, 32));

        Assert.Equal(0, Pixel(paint.GetCanvasRenderTexture(), 32, 32).A);
        Assert.Equal(White, Pixel(paint.GetCanvasRenderTexture(), 10, 10));
        // Nothing waits in the temporary layer: the canvas has already changed, with no commit
        // needed.
        Assert.Equal(Cleared, Pixel(paint.tempLayer, 32, 32));
    }

    [Fact]
    public void Scratching_reveals_the_scratch_texture_and_the_cover_mode_also_erases_the_canvas()
    {
        // The scratch texture has the canvas's own 64x64 size, so no resize takes place, and
        // startClearWithScratchTexture is off so that the canvas starts white. Otherwise it would
        // begin covered in green and the reveal could not be seen.
        var scratch = Canvas(p => { p.mode = Paint.Mode.Scratch; p.brushColor = Color.Black; p.scratchTexture = Solid(Color.Green, 64); p.startClearWithScratchTexture = false; });
        scratch.Draw(At(30, 30));
        Assert.Equal(Green, Pixel(scratch.tempLayer, 30, 30));
        Assert.Equal(White, Pixel(scratch.GetCanvasRenderTexture(), 30, 30));

        var cover = Canvas(p => { p.mode = Paint.Mode.ScratchCover; p.brushColor = Color.Black; p.scratchTexture = Solid(Color.Green, 64); p.startClearWithScratchTexture = false; });
        cover.Draw(At(30, 30));
        Assert.Equal(Green, Pixel(cover.tempLayer, 30, 30));
        // This is where the modes differ: plain scratching leaves the canvas opaque, the cover
        // mode takes its alpha away under the brush.
        Assert.Equal(0, Pixel(cover.GetCanvasRenderTexture(), 30, 30).A);

        // A mode change commits the temporary layer as a colour change does, filling the erased
        // spot with green and leaving the rest white.
        cover.mode = Paint.Mode.Color;
        _host.Step();
        Assert.Equal(Green, Pixel(cover.GetCanvasRenderTexture(), 30, 30));
        Assert.Equal(White, Pixel(cover.GetCanvasRenderTexture(), 50, 50));
    }

    [Fact]
    public void Pattern_stamps_cycle_through_the_textures_from_the_first_and_skip_points_off_the_canvas()
    {
        var paint = Canvas(p =>
        {
            p.mode = Paint.Mode.Pattern;
            // The points below lie 20 apart, so each segment gives exactly one stamp, at its end.
            // The white brush leaves the colours of the textures as they are.
            p.drawSpacing = 20;
            p.brushColor = Color.White;
            p.patternTextures = [Solid(Color.Blue), Solid(new Color(1, 1, 0))];
        });
        paint.Draw(At(10, 10));
        paint.Draw(At(30, 10));
        paint.Draw(At(50, 10));
        paint.Draw(At(70, 10)); // off the canvas: no stamp, the turn stays

        Assert.Equal(Blue, Pixel(paint.tempLayer, 10, 10));
        Assert.Equal(Yellow, Pixel(paint.tempLayer, 30, 10));
        Assert.Equal(Blue, Pixel(paint.tempLayer, 50, 10));
        // The three stamps used indices 0, 1 and 0. The point off the canvas did not advance the
        // index, which would otherwise be 1.
        Assert.Equal(0, paint.lastPatternIndex);
        Assert.Equal(Cleared, Pixel(paint.drawLayer, 10, 10));
    }

    [Fact]
    public void A_scratch_texture_of_another_size_resizes_the_canvas_at_start_and_covers_it()
    {
        // A 32x32 texture against the 64x64 canvas forces the resize, and the default start
        // setting fills the canvas with the texture before any stroke.
        var paint = Canvas(p => { p.scratchTexture = Solid(Color.Green, 32); p.mode = Paint.Mode.Scratch; });
        var canvas = paint.GetCanvasRenderTexture()!;
        Assert.Equal((32, 32), (canvas.Width, canvas.Height));
        Assert.Equal(Green, Pixel(canvas, 5, 5));
        var mesh = paint.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // 32 pixels at 100 per unit are 0.32 wide, so the corners lie 0.16 from the centre.
        Assert.Equal(new Vector3(-0.16f, -0.16f, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector3(0.16f, 0.16f, 0), mesh.Vertices[2]);
    }

    [Fact]
    public void Pressing_the_mouse_starts_a_new_stroke_and_debug_drawing_follows_the_pointer()
    {
        // An orthographic size of 4.8 is half the view's height, so 9.6 units span the window's
        // 960 pixels, matching the canvas's 100 pixels per unit. The camera stands back on z to
        // have the canvas in front of it.
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 4.8f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var paint = Canvas(p => { p.debugDraw = true; p.drawCamera = camera; });
        var input = HeadlessInputDevice.Of(_host);
        input.MoveTo(new Vector2(270, 480)); // the window's centre: the canvas's centre
        input.Press(new Vector2(270, 480));
        _host.Step();
        _host.Step();
        Assert.Equal(Red, Pixel(paint.tempLayer, 32, 32));
        input.Release();
        _host.Step();
        // The pointer stayed in one place, so there is no distance to carry over.
        Assert.Equal(0f, paint.leftover);
    }
}
