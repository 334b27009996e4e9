using SkiaSharp;

namespace Tintaloo.ContentBuilder.Dolls;

/// <summary>The doll's albedo and normal atlases: one cell per part, in the part's cell of the mesh UVs.</summary>
public static class DollTextures
{
    public static SKBitmap Albedo(DollRecipe recipe)
    {
        var size = recipe.atlasSize;
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        var cell = size / recipe.atlasGrid;
        for (var p = 0; p < recipe.parts.Count; p++)
        {
            var part = recipe.parts[p];
            var rect = CellPixels(p, recipe.atlasGrid, cell);
            // Unless the recipe paints it, a part's ground is white with a breath of its own colour, so an uncoloured
            // doll still shows its parts apart and any colouring material keeps its own hue.
            var baseColor = part.albedo == null ? Mix(SKColors.White, Parse(part.color), 0.16f) : Parse(part.albedo);
            using (var fill = new SKPaint { IsAntialias = true, Color = baseColor })
            {
                // A soft top-to-bottom fall of light, so even a flat-lit part reads as round.
                fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom),
                    new[] { baseColor, Shade(baseColor, 0.85f) }, SKShaderTileMode.Clamp);
                canvas.DrawRect(rect, fill);
            }
            using var mark = new SKPaint { IsAntialias = true, Color = Shade(baseColor, 0.88f) };
            switch (part.pattern)
            {
                case "dots":
                    for (var y = 0; y < 4; y++)
                        for (var x = 0; x < 4; x++)
                            canvas.DrawCircle(rect.Left + (x + 0.5f + (y % 2) * 0.5f) * rect.Width / 4, rect.Top + (y + 0.5f) * rect.Height / 4, rect.Width / 24, mark);
                    break;
                case "stripes":
                    mark.StrokeWidth = rect.Width / 16;
                    for (var i = 1; i < 8; i++) canvas.DrawLine(rect.Left, rect.Top + i * rect.Height / 8, rect.Right, rect.Top + i * rect.Height / 8, mark);
                    break;
                case "none":
                    break;
                default:
                    throw new FormatException($"part '{part.name}': unknown pattern '{part.pattern}'");
            }
            foreach (var m in part.marks) Mark(canvas, rect, m, part.name);
        }
        canvas.Flush();
        return bitmap;
    }

    private static void Mark(SKCanvas canvas, SKRect cell, MarkRecipe m, string partName)
    {
        // The same padding the mesh keeps inside each cell, so u and v land where the UVs put them.
        var pad = cell.Width * 0.03f;
        var x = cell.Left + pad + m.u * (cell.Width - 2 * pad);
        var y = cell.Top + pad + m.v * (cell.Height - 2 * pad);
        var w = m.size * cell.Width;
        using var paint = new SKPaint { IsAntialias = true, Color = Parse(m.color) };
        switch (m.kind)
        {
            case "dot":
                canvas.DrawOval(x, y, w / 2, w / 2, paint);
                break;
            case "smile":
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = w * 0.18f;
                paint.StrokeCap = SKStrokeCap.Round;
                canvas.DrawArc(new SKRect(x - w / 2, y - w / 2, x + w / 2, y + w / 4), 20, 140, false, paint);
                break;
            default:
                throw new FormatException($"part '{partName}': unknown mark '{m.kind}'");
        }
    }

    private static readonly Dictionary<(int, int), byte[]> s_normalPngs = new();

    /// <summary>The normal atlas as PNG; every doll with the same atlas layout shares the same one, made once.</summary>
    public static byte[] NormalPng(DollRecipe recipe)
    {
        lock (s_normalPngs)
        {
            if (!s_normalPngs.TryGetValue((recipe.atlasSize, recipe.atlasGrid), out var png))
            {
                using var bitmap = Normal(recipe);
                s_normalPngs[(recipe.atlasSize, recipe.atlasGrid)] = png = Art.ArtStep.EncodePng(bitmap);
            }
            return png;
        }
    }

    /// <summary>Flat normals with shallow round dimples, so lighting shows the surface is soft.</summary>
    public static SKBitmap Normal(DollRecipe recipe)
    {
        var size = recipe.atlasSize;
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var cell = size / recipe.atlasGrid;
        var spacing = Math.Max(8, cell / 8);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x % spacing) - spacing / 2f + 0.5f;
                var dy = (y % spacing) - spacing / 2f + 0.5f;
                var r = spacing * 0.35f;
                float nx = 0, ny = 0;
                var d2 = dx * dx + dy * dy;
                if (d2 < r * r)
                {
                    var k = 0.2f * (1 - d2 / (r * r));
                    nx = -dx / r * k;
                    ny = dy / r * k;   // image rows run downwards, texture v upwards
                }
                var nz = MathF.Sqrt(MathF.Max(0, 1 - nx * nx - ny * ny));
                bitmap.SetPixel(x, y, new SKColor(Byte(nx), Byte(ny), Byte(nz), 255));
            }
        return bitmap;
    }

    private static byte Byte(float n) => (byte)Math.Clamp(MathF.Round((n * 0.5f + 0.5f) * 255), 0, 255);

    /// <summary>Pixel rectangle of part i's cell (image rows from the top; the cell UV rect counts from the bottom).</summary>
    private static SKRect CellPixels(int part, int grid, int cell) =>
        SKRect.Create(part % grid * cell, part / grid * cell, cell, cell);

    private static SKColor Mix(SKColor a, SKColor b, float t) =>
        new((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), 255);

    private static SKColor Shade(SKColor c, float f) => new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    public static SKColor Parse(string hex) =>
        SKColor.TryParse(hex, out var c) ? c : throw new FormatException($"'{hex}' is not a colour (#RRGGBB)");
}
