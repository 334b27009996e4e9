/*
 * Tests textures, PNG and JPEG coding, render texture read-back and sprites, with texture row 0 at
 * the bottom. Marked paints pictures whose top and bottom rows differ, so a flipped picture shows
 * up as red and blue changing places. The tests that draw open a HeadlessHost first. Read-back
 * goes through the static RenderTexture.Active, which is set before ReadPixels and put back to
 * null afterwards. SpriteRendererTests steps one frame and inspects the draw the headless device
 * recorded.
 */
using System.Numerics;
using StbImageWriteSharp;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Rendering;

public class TextureTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>A texture whose top row is red, bottom row blue and every other pixel a unique half-transparent colour.</summary>
    private static Texture2D Marked(int w, int h, TextureFormat format = TextureFormat.RGBA32)
    {
        var t = new Texture2D(w, h, format);
        var px = new Color32[w * h];
        // The steps of 20 keep the colours distinct and within a byte up to index 12 (240), enough
        // for the small sizes used here.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                px[y * w + x] = y == h - 1 ? Red : y == 0 ? Blue : new Color32((byte)(x * 20), (byte)(y * 20), 77, 128);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.ARGB32)]
    [InlineData(TextureFormat.RGB24)]
    public void Png_encode_and_decode_round_trip(TextureFormat format)
    {
        var source = Marked(7, 5, format);
        var png = source.EncodeToPNG();
        // Starts at another size on purpose: the 7 x 5 checked below can only come from LoadImage
        // resizing it.
        var back = new Texture2D(2, 2, format);
        Assert.True(back.LoadImage(png));
        Assert.Equal((7, 5), (back.Width, back.Height));
        // Compared with what the source texture holds, not with the painted array, because RGB24
        // does not keep the alpha of 128.
        Assert.Equal(source.GetPixels32(), back.GetPixels32());
        if (format == TextureFormat.RGB24) Assert.All(back.GetPixels32(), p => Assert.Equal(255, p.A));
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(3, 7, false)]
    [InlineData(257, 33, true)]
    [InlineData(64, 64, false)]
    public void Png_files_are_well_formed_and_keep_every_pixel_of_noisy_and_flat_pictures(int w, int h, bool alpha)
    {
        // Seeded from the size, so each case gets the same noise on every run.
        var random = new Random(w * 1000 + h);
        var pixels = new Color32[w * h];
        for (var i = 0; i < pixels.Length; i++)
        {
            // Noise in the left half, flat runs and gradients in the right: every row filter gets its turn.
            var x = i % w;
            // Integer division decides the split: width 3 has one noisy column, and width 1 has
            // none, so its single pixel comes from the gradient.
            pixels[i] = x < w / 2
                ? new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), alpha ? (byte)random.Next(256) : (byte)255)
                : new Color32((byte)x, (byte)(i / w), 90, alpha ? (byte)(x * 3) : (byte)255);
        }
        var png = ImageCodec.EncodePng(w, h, pixels, alpha);

        // Every chunk's CRC holds, the header says what was written, and the file ends with its end chunk.
        var at = 8;
        var chunks = new List<string>();
        while (at < png.Length)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // The CRC covers the four type letters and the data but not the length field, hence 4
            // + length bytes starting 4 bytes in.
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            var crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(typeAndData), crc);
            chunks.Add(System.Text.Encoding.ASCII.GetString(typeAndData[..4]));
            // Length, type and CRC take 4 bytes each beside the data. The 13-byte IHDR thus moves
            // the position from 8 to 33.
            at += 12 + length;
        }
        Assert.Equal(png.Length, at);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks);
        // IHDR data begins at byte 16: width, then height at 20, bit depth at 24 and colour type
        // at 25, where 6 is RGBA and 2 is RGB.
        Assert.Equal(w, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(h, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(alpha ? 6 : 2, png[25]);

        var decoded = ImageCodec.Decode(png, out var error);
        Assert.Null(error);
        Assert.Equal(pixels, decoded!.Pixels);
    }

    [Fact]
    public void Png_rows_are_stored_top_first()
    {
        var png = Marked(4, 3).EncodeToPNG();
        // Decoded by a separate library, which returns rows in stored order, so a flip made by
        // both the engine's encoder and decoder cannot hide here.
        var raw = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((byte)255, raw.Data[0]); // first stored pixel is the top-left one: red
        Assert.Equal((byte)255, raw.Data[(2 * 4) * 4 + 2]); // first pixel of the last stored row: blue
    }

    [Fact]
    public void Jpeg_decodes_and_garbage_is_refused_without_touching_the_texture()
    {
        var rgb = new byte[16 * 16 * 3];
        // Sets only the red byte of each pixel. 200 / 255 is about 0.784, and the range checked
        // below leaves room for JPEG loss.
        for (var i = 0; i < rgb.Length; i += 3) rgb[i] = 200;
        using var jpg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, 16, 16, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpg, 95);
        var t = new Texture2D(3, 3, TextureFormat.RGB24);
        Assert.True(t.LoadImage(jpg.ToArray()));
        Assert.Equal((16, 16, TextureFormat.RGB24), (t.Width, t.Height, t.Format));
        Assert.InRange(t.GetPixel(8, 8).R, 0.74f, 0.83f);

        var logged = new List<string>();
        void OnLog(string m, string s, LogType type) { if (type == LogType.Error) logged.Add(m); }
        // The handler sits on a static event, so the finally block must take it off or it would go
        // on collecting messages from later tests.
        Log.MessageReceived += OnLog;
        try
        {
            Assert.False(t.LoadImage([1, 2, 3, 4, 5]));
            // Begins with a full PNG signature but stops before any header, so recognising the
            // signature alone is not enough to accept it.
            Assert.False(t.LoadImage([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0]));
        }
        finally { Log.MessageReceived -= OnLog; }
        // The width is still that of the JPEG loaded earlier, and each refusal logged exactly one
        // error.
        Assert.Equal(16, t.Width);
        Assert.Equal(2, logged.Count);
    }

    [Fact]
    public void Render_texture_read_back_is_the_right_way_up()
    {
        using var host = new HeadlessHost();
        var source = Marked(8, 6);
        var rt = new RenderTexture(8, 6);
        Graphics.Blit(source, rt);
        // ReadPixels takes its pixels from the active render texture, so this has to come before
        // it.
        RenderTexture.Active = rt;
        var copy = new Texture2D(8, 6, TextureFormat.RGBA32);
        copy.ReadPixels(new RectInt(0, 0, 8, 6), 0, 0);
        copy.Apply();
        RenderTexture.Active = null;
        Assert.Equal(Red, (Color32)copy.GetPixel(3, 5));
        Assert.Equal(Blue, (Color32)copy.GetPixel(3, 0));
        Assert.Equal(source.GetPixels32(), copy.GetPixels32());

        // And through PNG the top row stays on top.
        var decoded = Texture2D.FromImage(copy.EncodeToPNG())!;
        Assert.Equal(Red, (Color32)decoded.GetPixel(0, 5));
    }

    [Fact]
    public void A_camera_clears_its_render_texture_to_its_background()
    {
        using var host = new HeadlessHost();
        Assert.All(ClearGreen(viewport: null), p => Assert.Equal(new Color32(0, 255, 0, 255), p));
    }

    /// <summary>A 4x4 render texture cleared to green by a camera over the given part of it, read back.</summary>
    private static Color32[] ClearGreen(Rect? viewport)
    {
        var rt = new RenderTexture(4, 4);
        var cam = new SceneObject("snap").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 1, 0, 1);
        if (viewport is { } rect) cam.Rect = rect;
        cam.TargetTexture = rt;
        // Render is called directly, so the picture appears although the camera is disabled and no
        // frame is stepped.
        cam.Enabled = false;
        cam.Render();
        RenderTexture.Active = rt;
        var shot = new Texture2D(4, 4);
        shot.ReadPixels(new RectInt(0, 0, 4, 4), 0, 0);
        RenderTexture.Active = null;
        return shot.GetPixels32();
    }

    [Fact]
    public void A_camera_with_part_of_the_target_clears_only_its_part()
    {
        using var host = new HeadlessHost();
        // On 4 x 4 pixels this starts at column 2 and covers rows 1 and 2. The width of 1 runs
        // past the right edge and is cut there, leaving four green pixels.
        var pixels = ClearGreen(new Rect(0.5f, 0.25f, 1f, 0.5f));
        var green = new Color32(0, 255, 0, 255);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                Assert.Equal(x >= 2 && y is 1 or 2, pixels[y * 4 + x] == green);
    }

    [Fact]
    public void Pixel_access_wraps_clamps_and_filters()
    {
        // Two texels, black then white. Column 5 clamps to 1 (white), column 2 repeats to 0
        // (black), and the middle blends both to 0.5.
        var t = new Texture2D(2, 1);
        t.SetPixels([Color.Black, Color.White]);
        t.WrapMode = TextureWrapMode.Clamp;
        Assert.Equal(Color.White, t.GetPixel(5, 0));
        t.WrapMode = TextureWrapMode.Repeat;
        Assert.Equal(Color.Black, t.GetPixel(2, 0));
        Assert.Equal(0.5f, t.GetPixelBilinear(0.5f, 0.5f).R, 3);
        // Has to come last, since pixel reads throw once the texture is no longer readable.
        t.Apply(makeNoLongerReadable: true);
        Assert.False(t.IsReadable);
        Assert.Throws<InvalidOperationException>(() => t.GetPixels());
    }

    [Fact]
    public void Sprites_keep_rect_pivot_and_border_and_clamp_a_rect_outside_the_texture()
    {
        var tex = new Texture2D(64, 32);
        // Pivot 0.5 of 32 pixels is 16, and 32 pixels at 16 per unit make 2 units. With the pivot
        // on the bottom edge, the centre lies 1 unit above it.
        var s = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0), 16, border: new Vector4(4, 5, 6, 7));
        Assert.Equal(new Vector2(16, 0), s.Pivot);
        Assert.Equal(new Vector2(2, 2), s.Size);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), s.UvRect);
        Assert.Equal(new Vector4(4, 5, 6, 7), s.Border);
        Assert.Equal(new Vector3(0, 1, 0), s.Bounds.Center);
        // 48 + 32 reaches 80 in a texture 64 wide, so the width is cut to 16 while the position
        // stays.
        var clamped = Sprite.Create(tex, new Rect(48, 0, 32, 32), new Vector2(0.5f, 0.5f));
        Assert.Equal(new Rect(48, 0, 16, 32), clamped.Rect);
    }
}

