/*
 * Turns image file bytes into pixel arrays and back, with the row flip that lets textures hold the
 * bottom row first while PNG and JPEG files start at the top. Decode checks the leading signature
 * bytes before handing the data to the decoder, and reports failure through its error text instead
 * of throwing for bad image data. EncodePng flips the rows the other way, so pixels that are
 * decoded and encoded again keep their orientation. No state is held between calls.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Tintaloo.Engine;

/// <summary>PNG and JPEG decoding and PNG encoding. Pixel rows are kept bottom row first, as textures hold them.</summary>
public static class ImageCodec
{
    /// <summary>
    /// HasAlpha tells whether the source had an alpha channel, not whether a pixel is transparent;
    /// Pixels carries an alpha value either way.
    /// </summary>
    public sealed record Decoded(int Width, int Height, Color32[] Pixels, bool HasAlpha, bool IsJpeg);

    public static bool LooksLikePng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    public static bool LooksLikeJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>Decodes PNG or JPEG bytes; null (with the reason in <paramref name="error"/>) when they are neither or broken.</summary>
    public static Decoded? Decode(byte[] data, out string? error)
    {
        error = null;
        var png = LooksLikePng(data);
        var jpeg = !png && LooksLikeJpeg(data);
        if (!png && !jpeg)
        {
            error = "not a PNG or JPEG image";
            return null;
        }
        ImageResult image;
        try
        {
            // Four channels are requested whatever the file stores, so the copy below can step
            // four bytes per pixel. SourceComp still reports the file's own layout.
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            error = "image has no pixels";
            return null;
        }
        var w = image.Width;
        var h = image.Height;
        var pixels = new Color32[w * h];
        var src = image.Data;
        for (var y = 0; y < h; y++)
        {
            // With h = 3, output row 0 reads source row 2, and output row 2 reads source row 0.
            var srcRow = (h - 1 - y) * w * 4;
            var dstRow = y * w;
            for (var x = 0; x < w; x++)
            {
                var o = srcRow + x * 4;
                pixels[dstRow + x] = new Color32(src[o], src[o + 1], src[o + 2], src[o + 3]);
            }
        }
        var hasAlpha = image.SourceComp is StbImageSharp.ColorComponents.RedGreenBlueAlpha or StbImageSharp.ColorComponents.GreyAlpha;
        return new Decoded(w, h, pixels, hasAlpha, jpeg);
    }

    /// <summary>Encodes pixels (bottom row first) as a PNG, with or without an alpha channel.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<Color32> pixels, bool withAlpha)
    {
        var channels = withAlpha ? 4 : 3;
        // Tightly packed rows without padding: a 2 by 2 image takes 12 bytes without alpha and 16
        // with it. The pixel span must hold at least width * height entries, or the indexing below
        // throws.
        var data = new byte[width * height * channels];
        for (var y = 0; y < height; y++)
        {
            var srcRow = (height - 1 - y) * width;
            var dst = y * width * channels;
            for (var x = 0; x < width; x++)
            {
                var p = pixels[srcRow + x];
                data[dst++] = p.R;
                data[dst++] = p.G;
                data[dst++] = p.B;
                if (withAlpha) data[dst++] = p.A;
            }
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(data, width, height,
            withAlpha ? StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha : StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }
}
