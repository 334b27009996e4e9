/*
 * Exercises the static splash: a camera and a textured quad that cover the screen until Hide fades
 * them out. Each test writes pictures into a temporary folder that stands for the packaged assets,
 * starts a host on it with a chosen screen size, calls Show and then inspects
 * StaticSplash.Current. The order matters, since both the choice of picture and the quad's scale
 * depend on the screen size and on the files present. The last test serves the picture over HTTP
 * instead of from the folder.
 */
using System.Net;
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Runtime.Base;

public class StaticSplashTests : IDisposable
{
    private readonly string _packaged = Directory.CreateTempSubdirectory("tintaloo-splash-").FullName;

    public void Dispose() => Directory.Delete(_packaged, true);

    private static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        t.Fill(Color.Green);
        return t.EncodeToPNG();
    }

    /// <summary>
    /// The subfolder matches the name the tests pass to Show, so a file is only found if it is
    /// written here before that call.
    /// </summary>
    private void Picture(string file, int w, int h)
    {
        Directory.CreateDirectory(Path.Combine(_packaged, "Splash"));
        File.WriteAllBytes(Path.Combine(_packaged, "Splash", file), Png(w, h));
    }

    /// <summary>
    /// The graphics device is reached through a static property, so the host has to exist before
    /// the screen size can be set. Passing packaged replaces the folder, which is how an address
    /// gets in.
    /// </summary>
    private HeadlessHost Host(int screenW = 540, int screenH = 960, string? packaged = null)
    {
        var host = new HeadlessHost(HeadlessHost.TempOptions(packaged ?? _packaged));
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(screenW, screenH);
        return host;
    }

    /// <summary>Visible width and height one unit in front of a 60-degree camera.</summary>
    private static Vector2 Visible(int screenW, int screenH)
    {
        // Half of 60 degrees is π/6, so the height is 2 × tan 30° ≈ 1.155. On a 540 x 960 screen
        // the width is then 1.155 × 0.5625 ≈ 0.650.
        var h = 2f * MathF.Tan(MathF.PI / 6f);
        return new Vector2(h * screenW / screenH, h);
    }

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 1e-3f, expected + 1e-3f);

    [Fact]
    public void Show_sets_up_a_persistent_depth_99_camera_with_the_quad_one_unit_in_front()
    {
        using var host = Host();
        StaticSplash.Show("Splash");
        var splash = StaticSplash.Current!;

        Assert.Equal(StaticSplash.ObjectName, splash.SceneObject.Name);
        Assert.True(splash.SceneObject.IsPersistent);
        Assert.Equal(new Vector3(1000, 1000, 1000), splash.Transform.Position);
        Assert.Equal((CameraClearFlags.Depth, 99f), (splash.SplashCamera!.ClearFlags, splash.SplashCamera.Depth));
        var quad = splash.Quad!;
        Assert.Equal(StaticSplash.QuadName, quad.Name);
        Assert.Same(splash.Transform, quad.Transform.Parent);
        // One unit in front is the distance Visible calculates for, so the scales checked in the
        // other tests hold only at this position.
        Assert.Equal(new Vector3(0, 0, 1), quad.Transform.LocalPosition);
        Assert.Equal(Shader.PlainColor, splash.QuadMaterial!.Shader.Name);
    }

    [Fact]
    public void Show_twice_logs_the_error_and_keeps_the_first_and_Hide_without_Show_logs_its_error()
    {
        using var host = Host();
        using var log = new LogCapture();
        // Hide has to come before the first Show here, while there is no current splash to act on.
        StaticSplash.Hide();
        Assert.Contains("需要先调用StaticSplash.Show", log.Of(LogType.Error));

        StaticSplash.Show("Splash");
        var first = StaticSplash.Current;
        StaticSplash.Show("Other");

        Assert.Contains("仅能存在一个静态Splash!", log.Of(LogType.Error));
        Assert.Same(first, StaticSplash.Current);
        // Comparing Current alone would not reveal an extra object left in the scene by the
        // refused Show.
        Assert.Single(SceneObject.FindObjectsOfType<StaticSplash>());
    }

    [Fact]
    public void A_missing_picture_leaves_the_quad_over_the_whole_view_in_the_material_colour()
    {
        using var host = Host();
        StaticSplash.Show("Nowhere");
        var splash = StaticSplash.Current!;

        var scale = splash.Quad!.Transform.LocalScale;
        var visible = Visible(540, 960);
        Near(visible.X, scale.X);
        Near(visible.Y, scale.Y);
        Assert.Null(splash.Picture);
        Assert.Null(splash.QuadMaterial!.MainTexture);
    }

    [Theory]
    // A 1024 x 768 landscape picture on a 1920 x 1080 screen fills the width and is cut at the top and bottom.
    [InlineData(1920, 1080, true)]
    // A square picture on a 540 x 960 screen fills the height and is cut at the sides.
    [InlineData(540, 960, false)]
    public void The_picture_for_the_screen_shape_covers_the_whole_view(int screenW, int screenH, bool landscape)
    {
        // The two files differ in size, so the size of the loaded picture tells which one was
        // chosen.
        Picture("Default-Landscape.png", 1024, 768);
        Picture("Default-Portrait.png", 400, 400);
        using var host = Host(screenW, screenH);
        StaticSplash.Show("Splash");
        var splash = StaticSplash.Current!;

        var picture = splash.Picture!;
        Assert.Equal(landscape ? (1024, 768) : (400, 400), (picture.Width, picture.Height));
        Assert.Same(picture, splash.QuadMaterial!.MainTexture);
        var scale = splash.Quad!.Transform.LocalScale;
        var visible = Visible(screenW, screenH);
        // On 1920 x 1080 the view is about 2.053 x 1.155; a 4:3 picture as wide as that is 1.540
        // high and overflows vertically. On 540 x 960 a square 1.155 high is wider than the 0.650
        // view.
        if (landscape)
        {
            Near(visible.X, scale.X);
            Assert.True(scale.Y > visible.Y);
        }
        else
        {
            Near(visible.Y, scale.Y);
            Assert.True(scale.X > visible.X);
        }
        // The quad keeps the picture's proportions, so the picture is cropped but not stretched.
        Near(picture.Width / (float)picture.Height, scale.X / scale.Y);
    }

    [Fact]
    public void Hide_fades_after_a_short_delay_and_destroys_the_splash_while_a_new_one_may_show()
    {
        Picture("Default-Portrait.png", 10, 20);
        using var host = Host();
        StaticSplash.Show("Splash");
        // The references are taken before Hide, because Current is null straight afterwards while
        // the old splash is still fading.
        var old = StaticSplash.Current!;
        var material = old.QuadMaterial!;
        var picture = old.Picture!;

        StaticSplash.Hide();
        Assert.Null(StaticSplash.Current);
        StaticSplash.Show("Splash");
        Assert.NotSame(old, StaticSplash.Current);

        // The fade starts 0.15 s after Hide: at 0.1 s alpha is still 1, and at 0.3 s it is about
        // half. It ends at 0.45 s, so the clock is past it at 0.5 s, and one more frame runs
        // before the destruction is checked.
        host.Step(0.1f);
        Assert.Equal(1f, material.Color.A);
        host.Step(0.2f); // 0.15 s into the 0.3 s fade
        Assert.InRange(material.Color.A, 0.45f, 0.55f);
        host.Step(0.2f);
        host.Step();
        Assert.True(old.SceneObject.IsDestroyed);
        Assert.True(picture.IsDestroyed);
        // The old splash takes only its own object and picture with it; the one shown during the
        // fade stays.
        Assert.True(StaticSplash.Current!.SceneObject.Exists());
    }

    [Fact]
    public void A_picture_at_an_address_arrives_in_the_background_without_holding_up_Show()
    {
        // With a count of zero the server holds its reply until Release, so the checks right after
        // Show run while the picture cannot have arrived. It is declared before the server and is
        // therefore disposed after it.
        using var answer = new SemaphoreSlim(0);
        var png = Png(300, 100);
        using var server = new Tintaloo.Engine.Tests.Content.LoopbackServer(async ctx =>
        {
            // The time limit lets the handler finish even if an assertion fails before Release is
            // reached.
            await answer.WaitAsync(TimeSpan.FromSeconds(10));
            if (ctx.Request.Url!.AbsolutePath != "/Splash/Default-Portrait.png") { ctx.Response.StatusCode = 404; return; }
            await ctx.Response.OutputStream.WriteAsync(png);
        });
        using var host = Host(packaged: server.Url(""));
        var visible = Visible(540, 960);
        using var log = new LogCapture();

        StaticSplash.Show("Splash");
        var splash = StaticSplash.Current!;
        Assert.Null(splash.Picture);
        // Until the picture arrives the quad fills the view exactly, as it does when there is no
        // picture.
        Near(visible.X, splash.Quad!.Transform.LocalScale.X);

        answer.Release();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The reply comes in real time on another thread, so the loop sleeps and steps the host
        // until the picture is taken up. After 60 s it gives up, and the assertion below shows the
        // log.
        while (splash.Picture == null && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(2);
            host.Step();
        }
        Assert.True(splash.Picture != null, string.Join("\n", log.Messages.Select(m => m.Text)));
        Assert.Equal((300, 100), (splash.Picture!.Width, splash.Picture.Height));
        // A 3:1 picture is wider in shape than the screen, so the height fits exactly and the
        // sides overflow.
        Near(visible.Y, splash.Quad.Transform.LocalScale.Y);
    }
}
