using System.Numerics;
using SkiaSharp;
using Tintaloo.Engine;

namespace Tintaloo.ContentBuilder.Dolls;

/// <summary>How one part is coloured in a picture: a colour and, optionally, a pattern stretched over the part.</summary>
public sealed record PartPaint(SKColor Color, Texels? Pattern);

/// <summary>A picture's pixels held as an array, for fast reads from many threads.</summary>
public sealed class Texels
{
    public Texels(SKBitmap bitmap)
    {
        Width = bitmap.Width;
        Height = bitmap.Height;
        Pixels = bitmap.Pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public SKColor[] Pixels { get; }

    /// <summary>Nearest texel at a texture coordinate (v upwards, wrapping like a repeating texture).</summary>
    public SKColor Sample(float u, float v)
    {
        u -= MathF.Floor(u);
        v -= MathF.Floor(v);
        var x = Math.Clamp((int)(u * Width), 0, Width - 1);
        var y = Math.Clamp((int)((1 - v) * Height), 0, Height - 1);
        return Pixels[y * Width + x];
    }
}

/// <summary>
/// Draws a doll mesh into a picture without a GPU: the list picture (each part in its paint, lit from the upper
/// left, on a transparent ground) and the line picture (white parts with ink outlines, a colouring-book page).
/// The doll turns a little to its left so its shape reads; it fills the frame whatever its proportions.
/// </summary>
public static class DollPicture
{
    private const int Supersample = 2;
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.5f, 0.7f, -0.6f));

    public static (SKBitmap Colour, SKBitmap Lines) Render(Mesh mesh, SKBitmap albedoBitmap, int grid, IReadOnlyList<PartPaint?> paints, int size)
    {
        var albedo = new Texels(albedoBitmap);
        var n = size * Supersample;
        var depth = new float[n * n];
        var part = new int[n * n];
        var colour = new SKColor[n * n];
        Array.Fill(depth, float.MaxValue);
        Array.Fill(part, -1);

        var turn = Matrix4x4.CreateRotationY(-22 * MathF.PI / 180) * Matrix4x4.CreateRotationX(8 * MathF.PI / 180);
        var verts = mesh.Vertices.Select(v => Vector3.Transform(v, turn)).ToArray();
        var normals = mesh.Normals.Select(v => Vector3.TransformNormal(v, turn)).ToArray();
        var uvs = mesh.Uv;
        float minX = verts.Min(v => v.X), maxX = verts.Max(v => v.X), minY = verts.Min(v => v.Y), maxY = verts.Max(v => v.Y);
        var scale = n * 0.9f / MathF.Max(maxX - minX, maxY - minY);
        var cx = (minX + maxX) / 2;
        var cy = (minY + maxY) / 2;
        Vector2 Screen(Vector3 v) => new(n / 2f + (v.X - cx) * scale, n / 2f - (v.Y - cy) * scale);

        for (var p = 0; p < mesh.SubMeshCount; p++)
        {
            var range = mesh.GetSubMesh(p);
            var paint = p < paints.Count ? paints[p] : null;
            var rect = DollMeshBuilder.CellRect(p, grid);
            var tris = mesh.Triangles;
            for (var t = range.IndexStart; t + 2 < range.IndexStart + range.IndexCount; t += 3)
            {
                int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
                Vector2 a = Screen(verts[i0]), b = Screen(verts[i1]), c = Screen(verts[i2]);
                var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (MathF.Abs(area) < 1e-6f) continue;
                var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
                var x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
                var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
                var y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
                for (var y = y0; y <= y1; y++)
                    for (var x = x0; x <= x1; x++)
                    {
                        var px = x + 0.5f;
                        var py = y + 0.5f;
                        var w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                        var w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                        var w2 = 1 - w0 - w1;
                        if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                        var z = w0 * verts[i0].Z + w1 * verts[i1].Z + w2 * verts[i2].Z;
                        var k = y * n + x;
                        if (z >= depth[k]) continue;
                        depth[k] = z;
                        part[k] = p;
                        var normal = Vector3.Normalize(w0 * normals[i0] + w1 * normals[i1] + w2 * normals[i2]);
                        if (normal.Z > 0) normal = -normal; // both faces are drawn; light the one we see
                        var uv = w0 * uvs[i0] + w1 * uvs[i1] + w2 * uvs[i2];
                        colour[k] = Shade(Surface(paint, albedo, rect, uv), normal);
                    }
            }
        }
        return (Downsample(n, size, (x, y) => part[y * n + x] < 0 ? SKColors.Transparent : colour[y * n + x]),
                Downsample(n, size, (x, y) => LinePixel(part, depth, n, x, y, scale)));
    }

    private static SKColor Surface(PartPaint? paint, Texels albedo, Vector4 rect, Vector2 uv)
    {
        var baseColour = albedo.Sample(uv.X, uv.Y);
        var tint = paint?.Color ?? SKColors.White;
        if (paint?.Pattern is { } pattern)
        {
            var pu = (uv.X - rect.X) / rect.Z;
            var pv = (uv.Y - rect.Y) / rect.W;
            tint = Multiply(tint, pattern.Sample(pu, pv));
        }
        return Multiply(baseColour, tint);
    }

    private static SKColor Shade(SKColor c, Vector3 normal)
    {
        var ndl = MathF.Max(0, Vector3.Dot(normal, Light));
        var rim = MathF.Pow(1 - MathF.Abs(normal.Z), 3) * 0.12f;
        var f = 0.62f + 0.5f * ndl;
        byte Channel(byte v) => (byte)Math.Clamp(v * f + 255 * rim, 0, 255);
        return new SKColor(Channel(c.Red), Channel(c.Green), Channel(c.Blue), 255);
    }

    /// <summary>Ink where the part changes or the surface jumps in depth (the silhouette and the part edges), else white.</summary>
    private static SKColor LinePixel(int[] part, float[] depth, int n, int x, int y, float scale)
    {
        var k = y * n + x;
        var p = part[k];
        var edge = false;
        for (var dy = -2; dy <= 2 && !edge; dy++)
            for (var dx = -2; dx <= 2 && !edge; dx++)
            {
                if (dx * dx + dy * dy > 5) continue;
                int xx = x + dx, yy = y + dy;
                var q = xx < 0 || yy < 0 || xx >= n || yy >= n ? -1 : part[yy * n + xx];
                if (q != p) edge = p >= 0 || q >= 0;
                else if (p >= 0 && MathF.Abs(depth[yy * n + xx] - depth[k]) * scale > 6) edge = true;
            }
        if (edge) return new SKColor(0x5A, 0x3A, 0x66, 255);
        return p < 0 ? SKColors.Transparent : SKColors.White;
    }

    private static SKBitmap Downsample(int n, int size, Func<int, int, SKColor> pixel)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var pixels = new SKColor[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Supersample; sy++)
                    for (var sx = 0; sx < Supersample; sx++)
                    {
                        var c = pixel(x * Supersample + sx, y * Supersample + sy);
                        var al = c.Alpha / 255f;
                        r += c.Red * al; g += c.Green * al; b += c.Blue * al; a += al;
                    }
                var count = Supersample * Supersample;
                pixels[y * size + x] = a <= 0 ? SKColors.Transparent
                    : new SKColor((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)MathF.Round(a / count * 255));
            }
        bitmap.Pixels = pixels;
        return bitmap;
    }

    private static SKColor Multiply(SKColor a, SKColor b) =>
        new((byte)(a.Red * b.Red / 255), (byte)(a.Green * b.Green / 255), (byte)(a.Blue * b.Blue / 255), 255);
}
