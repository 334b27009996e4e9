namespace Tintaloo.Desktop.Tests;

/// <summary>A screenshot read back, addressed in the 1080x1920 design's points (height-matched, from the centre, y up).</summary>
internal sealed record DesignShot(int W, int H, byte[] Rgba, string File = "")
{
    public static DesignShot Read(string path)
    {
        var (w, h, rgba) = PngPixels.Read(path);
        return new DesignShot(w, h, rgba, path);
    }

    /// <summary>The colour at a point of the design.</summary>
    public (int R, int G, int B) AtDesign(float x, float y)
    {
        var scale = H / 1920f;
        var px = (int)(W / 2f + x * scale);
        var py = (int)(H / 2f - y * scale);
        var o = (py * W + px) * 4;
        return (Rgba[o], Rgba[o + 1], Rgba[o + 2]);
    }

    /// <summary>Dark ("ink") pixels in a box of the design, sampled every second point: the letters of a label.</summary>
    public int InkIn(float x0, float y0, float x1, float y1, int darkBelow = 120)
    {
        var count = 0;
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1; x += 2)
            {
                var c = AtDesign(x, y);
                if ((c.R + c.G + c.B) / 3 < darkBelow) count++;
            }
        return count;
    }
}
