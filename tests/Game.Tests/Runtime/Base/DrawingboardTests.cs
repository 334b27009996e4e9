/*
 * Paints on a ZVDrawingboard in a headless engine and reads pixels back to see where the stamps
 * landed. Board() builds a quad with a mesh collider, attaches the configured component and steps
 * the host once. A test then aims with RayAt or a screen point, and Pixel samples the render
 * texture at the same (u, v). The checks cover tile counting, stamp limits, wrapping, lines and
 * the life of the texture. xUnit builds a new instance for each case, so host and brush are not
 * shared between cases.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Runtime.Base;

/// <summary>A unit quad board five units in front of a camera at the origin: texture coordinate (u, v) sits at (u - 0.5, v - 0.5, 5).</summary>
public class DrawingboardTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private readonly HeadlessHost _host = new();
    private readonly Texture2D _brush;

    public DrawingboardTests()
    {
        // Plain white, so the tint alone decides the painted colour, and two pixels wide, so a
        // stamp at scale one covers two pixels across. The host already exists here because field
        // initializers run before the constructor body.
        _brush = new Texture2D(2, 2);
        _brush.Fill(Color.White);
        _brush.Apply();
    }

    public void Dispose() => _host.Dispose();

    private static SceneObject Surface(string name, float z, bool convex = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0, 0, z);
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitTexture)!);
        obj.AddComponent<MeshCollider>().Convex = convex;
        return obj;
    }

    private ZVDrawingboard Board(ZVDrawingboard settings, bool convex = false)
    {
        settings.PaintBrush ??= _brush;
        // AddComponent takes the prepared instance, so the settings are in place before the
        // component starts on the next step.
        var board = (ZVDrawingboard)Surface("Board", 5, convex).AddComponent(settings);
        _host.Step(); // start: the board is cleared
        return board;
    }

    /// <summary>
    /// Rays run parallel to z, so x and y at the hit equal those of the origin, whatever the
    /// distance.
    /// </summary>
    private static Ray RayAt(float u, float v) => new(new Vector3(u - 0.5f, v - 0.5f, 0), Vector3.UnitZ);

    private static Color32 Pixel(ZVDrawingboard board, float u, float v)
    {
        var rt = board.Board!;
        // At u = 1 the product equals the width, one past the last column, hence the clamp.
        var x = Math.Min(rt.Width - 1, (int)(u * rt.Width));
        var y = Math.Min(rt.Height - 1, (int)(v * rt.Height));
        return Graphics.Device.ReadPixels(rt, new RectInt(x, y, 1, 1))[0];
    }

    [Fact]
    public void Twenty_five_of_a_hundred_tiles_pass_a_quarter_but_not_three_tenths()
    {
        var board = Board(new ZVDrawingboard { FillTileNum = 10 });
        // Columns 2 to 6 and rows 3 to 7 make 25 tiles, all well inside the default stamp limits,
        // so no point is moved into a neighbouring tile.
        for (var x = 2; x < 7; x++)
            for (var y = 3; y < 8; y++)
            {
                Assert.True(board.DrawPoint(RayAt((x + 0.5f) / 10, (y + 0.5f) / 10), Color.Red, Vector2.One));
                board.DrawPoint(RayAt((x + 0.3f) / 10, (y + 0.6f) / 10), Color.Red, Vector2.One); // same tile again
            }

        Assert.Equal(25, board.FilledTileCount);
        // 25 of 100 is exactly 0.25, so the comparison must include equality.
        Assert.True(board.IsFinishDraw(0.25f));
        Assert.False(board.IsFinishDraw(0.3f));

        board.Clear();
        Assert.Equal(0, board.FilledTileCount);
        Assert.False(board.IsFinishDraw(0.01f));
        // The first stamp landed on this spot; after Clear it must read as the cleared colour,
        // white with zero alpha.
        Assert.Equal((Color32)new Color(1, 1, 1, 0), Pixel(board, 0.25f, 0.35f));
    }

    [Theory]
    [InlineData(256, 256, 0.25f, 0.75f)]
    [InlineData(256, 128, 0.75f, 0.25f)]
    [InlineData(100, 300, 0.4f, 0.6f)]
    public void The_brush_lands_at_the_hit_texture_coordinate_on_square_and_oblong_boards(int width, int height, float u, float v)
    {
        var board = Board(new ZVDrawingboard { TextureWith = width, TextureHeigth = height });

        Assert.True(board.DrawPoint(RayAt(u, v), Color.Red, Vector2.One));

        // The sizes differ per axis and neither u nor v is 0.5, so swapped or flipped axes would
        // put the stamp elsewhere. For 100 by 300, (0.4, 0.6) is pixel (40, 180), while the
        // vertical mirror is row 120.
        Assert.Equal(Red, Pixel(board, u, v));
        Assert.Equal((Color32)new Color(1, 1, 1, 0), Pixel(board, u, 1 - v)); // the mirror image stays clear
        Assert.Equal((Color32)new Color(1, 1, 1, 0), Pixel(board, 1 - u, v));
    }

    [Fact]
    public void A_ray_that_meets_another_object_first_still_paints_the_board()
    {
        // Stands at z = 2, between the ray origin and the board at z = 5, so taking the nearest
        // hit alone would miss the board.
        Surface("In front", 2);
        var board = Board(new ZVDrawingboard());

        Assert.True(board.DrawPoint(RayAt(0.5f, 0.5f), Color.Red, Vector2.One));
        Assert.Equal(Red, Pixel(board, 0.5f, 0.5f));
    }

    [Fact]
    public void A_convex_mesh_collider_is_never_painted()
    {
        var board = Board(new ZVDrawingboard(), convex: true);

        // The ray does meet the quad, yet the call must report failure and leave both the tile
        // count and the pixels alone.
        Assert.False(board.DrawPoint(RayAt(0.5f, 0.5f), Color.Red, Vector2.One));
        Assert.Equal(0, board.FilledTileCount);
        Assert.Equal((Color32)new Color(1, 1, 1, 0), Pixel(board, 0.5f, 0.5f));
    }

    [Theory]
    // Default limits keep stamps inside 90% of the board, one hundredth further in.
    [InlineData(false, 1f, 0.01f, 0.99f, 0.06f, 0.94f)]
    [InlineData(false, 1f, 0.5f, 0.2f, 0.5f, 0.2f)]
    // A circle of radius 0.25 pulls a far point back onto it along the same direction.
    [InlineData(true, 0.25f, 0.95f, 0.5f, 0.75f, 0.5f)]
    [InlineData(true, 0.25f, 0.6f, 0.6f, 0.6f, 0.6f)]
    public void Stamps_are_kept_inside_the_limits(bool circle, float radius, float u, float v, float expectedU, float expectedV)
    {
        var board = Board(new ZVDrawingboard { IsCircleLimit = circle, CircleLimitRadius = radius });

        Assert.True(board.DrawPoint(RayAt(u, v), Color.Red, Vector2.One));

        Assert.Equal(Red, Pixel(board, expectedU, expectedV));
        // Checked when the stamp was moved. For an unmoved point both positions are the same
        // pixel, which is rightly red. In the circle case, (0.95, 0.5) is 0.45 from the centre and
        // shrinks to 0.25, giving u = 0.75.
        if (Math.Abs(u - expectedU) > 0.02f) Assert.NotEqual(Red, Pixel(board, u, v));
    }

    [Fact]
    public void A_seamless_stamp_at_an_edge_wraps_round_to_the_other_side()
    {
        // The full limit range is needed: the default would pull the stamp in to u = 0.06, away
        // from the edge.
        var board = Board(new ZVDrawingboard { IsSeamless = true, LimitRange = Vector2.One });
        var wide = new Vector2(8, 1); // 16 pixels across, centred 2.56 pixels from the left edge

        Assert.True(board.DrawPoint(RayAt(0.01f, 0.5f), Color.Red, wide));

        Assert.Equal(Red, Pixel(board, 0f, 0.5f));
        // The stamp spans about -5.4 to 10.6 pixels, so its overhang reappears from column 250.6
        // on; u = 0.99 reads column 253.
        Assert.Equal(Red, Pixel(board, 0.99f, 0.5f));
        Assert.NotEqual(Red, Pixel(board, 0.5f, 0.5f));
    }

    [Fact]
    public void Screen_points_paint_through_the_main_camera_and_a_line_paints_gap_plus_one_points()
    {
        var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        var board = Board(new ZVDrawingboard { Linegap = 4 });
        // Projects a point of the board plane to the screen, so the screen overloads can be aimed
        // with the same (u, v) as the rays.
        Vector2 Screen(float u, float v) { var s = camera.WorldToScreenPoint(new Vector3(u - 0.5f, v - 0.5f, 5)); return new Vector2(s.X, s.Y); }

        Assert.True(board.DrawPoint(Screen(0.55f, 0.55f), Color.Red, Vector2.One));
        Assert.Equal(Red, Pixel(board, 0.55f, 0.55f));
        Assert.Equal(1, board.FilledTileCount);

        board.Clear();
        // Steps of one tile from 0.15: the points fall at 0.25, 0.35, 0.45, 0.55 and 0.65.
        board.DrawLine(Screen(0.15f, 0.15f), Screen(0.55f, 0.15f), Color.Red, Vector2.One);
        // DrawLine treats Linegap as a number of divisions: 0.4 / 4 gives a step of 0.1. The start
        // is skipped and the last point falls one step beyond the given end.
        Assert.Equal(5, board.FilledTileCount);
        Assert.Equal(Red, Pixel(board, 0.65f, 0.15f));
        Assert.NotEqual(Red, Pixel(board, 0.15f, 0.15f));

        board.Clear();
        // Gap plus one is now zero points, so the line must paint nothing.
        board.Linegap = -1;
        board.DrawLine(Screen(0.15f, 0.15f), Screen(0.55f, 0.15f), Color.Red, Vector2.One);
        Assert.Equal(0, board.FilledTileCount);
    }

    [Fact]
    public void A_segment_in_pixels_is_stamped_every_gap_and_a_gap_of_zero_stamps_once_instead_of_hanging()
    {
        var board = Board(new ZVDrawingboard { Linegap = 50 });
        var rt = board.Board!;

        // Here Linegap is a distance in pixels, unlike in DrawLine: stamps fall at 10, 60 and 110,
        // and the next, 160, lies beyond 130.
        board.RenderToTexture(rt, _brush, new Vector2(10, 100), new Vector2(130, 100), Color.Red, Vector2.One);
        // The segment's y runs opposite to the rows of ReadPixels, so y = 100 is read from row
        // 155.
        var row = Graphics.Device.ReadPixels(rt, new RectInt(0, 255 - 100, 256, 1));
        // A stamp is two pixels wide, so the filter on multiples of ten drops the second column
        // and leaves one position per stamp.
        Assert.Equal([10, 60, 110], Enumerable.Range(0, 256).Where(x => row[x] == Red && x % 10 == 0));

        board.Clear();
        board.Linegap = 0;
        board.RenderToTexture(rt, _brush, new Vector2(10, 100), new Vector2(130, 100), Color.Red, Vector2.One);
        row = Graphics.Device.ReadPixels(rt, new RectInt(0, 255 - 100, 256, 1));
        // Two red pixels are the width of a single stamp.
        Assert.Equal(2, row.Count(p => p == Red));
    }

    [Fact]
    public void The_board_becomes_the_main_texture_and_is_destroyed_with_its_object()
    {
        var board = Board(new ZVDrawingboard());
        var rt = board.Board!;
        Assert.Same(rt, board.GetComponent<Renderer>()!.Material!.MainTexture);
        Assert.Equal((256, 256, 16), (rt.Width, rt.Height, rt.DepthBits));

        EngineObject.Destroy(board.SceneObject);
        // Destroy takes effect during a later step, so the texture is checked after one.
        _host.Step();
        Assert.True(rt.IsDestroyed);
    }
}
