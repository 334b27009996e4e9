/*
 * Tests the static capture helper, which renders the main camera into a texture and keeps the
 * result as the last screenshot for saving, clipping or watermarking. The usual order is
 * SetCaptureScreenParm, then CaptureScreen, then a call that uses the result. Size, screenshot and
 * watermark state are static, so each test sets the size it relies on, and tests that need no
 * screenshot release it first. The camera clears to a known colour, which makes the expected
 * pixels exact.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Tests.Runtime.Bridge;

/// <summary>The known scene: a main camera clearing to one colour (the headless device keeps the cleared pixels).</summary>
public class CaptureHelperTests : IDisposable
{
    /// <summary>
    /// These channels are whole byte values, 51, 102 and 153, so the colour survives the trip
    /// through a PNG without rounding.
    /// </summary>
    private static readonly Color Sky = new(0.2f, 0.4f, 0.6f, 1f);
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;

    public CaptureHelperTests()
    {
        // The tests never hand the camera to the helper; the MainCamera tag marks it as the one to
        // capture.
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera = obj.AddComponent<Camera>();
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = Sky;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private static Texture2D DecodePng(string path) => Texture2D.FromImage(File.ReadAllBytes(path))!;

    /// <summary>
    /// The expected colour is converted to bytes first, and every pixel must then match with no
    /// tolerance.
    /// </summary>
    private static void AllPixels(Texture2D picture, Color expected) =>
        Assert.All(picture.GetPixels32(), p => Assert.Equal((Color32)expected, p));

    [Fact]
    public void Captures_at_screen_size_and_at_a_set_size_save_pngs_of_the_scene_at_those_sizes()
    {
        // With true the screen size is used and the vector plays no part; 540 x 960 is the host's
        // screen. With false, further down, the vector gives the size.
        ZVCaptureHelper.SetCaptureScreenParm(true, Vector2.Zero);
        var full = ZVCaptureHelper.CaptureScreen(false, -1)!;
        Assert.Equal((540, 960), (full.Width, full.Height));
        var path = ZVCaptureHelper.SaveLastScreenshot(false)!;
        Assert.Equal(ZVCaptureHelper.GetTemporaryFolderPath() + "screenshot.png", path);
        var png = DecodePng(path);
        Assert.Equal((540, 960), (png.Width, png.Height));
        AllPixels(png, Sky);

        // A smaller size (truncated to whole pixels), then a larger one: the target follows each size.
        foreach (var (size, expected) in new[] { (new Vector2(64.7f, 32.2f), (64, 32)), (new Vector2(600, 1000), (600, 1000)) })
        {
            ZVCaptureHelper.SetCaptureScreenParm(false, size);
            ZVCaptureHelper.CaptureScreen(false, -1);
            // The shots folder does not exist at first, so the save has to create it.
            var saved = Path.Combine(_host.WritableFolder, "shots", $"{expected.Item1}.png");
            Assert.True(ZVCaptureHelper.SaveLastScreenshot(saved, false));
            png = DecodePng(saved);
            Assert.Equal(expected, (png.Width, png.Height));
            AllPixels(png, Sky);
        }
    }

    /// <summary>
    /// RGB24 has no alpha channel, so its pixels read back as 255, while ARGB32 keeps the 0 the
    /// camera cleared to.
    /// </summary>
    [Theory]
    [InlineData(true, TextureFormat.ARGB32, 0)]
    [InlineData(false, TextureFormat.RGB24, 255)]
    public void A_transparent_capture_keeps_the_cleared_alpha_and_an_opaque_one_drops_it(bool transparent, TextureFormat format, byte alpha)
    {
        // Clearing with alpha 0 is what sets the two kinds apart; with an opaque background both
        // would read 255.
        _camera.BackgroundColor = Sky with { A = 0 };
        ZVCaptureHelper.SetCaptureScreenParm(false, new Vector2(8, 8));
        ZVCaptureHelper.CaptureScreen(!transparent, -1); // the other kind first: the texture is remade for this one

        var shot = ZVCaptureHelper.CaptureScreen(transparent, -1)!;

        Assert.Equal(format, shot.Format);
        Assert.Equal(alpha, shot.GetPixels32()[0].A);
    }

    [Fact]
    public void A_culling_mask_other_than_minus_one_is_used_for_the_capture_and_then_put_back()
    {
        // Puts a cube in view on the given layer. NameOf below traces a draw back to its object by
        // mesh reference, so each object needs a mesh of its own.
        static SceneObject Cube(string name, int layer)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = new Vector3(0, 0, 5);
            o.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitColor)!);
            return o;
        }
        Cube("Scenery", 0);
        Cube("Doll", 5);
        var device = (HeadlessGraphicsDevice)Graphics.Device;
        // The camera itself sees layer 0 only. A capture with layer 5 must then show the doll
        // alone, which proves that the given mask replaces the camera's mask and is not added to
        // it.
        _camera.CullingMask = 1 << 0;
        ZVCaptureHelper.SetCaptureScreenParm(false, new Vector2(16, 16));

        ZVCaptureHelper.CaptureScreen(false, 1 << 5);
        var frame = device.RenderedFrames[^1];
        // The width shows that this frame was drawn into the 16-pixel capture target and not to
        // the screen.
        Assert.Equal(16, frame.Target!.Width);
        Assert.Equal(["Doll"], frame.Draws.Select(NameOf));
        // The capture borrows the scene's own camera, so the mask and target must be back in place
        // or later frames would be drawn wrongly.
        Assert.Equal(1 << 0, _camera.CullingMask);
        Assert.Null(_camera.TargetTexture);

        // As a bit mask -1 would mean all layers, but here it means the camera's own mask, so the
        // doll on layer 5 stays out.
        ZVCaptureHelper.CaptureScreen(false, -1);
        Assert.Equal(["Scenery"], device.RenderedFrames[^1].Draws.Select(NameOf));

        string NameOf(DrawCall d) => SceneObject.FindObjectsOfType<MeshFilter>().First(f => f.SharedMesh == d.Mesh).SceneObject.Name;
    }

    [Fact]
    public void A_clip_takes_a_rectangle_of_the_last_capture_and_needs_a_capture_first()
    {
        // The screenshot is static and may be left over from another test, so it is dropped to
        // reach the state without a capture.
        ZVCaptureHelper.ReleaseLastScreenshot();
        using (var log = new LogCapture())
        {
            Assert.Null(ZVCaptureHelper.ClipCaptureScreenTexture(0, 0, 4, 4, false));
            Assert.Contains(ZVCaptureHelper.CaptureFirst, log.Of(LogType.Error));
        }

        ZVCaptureHelper.SetCaptureScreenParm(false, new Vector2(20, 10));
        _camera.BackgroundColor = Color.Blue;
        ZVCaptureHelper.CaptureScreen(false, -1);
        // Only the left half is cleared again: red beside the blue of the first capture.
        _camera.Rect = new Rect(0, 0, 0.5f, 1);
        _camera.BackgroundColor = Color.Red;
        // The target keeps its pixels between captures of the same size, so columns 0 to 9 turn
        // red and 10 to 19 stay blue.
        ZVCaptureHelper.CaptureScreen(false, -1);

        // Starting at x 8 with width 4, the clip takes columns 8 and 9 in red and 10 and 11 in
        // blue, the same in both of its rows.
        var clip = ZVCaptureHelper.ClipCaptureScreenTexture(8, 3, 4, 2, true)!;

        // The clip takes the place of the full capture, so a later save or clip works on it.
        Assert.Same(clip, ZVCaptureHelper.GetLastScreenshotTexture2D());
        Assert.Equal((4, 2, TextureFormat.RGBA32), (clip.Width, clip.Height, clip.Format));
        Color32 r = Color.Red, b = Color.Blue;
        Assert.Equal([r, r, b, b, r, r, b, b], clip.GetPixels32());
    }

    [Fact]
    public void A_picture_loaded_from_a_file_is_saved_as_an_exact_copy_and_a_missing_file_gives_null()
    {
        var picture = new Texture2D(5, 3);
        picture.Fill(Color.Green);
        var source = Path.Combine(_host.WritableFolder, "in.png");
        var bytes = picture.EncodeToPNG();
        File.WriteAllBytes(source, bytes);

        var loaded = ZVCaptureHelper.CaptureScreenFromFile(source)!;
        Assert.Equal((5, 3), (loaded.Width, loaded.Height));
        var copy = Path.Combine(_host.WritableFolder, "out", "copy.png");
        Assert.True(ZVCaptureHelper.SaveLastScreenshot(copy, false));
        // Comparing the files byte for byte is stricter than comparing pixels: the saved copy has
        // to match the source file itself.
        Assert.Equal(bytes, File.ReadAllBytes(copy));

        using var log = new LogCapture();
        Assert.Null(ZVCaptureHelper.CaptureScreenFromFile(Path.Combine(_host.WritableFolder, "missing.png")));
        Assert.NotEmpty(log.Of(LogType.Error));
        // The failed load also drops the picture loaded before it, so a later save cannot write an
        // old image by mistake.
        Assert.Null(ZVCaptureHelper.GetLastScreenshotTexture2D());
    }

    /// <summary>
    /// Neither save needs a capture. The first uses a fixed file name in the temporary folder; the
    /// second creates the missing folder and returns the path it was given.
    /// </summary>
    [Fact]
    public void Textures_save_as_png_to_the_temporary_folder_or_a_given_path()
    {
        var picture = new Texture2D(2, 2);
        picture.Fill(Color.Yellow);

        var temp = ZVCaptureHelper.SaveTextureToTemporaryFolderPath(picture)!;
        Assert.Equal(ZVCaptureHelper.GetTemporaryFolderPath() + "temptexture.png", temp);
        AllPixels(DecodePng(temp), Color.Yellow);

        var given = Path.Combine(_host.WritableFolder, "a", "b.png");
        Assert.Equal(given, ZVCaptureHelper.SaveTextureToDisk(picture, given));
        AllPixels(DecodePng(given), Color.Yellow);
    }

    [Fact]
    public void A_watermark_shows_its_template_at_the_given_depth_then_hands_over_the_recomposed_capture()
    {
        _camera.Depth = 3;
        ZVCaptureHelper.SetCaptureScreenParm(false, new Vector2(8, 8));
        ZVCaptureHelper.CaptureScreen(false, -1);
        var template = new SceneObject("Watermark");
        template.SetActive(false);
        Texture2D? handed = null;
        // The first capture was taken in the sky colour, so red pixels in the handed texture can
        // only come from a new draw.
        _camera.BackgroundColor = Color.Red; // what the second draw shows

        ZVCaptureHelper.AppendWatermarkTemplate(template, t => handed = t, 0.1f, 50);
        Assert.True(template.ActiveSelf);
        // The camera's depth is changed only while the watermark is shown; the checks at the end
        // expect the old value of 3.
        Assert.Equal(50, _camera.Depth);

        var frames = 0;
        // The test itself calls LateUpdateAppendWatermark after each frame, and without that call
        // the countdown would not finish. When the texture arrives the condition stops before the
        // increment, so frames equals the rounds run. The limit of 60 keeps a failure from looping
        // forever.
        while (handed == null && frames++ < 60)
        {
            _host.Step(0.02f);
            ZVCaptureHelper.LateUpdateAppendWatermark();
        }

        Assert.InRange(frames, 6, 7); // 0.1 s of 0.02 s frames counted down to below zero, then the compose
        Assert.Same(ZVCaptureHelper.GetLastScreenshotTexture2D(), handed);
        AllPixels(handed!, Color.Red);
        Assert.Equal(3, _camera.Depth);
        // The template is hidden again once the picture is composed, so it does not stay on the
        // screen.
        Assert.False(template.ActiveSelf);
    }

    [Fact]
    public void A_watermark_without_a_capture_is_refused_and_a_new_template_retires_the_old_one()
    {
        ZVCaptureHelper.ReleaseLastScreenshot();
        var first = new SceneObject("First");
        using (var log = new LogCapture())
        {
            var called = false;
            ZVCaptureHelper.AppendWatermarkTemplate(first, _ => called = true, 0, 10);
            // A frame and a late update are run so that a request wrongly left pending would have
            // the chance to call back.
            _host.Step();
            ZVCaptureHelper.LateUpdateAppendWatermark();
            Assert.Contains(ZVCaptureHelper.CaptureFirst, log.Of(LogType.Error));
            Assert.False(ZVCaptureHelper.WatermarkInfo.NeedAppendWatermark);
            Assert.False(called);
        }

        ZVCaptureHelper.CaptureScreen(false, -1);
        // The delay of one second keeps the first watermark pending when the second arrives. No
        // frame runs in between, so the swap must happen inside the call. A null callback is
        // accepted.
        ZVCaptureHelper.AppendWatermarkTemplate(first, null, 1, 10);
        var second = new SceneObject("Second");
        second.SetActive(false);
        ZVCaptureHelper.AppendWatermarkTemplate(second, null, 1, 10);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
    }

    [Fact]
    public void The_watermark_picture_is_the_first_child_with_an_image_or_raw_image()
    {
        var template = new SceneObject("Template");
        // This child has neither an Image nor a RawImage and must be passed over. Logo comes
        // before Badge in child order and wins although it has only a RawImage.
        new SceneObject("Frame").Transform.SetParent(template.Transform, false);
        var logo = new SceneObject("Logo");
        logo.AddComponent<RawImage>();
        logo.Transform.SetParent(template.Transform, false);
        var badge = new SceneObject("Badge");
        badge.AddComponent<Image>();
        badge.Transform.SetParent(template.Transform, false);

        // The result is the child object itself, not its texture; a template without a matching
        // child gives null.
        Assert.Same(logo, ZVCaptureHelper.GetWatermarkTemplateTexture(template));
        Assert.Null(ZVCaptureHelper.GetWatermarkTemplateTexture(new SceneObject("Empty")));
    }
}
