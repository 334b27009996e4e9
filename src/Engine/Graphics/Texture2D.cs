using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// A 2D image in memory and on the graphics device. Pixel (0,0) is the bottom-left corner and pixel arrays run
/// bottom row first, the way texture coordinates run. Pixel edits reach the device on <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private static Texture2D? s_white;
    private Color32[]? _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, string name = "")
        : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive.");
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
        _pixels = new Color32[width * height];
        MarkChanged();
    }

    /// <summary>A shared 4x4 opaque white texture, the placeholder wherever a texture is missing.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (s_white == null || s_white.IsDestroyed)
            {
                s_white = new Texture2D(4, 4, TextureFormat.RGBA32, false, "White");
                s_white.Fill(new Color32(255, 255, 255, 255));
                s_white.Apply();
            }
            return s_white;
        }
    }

    public TextureFormat Format { get; private set; }
    public bool MipChain { get; }

    /// <summary>False once the CPU copy was dropped by <c>Apply(makeNoLongerReadable: true)</c>.</summary>
    public bool IsReadable => _pixels != null;

    public override long MemorySize => (long)Width * Height * BytesPerPixel(Format);

    public static int BytesPerPixel(TextureFormat format) => format == TextureFormat.RGB24 ? 3 : 4;

    /// <summary>The live pixel array, for the device and for code that fills whole images fast.</summary>
    internal Color32[]? PixelData => _pixels;

    /// <summary>Changes size and format; the pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height, TextureFormat? format = null)
    {
        if (width <= 0 || height <= 0) return false;
        Width = width;
        Height = height;
        if (format.HasValue) Format = format.Value;
        _pixels = new Color32[width * height];
        MarkChanged();
        return true;
    }

    public Color GetPixel(int x, int y)
    {
        var p = Pixels();
        x = Wrap(x, Width);
        y = Wrap(y, Height);
        return p[y * Width + x];
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Pixels()[y * Width + x] = Stored(color);
    }

    /// <summary>Bilinear sample at texture coordinates (0..1 across the image), honouring the wrap mode.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var p = Pixels();
        var fx = u * Width - 0.5f;
        var fy = v * Height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        Color At(int x, int y) => p[Wrap(y, Height) * Width + Wrap(x, Width)];
        var bottom = Color.Lerp(At(x0, y0), At(x0 + 1, y0), tx);
        var top = Color.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), tx);
        return Color.Lerp(bottom, top, ty);
    }

    public Color[] GetPixels()
    {
        var p = Pixels();
        var result = new Color[p.Length];
        for (var i = 0; i < p.Length; i++) result[i] = p[i];
        return result;
    }

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        var p = Pixels();
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (var row = 0; row < blockHeight; row++)
            for (var col = 0; col < blockWidth; col++)
                result[row * blockWidth + col] = p[(y + row) * Width + x + col];
        return result;
    }

    public Color32[] GetPixels32() => (Color32[])Pixels().Clone();

    public void SetPixels(Color[] colors)
    {
        var p = Pixels();
        if (colors.Length != p.Length) throw new ArgumentException($"Expected {p.Length} pixels, got {colors.Length}.", nameof(colors));
        for (var i = 0; i < p.Length; i++) p[i] = Stored(colors[i]);
    }

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        var p = Pixels();
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight) throw new ArgumentException("Too few pixels for the block.", nameof(colors));
        for (var row = 0; row < blockHeight; row++)
            for (var col = 0; col < blockWidth; col++)
                p[(y + row) * Width + x + col] = Stored(colors[row * blockWidth + col]);
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        var p = Pixels();
        if (colors.Length != p.Length) throw new ArgumentException($"Expected {p.Length} pixels, got {colors.Length}.", nameof(colors));
        if (Format == TextureFormat.RGB24)
            for (var i = 0; i < p.Length; i++) p[i] = colors[i] with { A = 255 };
        else
            colors.CopyTo(p);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color color) => Array.Fill(Pixels(), Stored(color));

    /// <summary>Sends pixel edits to the device; optionally drops the CPU copy afterwards.</summary>
    public void Apply(bool updateMipmaps = false, bool makeNoLongerReadable = false)
    {
        Pixels();
        MarkChanged();
        if (makeNoLongerReadable)
        {
            // Upload now, while the pixels still exist.
            Graphics.CurrentDevice?.Upload(this);
            _pixels = null;
        }
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG. A JPEG (no alpha) keeps the texture's format;
    /// a PNG with alpha turns an RGB24 texture into RGBA32. False, texture unchanged, when the bytes are not an image.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        var decoded = data == null ? null : ImageCodec.Decode(data, out var error) ?? Fail(error);
        if (decoded == null) return false;
        Width = decoded.Width;
        Height = decoded.Height;
        if (Format == TextureFormat.RGB24 && decoded.HasAlpha) Format = TextureFormat.RGBA32;
        _pixels = decoded.Pixels;
        if (Format == TextureFormat.RGB24)
            for (var i = 0; i < _pixels.Length; i++) _pixels[i] = _pixels[i] with { A = 255 };
        Apply(false, markNonReadable);
        return true;

        ImageCodec.Decoded? Fail(string? why)
        {
            Log.Error($"Texture '{Name}': image data could not be decoded ({why}).");
            return null;
        }
    }

    /// <summary>Makes a new texture from PNG or JPEG bytes; null when they cannot be decoded.</summary>
    public static Texture2D? FromImage(byte[] data, string name = "", TextureFormat format = TextureFormat.RGBA32)
    {
        var t = new Texture2D(1, 1, format, false, name);
        return t.LoadImage(data) ? t : null;
    }

    /// <summary>PNG bytes of the pixels (RGB for an RGB24 texture, RGBA otherwise), top row first as PNG wants.</summary>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(Width, Height, Pixels(), Format != TextureFormat.RGB24);

    /// <summary>
    /// Copies a block of the active render texture (or the screen when none is active) into this texture at
    /// (destX, destY). Both have their origin bottom-left, so the copy is the right way up. Call <see cref="Apply"/> after.
    /// </summary>
    public void ReadPixels(RectInt source, int destX, int destY)
    {
        var p = Pixels();
        var device = Graphics.CurrentDevice ?? throw new InvalidOperationException("No graphics device: no host is running.");
        var block = device.ReadPixels(RenderTexture.Active, source);
        var w = Math.Min(source.Width, Width - destX);
        var h = Math.Min(source.Height, Height - destY);
        for (var row = 0; row < h; row++)
        {
            if (destY + row < 0) continue;
            for (var col = 0; col < w; col++)
            {
                if (destX + col < 0) continue;
                p[(destY + row) * Width + destX + col] = Stored(block[row * source.Width + col]);
            }
        }
    }

    private Color32 Stored(Color32 c) => Format == TextureFormat.RGB24 ? c with { A = 255 } : c;

    private Color32[] Pixels() =>
        _pixels ?? throw new InvalidOperationException($"Texture '{Name}' is not readable.");

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > Width || y + h > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block {x},{y} {w}x{h} is outside the {Width}x{Height} texture.");
    }

    private int Wrap(int i, int size)
    {
        switch (WrapMode)
        {
            case TextureWrapMode.Repeat:
                i %= size;
                return i < 0 ? i + size : i;
            case TextureWrapMode.Mirror:
                var period = size * 2;
                i %= period;
                if (i < 0) i += period;
                return i < size ? i : period - 1 - i;
            default:
                return Math.Clamp(i, 0, size - 1);
        }
    }

    internal Vector2 Size => new(Width, Height);
}