public class SpriteRendererTests
{
    [Fact]
    public void A_sprite_renderer_draws_its_sprite_rect_around_the_pivot_tinted()
    {
        using var host = new HeadlessHost();
        var tex = new Texture2D(64, 32);
        // The right half of the texture, 1 x 1 unit at 32 pixels per unit. The corner pivot puts
        // the mesh at 0 to 1, and u starts at 32 / 64 = 0.5.
        var sprite = Sprite.Create(tex, new Rect(32, 0, 32, 32), new System.Numerics.Vector2(0, 0), 32);
        var r = new SceneObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = new Color(1, 0, 0, 0.5f);
        Assert.Equal(new System.Numerics.Vector2(1, 1), r.Size);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -5);
        host.Step();

        var draw = Assert.Single(((HeadlessGraphicsDevice)Graphics.Device).RenderedFrames[^1].Draws);
        Assert.Same(tex, draw.Material.MainTexture);
        Assert.Equal(new Color(1, 0, 0, 0.5f), draw.Material.Color);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 0), draw.Mesh.Bounds.Min);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 0), draw.Mesh.Bounds.Max);
        // Relies on the vertex order: index 0 is the lower left corner and index 2 the upper
        // right.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0), draw.Mesh.Uv[0]);
        Assert.Equal(new System.Numerics.Vector2(1, 1), draw.Mesh.Uv[2]);
    }
}
