/*
 * Turns one sprite recipe into a bitmap and its 9-slice border. Paint checks the size, makes a
 * transparent canvas, looks up the two colours in the art book and hands the canvas to the method
 * for the recipe's shape name. That method paints back to front, later calls covering earlier
 * ones, and returns the border, which Paint passes on with the bitmap. Sizes are mostly fractions
 * of the recipe's width and height, so one shape works at many resolutions. A recipe that cannot
 * be drawn ends in a FormatException.
 */
using SkiaSharp;

namespace Tintaloo.ContentBuilder.Art;

/// <summary>
/// Draws the UI shapes: soft, rounded, thick-outlined and bright, readable at a glance by a small child.
/// Every shape returns its 9-slice border (left, bottom, right, top in pixels; zero when it does not stretch).
/// </summary>
internal sealed class ShapePainter
{
    private readonly ArtBook _book;
    /// <summary>
    /// Null when there is no font. That matters only to a badge with text, where Label throws; the
    /// other shapes never read it.
    /// </summary>
    private readonly SKTypeface? _font;

    public ShapePainter(ArtBook book, SKTypeface? font)
    {
        _book = book;
        _font = font;
    }

    /// <summary>
    /// The canvas is disposed here but the bitmap is not, so the caller owns it and has to dispose
    /// it.
    /// </summary>
    public (SKBitmap Bitmap, int[] Border) Paint(SpriteRecipe r)
    {
        // Both ends are allowed: 8 and 2048 pass, 7 and 2049 throw. The test comes before the
        // bitmap is allocated, and the lower end keeps fixed insets from eating the shape: at 8
        // pixels a button body running from 2 to width - 2 is still 4 wide.
        if (r.width is < 8 or > 2048 || r.height is < 8 or > 2048) throw new FormatException($"size {r.width}x{r.height} is out of range 8..2048");
        // Straight alpha: colour channels are not multiplied by alpha, so whoever reads the pixels
        // must not treat them as premultiplied.
        var bitmap = new SKBitmap(new SKImageInfo(r.width, r.height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var fill = _book.Color(r.color);
        // Looked up before the shape is known, so a button, bar or disc has its ink resolved too,
        // though it is not passed on to them.
        var ink = _book.Color(r.ink);
        // Names match exactly, case included; anything else, null too, falls to the throwing arm.
        int[] border = r.shape switch
        {
            "button" => Button(canvas, r, fill),
            "panel" => Panel(canvas, r, fill, ink),
            "bar" => Bar(canvas, r, fill),
            "star" => Star(canvas, r, fill, ink),
            "lock" => Lock(canvas, r, fill, ink),
            "badge" => Badge(canvas, r, fill, ink),
            "icon" => Icon(canvas, r, fill, ink),
            "pattern" => Pattern(canvas, r, fill, ink),
            "face" => Face(canvas, r, fill, ink),
            "sky" => Sky(canvas, r, fill, ink),
            "disc" => Disc(canvas, r, fill),
            "turn_arrow" => TurnArrow(canvas, r, fill, ink),
            "hand" => Hand(canvas, r, fill, ink),
            _ => throw new FormatException($"unknown shape '{r.shape}'"),
        };
        canvas.Flush();
        return (bitmap, border);
    }

    /// <summary>
    /// The caller owns the paint and disposes it. Where a Shader is set afterwards, the gradient
    /// gives the colour and the paint's own colour counts only through its alpha.
    /// </summary>
    private static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    /// <summary>
    /// Round caps carry a line half its width past both end points: at width 9 it reaches 4.5
    /// further, which the coordinates of the glyphs have to leave room for.
    /// </summary>
    private static SKPaint Stroke(SKColor c, float width) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// Moves each channel the share t of the way to 255 and keeps alpha. The cast drops the
    /// fraction: 100 at t 0.25 is 138.75 and becomes 138. t must stay within 0 to 1 or the byte
    /// cast goes out of range.
    /// </summary>
    private static SKColor Lighter(SKColor c, float t) =>
        new((byte)(c.Red + (255 - c.Red) * t), (byte)(c.Green + (255 - c.Green) * t), (byte)(c.Blue + (255 - c.Blue) * t), c.Alpha);

    /// <summary>
    /// Scales each channel towards 0 and keeps alpha: 200 at t 0.25 becomes 150.
    /// </summary>
    private static SKColor Darker(SKColor c, float t) =>
        new((byte)(c.Red * (1 - t)), (byte)(c.Green * (1 - t)), (byte)(c.Blue * (1 - t)), c.Alpha);

    /// <summary>
    /// A negative radius asks for the shape's own default; 0 is a real value and gives square
    /// corners.
    /// </summary>
    private static float Radius(SpriteRecipe r, float fallback) => r.radius >= 0 ? r.radius : fallback;

    private static int[] Button(SKCanvas c, SpriteRecipe r, SKColor fill)
    {
        var rad = Radius(r, MathF.Min(r.width, r.height) * 0.4f);
        // Below a height of 50 the 8 % share would be under 4 pixels, so 4 takes over and the lip
        // stays visible.
        var lip = MathF.Max(4, r.height * 0.08f);
        var body = new SKRect(2, 2, r.width - 2, r.height - 2);
        using (var p = Fill(Darker(fill, 0.22f))) c.DrawRoundRect(body, rad, rad, p);              // the lip below
        // The face is the body shortened by the lip at the bottom, so a strip of the darker body
        // drawn before it stays in sight there.
        var face = new SKRect(body.Left, body.Top, body.Right, body.Bottom - lip);
        using (var p = Fill(fill))
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, face.Top), new SKPoint(0, face.Bottom),
                new[] { Lighter(fill, 0.25f), fill }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(face, rad, rad, p);
        }
        // Pulled in by half a radius at both sides to keep clear of the rounded corners. Half its
        // own height as radius makes it a capsule.
        var gloss = new SKRect(face.Left + rad * 0.5f, face.Top + lip * 0.6f, face.Right - rad * 0.5f, face.Top + face.Height * 0.38f);
        using (var p = Fill(new SKColor(255, 255, 255, 90))) c.DrawRoundRect(gloss, gloss.Height / 2, gloss.Height / 2, p);
        // The border must hold the whole corner, or stretching would distort the curve; the bottom
        // one also holds the lip. For 200x100 with the default radius: radius 40, lip 8, so left,
        // right and top are 44 and bottom is 50.
        var side = (int)MathF.Ceiling(rad + 4);
        return new[] { side, (int)MathF.Ceiling(rad + lip + 2), side, side };
    }

    private static int[] Panel(SKCanvas c, SpriteRecipe r, SKColor fill, SKColor ink)
    {
        var rad = Radius(r, MathF.Min(r.width, r.height) * 0.3f);
        var edge = MathF.Max(4, MathF.Min(r.width, r.height) * 0.05f);
        // The shadow ends 2 pixels above the bottom of the picture, while the white edge of the
        // body ends 8 above it, so 6 pixels of shadow show below the panel.
        var shadow = new SKRect(4, 8, r.width - 4, r.height - 2);
        using (var p = Fill(new SKColor(ink.Red, ink.Green, ink.Blue, 60))) c.DrawRoundRect(shadow, rad, rad, p);
        // The edge is stroked centred on this outline, half of it outside. Insetting by edge / 2
        // first puts its outer side exactly 2 pixels from the left, top and right, and 8 from the
        // bottom.
        var body = new SKRect(edge / 2 + 2, edge / 2 + 2, r.width - edge / 2 - 2, r.height - edge / 2 - 8);
        using (var p = Fill(fill)) c.DrawRoundRect(body, rad, rad, p);
        using (var p = Stroke(SKColors.White, edge)) c.DrawRoundRect(body, rad, rad, p);
        // The extra 6 at the bottom covers the visible shadow. For 200x200 with radius 40 the edge
        // is 10, so side is 54 and the border is 54, 60, 54, 54.
        var side = (int)MathF.Ceiling(rad + edge + 4);
        return new[] { side, side + 6, side, side };
    }

    private static int[] Bar(SKCanvas c, SpriteRecipe r, SKColor fill)
    {
        // Half the body's height, so the ends are full half circles; the recipe's radius is not
        // read here.
        var rad = (r.height - 4) / 2f;
        var body = new SKRect(2, 2, r.width - 2, r.height - 2);
        using (var p = Fill(fill))
        {
            // Without positions the three colours are spread evenly: light at the top, plain in
            // the middle, darker at the bottom.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom),
                new[] { Lighter(fill, 0.3f), fill, Darker(fill, 0.1f) }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(body, rad, rad, p);
        }
        var gloss = new SKRect(body.Left + rad, body.Top + body.Height * 0.15f, body.Right - rad, body.Top + body.Height * 0.4f);
        using (var p = Fill(new SKColor(255, 255, 255, 80))) c.DrawRoundRect(gloss, gloss.Height / 2, gloss.Height / 2, p);
        // Zero at top and bottom because the round ends take up the full height, so the bar can
        // grow in width only. At height 44 the radius is 20 and the border is 23, 0, 23, 0.
        var side = (int)MathF.Ceiling(rad + 3);
        return new[] { side, 0, side, 0 };
    }

    /// <summary>
    /// Ten points 36 degrees apart, alternating between the outer and inner circle, make a
    /// five-pointed star. The caller disposes the path.
    /// </summary>
    private static SKPath StarPath(float cx, float cy, float outer, float inner)
    {
        var path = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            // y grows downwards, so -90 degrees is straight up and the first tip points to the
            // top; i = 1 lies at -54 degrees on the inner circle.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rad = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(cx + rad * MathF.Cos(a), cy + rad * MathF.Sin(a));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    private static int[] Star(SKCanvas c, SpriteRecipe r, SKColor fill, SKColor ink)
    {
        var size = MathF.Min(r.width, r.height);
        var edge = size * 0.06f;
        // The centre is moved down because the two bottom tips reach only about 0.81 of the outer
        // radius below it. At 100x100 the centre is y 54 and the outer radius 41, so the star runs
        // from 13 to about 87 and looks centred.
        using var path = StarPath(r.width / 2f, r.height / 2f + size * 0.04f, size / 2 - edge * 1.5f, size * 0.2f);
        using (var p = Fill(fill))
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, r.height),
                new[] { Lighter(fill, 0.35f), fill }, SKShaderTileMode.Clamp);
            p.PathEffect = SKPathEffect.CreateCorner(size * 0.04f);
            c.DrawPath(path, p);
        }
        // Has the same corner rounding as the fill; with a different one the outline would part
        // from the filled tips.
        using (var p = Stroke(Darker(fill, 0.25f), edge)) { p.PathEffect = SKPathEffect.CreateCorner(size * 0.04f); c.DrawPath(path, p); }
        using (var p = Fill(new SKColor(255, 255, 255, 150))) c.DrawOval(r.width * 0.42f, r.height * 0.36f, size * 0.07f, size * 0.05f, p);
        return new[] { 0, 0, 0, 0 };
    }

    private static int[] Lock(SKCanvas c, SpriteRecipe r, SKColor fill, SKColor ink)
    {
        var w = r.width;
        var h = r.height;
        var edge = MathF.Min(w, h) * 0.07f;
        // Starting at 180 degrees and sweeping 180 runs clockwise over the top, which draws the
        // upper half of the oval and leaves its ends at 0.35 of the height.
        using (var p = Stroke(Darker(fill, 0.3f), edge * 1.8f))
            c.DrawArc(new SKRect(w * 0.28f, h * 0.1f, w * 0.72f, h * 0.6f), 180, 180, false, p);
        using (var p = Stroke(Darker(fill, 0.3f), edge * 1.8f))
        {
            // The legs pick up at the arc's ends and run to 0.48 of the height. The body starts at
            // 0.42 and is painted later, so it hides their round caps.
            c.DrawLine(w * 0.28f, h * 0.35f, w * 0.28f, h * 0.48f, p);
            c.DrawLine(w * 0.72f, h * 0.35f, w * 0.72f, h * 0.48f, p);
        }
        var body = new SKRect(w * 0.14f, h * 0.42f, w * 0.86f, h * 0.92f);
        using (var p = Fill(fill))
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom),
                new[] { Lighter(fill, 0.3f), fill }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(body, w * 0.12f, w * 0.12f, p);
        }
        using (var p = Stroke(Darker(fill, 0.3f), edge)) c.DrawRoundRect(body, w * 0.12f, w * 0.12f, p);
        using (var p = Fill(ink))
        {
            c.DrawCircle(w / 2f, h * 0.62f, w * 0.07f, p);
            c.DrawRoundRect(new SKRect(w * 0.47f, h * 0.63f, w * 0.53f, h * 0.78f), w * 0.03f, w * 0.03f, p);
        }
        return new[] { 0, 0, 0, 0 };
    }

    private int[] Badge(SKCanvas c, SpriteRecipe r, SKColor fill, SKColor ink)
    {
        // The default is half the height of the inset body, which makes a capsule: at height 66
        // the body is 60 high and the radius 30.
        var rad = Radius(r, r.height / 2f - 3);
        var body = new SKRect(3, 3, r.width - 3, r.height - 3);
        using (var p = Fill(fill)) c.DrawRoundRect(body, rad, rad, p);
        using (var p = Stroke(SKColors.White, MathF.Max(3, r.height * 0.07f))) c.DrawRoundRect(body, rad, rad, p);
        // A badge without text needs no font and is painted even when there is none.
        if (!string.IsNullOrEmpty(r.text)) Label(c, r.text, body, ink, r.height * 0.5f);
        return new[] { 0, 0, 0, 0 };
    }

    private void Label(SKCanvas c, string text, SKRect box, SKColor color, float size)
    {
        if (_font == null) throw new FormatException("a label needs the packaged font, which this build did not make");
        using var font = new SKFont(_font, size) { Edging = SKFontEdging.Antialias, Embolden = true };
        using var paint = Fill(color);
        var width = font.MeasureText(text);
        // Text wider than 85 % of the box is shrunk in proportion: in a box 200 wide the limit is
        // 170, so text measuring 340 gets half the size. It is measured again because centring
        // needs the width at the new size.
        if (width > box.Width * 0.85f)
        {
            font.Size = size * box.Width * 0.85f / width;
            width = font.MeasureText(text);
        }
        font.GetFontMetrics(out var m);
        // Ascent is negative in Skia, being above the baseline. With ascent -30, descent 10 and a
        // middle of 50 the baseline is 60, so the line spans 30 to 70, centred in the box.
        var baseline = box.MidY - (m.Ascent + m.Descent) / 2;
        c.DrawText(text, box.MidX - width / 2, baseline, SKTextAlign.Left, font, paint);
    }

    /// <summary>A tileable pattern (glyph: stripes, dots, hearts, stars, checks, waves, glitter) of ink on the fill colour.</summary>
    private static int[] Pattern(SKCanvas c, SpriteRecipe r, SKColor fill, SKColor ink)
    {
        // Replaces the transparent ground with the fill colour, so the marks lie on a filled
        // square without margins.
        c.Clear(fill);
        var w = r.width;
        var h = r.height;
        using var mark = Fill(ink);
        const int n = 4; // repeats per side, so the picture tiles
        var cw = w / (float)n;
        var ch = h / (float)n;
        switch (r.glyph)
        {
            case "stripes":
                // Counts half cells and inks the even ones. At height 256 the bands start at 0,
                // 64, 128 and 192, each 32 high; the picture ends on a gap, which meets the first
                // band of the next tile.
                for (var i = 0; i < n * 2; i += 2) c.DrawRect(SKRect.Create(0, i * ch / 2, w, ch / 2), mark);
                break;
            case "checks":
                // Odd rows start one cell later. This tiles because n is even: with 3, the first
                // and last cells of row 0 would both be inked and touch at the seam.
                for (var y = 0; y < n; y++)
                    for (var x = (y % 2); x < n; x += 2) c.DrawRect(SKRect.Create(x * cw, y * ch, cw, ch), mark);
                break;
            case "waves":
                using (var line = Stroke(ink, ch * 0.22f))
                    for (var y = 0; y < n; y++)
                    {
                        using var path = new SKPath();
                        var yy = (y + 0.5f) * ch;
                        path.MoveTo(0, yy);
                        // Each cell's curve bulges up, then down, and returns to yy. Starting and
                        // ending at one height, at nearly the same slope, joins cells smoothly,
                        // also across the left and right edges of the tile.
                        for (var x = 0; x < n; x++)
                            path.CubicTo(x * cw + cw * 0.33f, yy - ch * 0.3f, x * cw + cw * 0.66f, yy + ch * 0.3f, (x + 1) * cw, yy);
                        c.DrawPath(path, line);
                    }
                break;
            case "dots":
            case "hearts":
            case "stars":
            case "glitter":
                // A fixed start value gives the same glitter on every build. It must not be 0, as
                // the shifts and XORs below would then yield 0 for ever.
                var state = 0x2545F491u;
                for (var y = 0; y < n; y++)
                    for (var x = 0; x < n; x++)
                    {
                        // Odd rows are shifted half a cell, except for glitter. At width 256 a
                        // cell is 64, so the last mark of row 1 sits at 256, right on the edge,
                        // and is repeated at 0; the last of row 0 sits at 224 and is drawn once.
                        var cx = (x + 0.5f + (r.glyph == "glitter" ? 0 : (y % 2) * 0.5f)) * cw;
                        var cy = (y + 0.5f) * ch;
                        // A mark that crosses the right edge is drawn again at the left, so the picture tiles.
                        foreach (var x0 in cx + cw * 0.5f > w ? new[] { cx, cx - w } : new[] { cx })
                        {
                            if (r.glyph == "dots") c.DrawCircle(x0, cy, cw * 0.2f, mark);
                            else if (r.glyph == "stars") using (var star = StarPath(x0, cy, cw * 0.3f, cw * 0.13f)) c.DrawPath(star, mark);
                            else if (r.glyph == "hearts")
                            {
                                using var heart = new SKPath();
                                // Scales the heart's design units to the cell, using the same
                                // curve points as the "heart" icon. In a cell 100 wide s is 0.6,
                                // so the bottom tip lies 15.6 below the centre.
                                var s = cw * 0.006f;
                                heart.MoveTo(x0, cy + 26 * s);
                                heart.CubicTo(x0 - 40 * s, cy, x0 - 22 * s, cy - 34 * s, x0, cy - 12 * s);
                                heart.CubicTo(x0 + 22 * s, cy - 34 * s, x0 + 40 * s, cy, x0, cy + 26 * s);
                                c.DrawPath(heart, mark);
                            }
                        }
                        // Glitter matches none of the branches above, so its cells hold just the
                        // small stars scattered below.
                        if (r.glyph != "glitter") continue;
                        for (var k = 0; k < 6; k++)
                        {
                            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
                            // One state gives both coordinates: the last three decimal digits
                            // place x, the next three y. A state of 123456789 gives 0.789 of a
                            // cell across and 0.456 down.
                            var px = x * cw + (state % 1000) / 1000f * cw;
                            var py = y * ch + (state / 1000 % 1000) / 1000f * ch;
                            using var spark = StarPath(px, py, cw * 0.07f, cw * 0.025f);
                            c.DrawPath(spark, mark);
                        }
                    }
                break;
            default:
                throw new FormatException($"unknown pattern '{r.glyph}'");
        }
        return new[] { 0, 0, 0, 0 };
    }

    /// <summary>
    /// A backdrop that stretches to any window: a soft vertical blend from the fill colour (top) to the ink colour
    /// (bottom) with a few pale clouds low down. Nothing in it is round enough to look squashed when stretched.
    /// </summary>
    private static int[] Sky(SKCanvas c, SpriteRecipe r, SKColor top, SKColor bottom)
    {
        using (var p = Fill(top))
        {
            // The palest band lies at 55 % of the height, where the ink colour is lightened most;
            // the bottom edge is still 15 % lighter than the ink itself.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, r.height),
                new[] { top, Lighter(bottom, 0.55f), Lighter(bottom, 0.15f) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(0, 0, r.width, r.height), p);
        }
        using var cloud = Fill(new SKColor(255, 255, 255, 110));
        float w = r.width, h = r.height;
        // Centre and radii as fractions of the picture. Three clouds lie low and two near the top.
        // They are translucent, so overlaps turn whiter, and parts past the edge are cut off.
        foreach (var (x, y, rx, ry) in new[] { (0.15f, 0.80f, 0.30f, 0.06f), (0.70f, 0.86f, 0.40f, 0.07f), (0.45f, 0.93f, 0.55f, 0.06f), (0.85f, 0.18f, 0.22f, 0.035f), (0.2f, 0.12f, 0.18f, 0.03f) })
            c.DrawOval(x * w, y * h, rx * w, ry * h, cloud);
        return new[] { 0, 0, 0, 0 };
    }

    /// <summary>A plain disc in the fill colour with a soft edge and a faint shine at the top.</summary>
    private static int[] Disc(SKCanvas c, SpriteRecipe r, SKColor fill)
    {
        var s = MathF.Min(r.width, r.height);
        var cx = r.width / 2f;
        var cy = r.height / 2f;
        // The radius stops 2 pixels short of the nearest edges, which leaves room for the
        // antialiased rim.
        using (var p = Fill(fill)) c.DrawCircle(cx, cy, s / 2 - 2, p);
        using (var p = Fill(new SKColor(255, 255, 255, 45))) c.DrawOval(cx, cy - s * 0.28f, s * 0.3f, s * 0.12f, p);
        return new[] { 0, 0, 0, 0 };
    }

    /// <summary>A wide flat arc round the doll's feet with a head at its right end: "turn me". Outlined in the ink colour.</summary>
    private static int[] TurnArrow(SKCanvas c, SpriteRecipe r, SKColor fill, SKColor ink)
    {
        var w = r.width;
        var h = r.height;
        var band = h * 0.16f;
        var oval = new SKRect(w * 0.08f, h * 0.12f, w * 0.86f, h * 0.78f);
        using var path = new SKPath();
        // Angles run clockwise from the right, so a sweep of -175 from 200 goes from the left
        // through the bottom to 25 degrees on the right: the near side of the ring, with the far
        // side left open.
        path.AddArc(oval, 200, -175);
        // The rightmost point of the oval. The head's corners are offsets from it in units of the
        // band, so head and arc scale together.
        var end = new SKPoint(w * 0.86f, h * 0.45f);
        using var head = new SKPath();
        head.MoveTo(end.X - band * 1.3f, end.Y - band * 0.4f);
        head.LineTo(end.X + band * 1.2f, end.Y - band * 0.6f);
        head.LineTo(end.X + band * 0.2f, end.Y + band * 1.6f);
        head.Close();
        // Both ink layers go down before both fill layers. Finishing the arc first would leave an
        // ink line between it and the head. The extra 8 in width shows as 4 pixels on either side.
        using (var p = Stroke(ink, band + 8)) c.DrawPath(path, p);
        using (var p = Fill(ink)) { p.Style = SKPaintStyle.StrokeAndFill; p.StrokeWidth = 8; p.StrokeJoin = SKStrokeJoin.Round; c.DrawPath(head, p); }
        using (var p = Stroke(fill, band)) c.DrawPath(path, p);
        using (var p = Fill(fill)) c.DrawPath(head, p);
        return new[] { 0, 0, 0, 0 };
    }

    /// <summary>A round smiling face: skin in the fill colour, hair in the ink colour.</summary>
    private static int[] Face(SKCanvas c, SpriteRecipe r, SKColor skin, SKColor hair)
    {
        var s = MathF.Min(r.width, r.height);
        var cx = r.width / 2f;
        var cy = r.height / 2f + s * 0.04f;
        // Layers matter here: the hair disc lies at the back, the skin covers its middle, and a
        // second hair oval then covers the top of the skin as a fringe.
        using (var p = Fill(hair)) c.DrawCircle(cx, cy - s * 0.06f, s * 0.44f, p);
        using (var p = Fill(skin)) c.DrawOval(cx, cy + s * 0.04f, s * 0.34f, s * 0.32f, p);
        using (var p = Fill(hair)) c.DrawOval(cx, cy - s * 0.22f, s * 0.36f, s * 0.16f, p);
        var dark = new SKColor(58, 42, 64);
        using (var p = Fill(dark))
        {
            c.DrawOval(cx - s * 0.12f, cy + s * 0.04f, s * 0.035f, s * 0.05f, p);
            c.DrawOval(cx + s * 0.12f, cy + s * 0.04f, s * 0.035f, s * 0.05f, p);
        }
        using (var p = Fill(new SKColor(255, 143, 168, 200)))
        {
            c.DrawOval(cx - s * 0.2f, cy + s * 0.13f, s * 0.06f, s * 0.035f, p);
            c.DrawOval(cx + s * 0.2f, cy + s * 0.13f, s * 0.06f, s * 0.035f, p);
        }
        // From 20 degrees clockwise through the bottom to 160, so the arc curves as a smile.
        using (var p = Stroke(dark, s * 0.025f)) c.DrawArc(new SKRect(cx - s * 0.08f, cy + s * 0.08f, cx + s * 0.08f, cy + s * 0.2f), 20, 140, false, p);
        return new[] { 0, 0, 0, 0 };
    }

    private static int[] Icon(SKCanvas c, SpriteRecipe r, SKColor fill, SKColor ink)
    {
        var s = MathF.Min(r.width, r.height);
        var cx = r.width / 2f;
        var cy = r.height / 2f;
        // The shadow disc sits a little lower, so it is that much smaller to stay inside the picture at any size.
        using (var p = Fill(Darker(fill, 0.2f))) c.DrawCircle(cx, cy + s * 0.03f, s / 2 - s * 0.03f - 2, p);
        // At size 100 both discs have radius 45, this one centred 1 above the middle and the
        // shadow 3 below, so 4 pixels of shadow show at the bottom.
        using (var p = Fill(fill)) c.DrawCircle(cx, cy - s * 0.01f, s / 2 - s * 0.05f, p);
        using (var p = Fill(new SKColor(255, 255, 255, 70))) c.DrawOval(cx, cy - s * 0.25f, s * 0.28f, s * 0.12f, p);
        c.Save();
        c.Translate(cx, cy);
        // From here the glyphs use a grid of 100 units across the shorter side with 0, 0 in the
        // middle. Stroke widths scale as well: 9 units are 18 pixels at size 200.
        c.Scale(s / 100f);
        using var line = Stroke(ink, 9);
        using var solid = Fill(ink);
        switch (r.glyph)
        {
            case "home":
                using (var path = new SKPath())
                {
                    path.MoveTo(-26, -2); path.LineTo(0, -26); path.LineTo(26, -2);
                    c.DrawPath(path, line);
                }
                c.DrawRoundRect(new SKRect(-18, -6, 18, 24), 4, 4, solid);
                using (var door = Fill(Lighter(ink, 0.6f))) c.DrawRoundRect(new SKRect(-6, 6, 6, 24), 3, 3, door);
                break;
            case "music":
            case "music_off":
                c.DrawOval(-12, 16, 10, 8, solid);
                c.DrawOval(16, 10, 10, 8, solid);
                using (var stems = Stroke(ink, 6))
                {
                    // The stems stand 1 unit inside the right end of each note head (-12 + 10 and
                    // 16 + 10), so they join without a gap.
                    c.DrawLine(-3, 16, -3, -22, stems);
                    c.DrawLine(25, 10, 25, -28, stems);
                    using var beam = Stroke(ink, 9);
                    c.DrawLine(-3, -20, 25, -26, beam);
                }
                // The crossed-out version is the same note with a bar of fixed red, drawn last so
                // that it lies on top.
                if (r.glyph == "music_off")
                    using (var slash = Stroke(new SKColor(230, 60, 80), 10)) c.DrawLine(-30, -30, 30, 30, slash);
                break;
            case "close":
                c.DrawLine(-18, -18, 18, 18, line);
                c.DrawLine(18, -18, -18, 18, line);
                break;
            case "settings":
                for (var i = 0; i < 8; i++)
                {
                    // Rotations add up on the canvas. Saving and restoring around each tooth keeps
                    // the angle at i * 45 and leaves the hub below unturned.
                    c.Save();
                    c.RotateDegrees(i * 45);
                    c.DrawRoundRect(new SKRect(-7, -32, 7, -16), 3, 3, solid);
                    c.Restore();
                }
                c.DrawCircle(0, 0, 21, solid);
                // Painted in the disc's colour, not cut out, so it looks like a hole as long as
                // the ground is the fill colour.
                using (var hole = Fill(fill)) c.DrawCircle(0, 0, 9, hole);
                break;
            case "play":
                using (var path = new SKPath())
                {
                    // The corners' x values, -12, 24 and -12, average to 0, which puts the
                    // triangle's centre of mass in the middle of the disc.
                    path.MoveTo(-12, -22); path.LineTo(24, 0); path.LineTo(-12, 22); path.Close();
                    using var round = Fill(ink);
                    round.PathEffect = SKPathEffect.CreateCorner(6);
                    c.DrawPath(path, round);
                }
                break;
            case "back":
                using (var path = new SKPath())
                {
                    path.MoveTo(4, -22); path.LineTo(-18, 0); path.LineTo(4, 22);
                    c.DrawPath(path, line);
                }
                c.DrawLine(-16, 0, 22, 0, line);
                break;
            case "heart":
                using (var path = new SKPath())
                {
                    path.MoveTo(0, 26);
                    path.CubicTo(-40, 0, -22, -34, 0, -12);
                    path.CubicTo(22, -34, 40, 0, 0, 26);
                    path.Close();
                    // A fixed red, so the ink colour has no effect on this glyph.
                    using var red = Fill(new SKColor(240, 80, 110));
                    c.DrawPath(path, red);
                }
                break;
            case "check":
                using (var path = new SKPath())
                {
                    path.MoveTo(-22, 2); path.LineTo(-6, 18); path.LineTo(24, -16);
                    c.DrawPath(path, line);
                }
                break;
            case "gift":
                c.DrawRoundRect(new SKRect(-24, -6, 24, 26), 4, 4, solid);
                c.DrawRoundRect(new SKRect(-28, -16, 28, -4), 4, 4, solid);
                // The ribbon in the disc's own colour, so it shows on a white box too.
                using (var ribbon = Fill(fill))
                {
                    c.DrawRect(new SKRect(-5, -16, 5, 26), ribbon);
                }
                c.DrawOval(-10, -22, 10, 6, line);
                c.DrawOval(10, -22, 10, 6, line);
                break;
            case "mail":
                c.DrawRoundRect(new SKRect(-28, -18, 28, 20), 6, 6, solid);
                // Drawn in the disc's colour over the solid shape to read as a cut line; the rows
                // of "doc" and the tick of "shield" work the same way.
                using (var flap = Stroke(fill, 6))
                using (var path = new SKPath())
                {
                    path.MoveTo(-22, -12); path.LineTo(0, 4); path.LineTo(22, -12);
                    c.DrawPath(path, flap);
                }
                break;
            case "doc":
                c.DrawRoundRect(new SKRect(-20, -28, 20, 28), 6, 6, solid);
                using (var rows = Stroke(fill, 5))
                {
                    c.DrawLine(-10, -14, 10, -14, rows);
                    c.DrawLine(-10, -2, 10, -2, rows);
                    c.DrawLine(-10, 10, 4, 10, rows);
                }
                break;
            case "shield":
                using (var path = new SKPath())
                {
                    path.MoveTo(0, -30); path.LineTo(26, -20); path.CubicTo(26, 8, 14, 22, 0, 30);
                    path.CubicTo(-14, 22, -26, 8, -26, -20); path.Close();
                    c.DrawPath(path, solid);
                }
                using (var tick = Stroke(fill, 6))
                using (var path = new SKPath())
                {
                    path.MoveTo(-10, 0); path.LineTo(-2, 8); path.LineTo(12, -8);
                    c.DrawPath(path, tick);
                }
                break;
            case "trophy":
                using (var path = new SKPath())
                {
                    path.MoveTo(-20, -26); path.LineTo(20, -26); path.CubicTo(20, 0, 10, 8, 0, 8);
                    path.CubicTo(-10, 8, -20, 0, -20, -26); path.Close();
                    c.DrawPath(path, solid);
                }
                using (var handles = Stroke(ink, 5))
                {
                    // The rings are centred just outside the rim at x 20, so their inner parts
                    // merge with the cup and the outer parts stick out as handles.
                    c.DrawOval(-22, -16, 8, 8, handles);
                    c.DrawOval(22, -16, 8, 8, handles);
                }
                c.DrawRect(new SKRect(-4, 6, 4, 18), solid);
                c.DrawRoundRect(new SKRect(-16, 18, 16, 26), 3, 3, solid);
                break;
            case "family":
                c.DrawCircle(-13, -16, 9, solid);
                c.DrawRoundRect(new SKRect(-25, -4, -1, 26), 10, 10, solid);
                // The second figure is smaller, but both bodies end at y 26, so they stand on one
                // ground line.
                c.DrawCircle(14, -6, 7, solid);
                c.DrawRoundRect(new SKRect(4, 4, 24, 26), 8, 8, solid);
                break;
            case "thumb":
                // The cuff ends at -14 and the hand starts at -10; the 4 units between them let
                // the disc show and keep the two apart.
                c.DrawRoundRect(new SKRect(-26, -4, -14, 26), 4, 4, solid);
                using (var path = new SKPath())
                {
                    path.MoveTo(-10, -2); path.LineTo(0, -26); path.CubicTo(8, -28, 10, -20, 8, -8);
                    path.LineTo(24, -8); path.CubicTo(30, -8, 30, 0, 26, 2); path.LineTo(22, 22);
                    path.CubicTo(20, 26, 16, 26, 12, 26); path.LineTo(-10, 26); path.Close();
                    c.DrawPath(path, solid);
                }
                break;
            case "bubbles":
                // Soap bubbles: cleaning a doll back to white.
                using (var thin = Stroke(ink, 6))
                {
                    c.DrawCircle(-10, 6, 16, thin);
                    c.DrawCircle(16, -12, 10, thin);
                    c.DrawCircle(14, 18, 6, thin);
                }
                // Sits inside the ring of the largest bubble, up and to the left of its centre.
                using (var shine = Fill(Lighter(ink, 0.6f))) c.DrawCircle(-16, 0, 4, shine);
                break;
            case "wand":
                // A magic wand with a star at its tip.
                using (var stick = Stroke(ink, 8)) c.DrawLine(-22, 24, 6, -4, stick);
                // Covers the end of the stick at 6, -4, so stick and star meet without a gap.
                using (var star = StarPath(12, -12, 17, 7)) c.DrawPath(star, solid);
                break;
            default:
                // Undoes the Save above before leaving, as the normal way out does after the
                // switch.
                c.Restore();
                throw new FormatException($"unknown icon glyph '{r.glyph}'");
        }
        c.Restore();
        return new[] { 0, 0, 0, 0 };
    }

    /// <summary>
    /// A pointing hand, the index finger straight up (its tip at the top, a third of the way across): a fist with
    /// three curled fingers and a thumb, one thick outline round the whole. Does not stretch.
    /// </summary>
    private static int[] Hand(SKCanvas c, SpriteRecipe r, SKColor fill, SKColor ink)
    {
        c.Save();
        // The hand is laid out on a grid of 160x200 and each axis is scaled by itself. A recipe of
        // 80x100 halves it evenly; other proportions stretch it.
        c.Scale(r.width / 160f, r.height / 200f);
        var parts = new[]
        {
            new SKRoundRect(new SKRect(40, 8, 72, 118), 16, 16),    // the index finger
            new SKRoundRect(new SKRect(30, 92, 138, 190), 30, 30),  // the fist
            new SKRoundRect(new SKRect(70, 86, 100, 128), 15, 15),  // curled fingers
            new SKRoundRect(new SKRect(96, 92, 124, 132), 14, 14),
            new SKRoundRect(new SKRect(116, 102, 142, 140), 13, 13),
            new SKRoundRect(new SKRect(10, 112, 52, 146), 17, 17),  // the thumb
        };
        // All outlines come before all fills. The fills then cover the inner half of each stroke
        // and the lines where parts overlap, leaving 6 units of ink round the joined shape.
        // Outlining and filling part by part would show every seam.
        using (var outline = Stroke(ink, 12))
            foreach (var p in parts) c.DrawRoundRect(p, outline);
        using (var skin = Fill(fill))
            foreach (var p in parts) c.DrawRoundRect(p, skin);
        // With the inner outlines covered, these short lines are what separates the curled fingers
        // and marks the fold of the thumb.
        using (var crease = Stroke(Darker(fill, 0.25f), 4))
        {
            c.DrawLine(100, 100, 100, 122, crease);
            c.DrawLine(120, 108, 120, 128, crease);
            c.DrawLine(26, 128, 48, 128, crease);
        }
        using (var nail = Fill(Lighter(fill, 0.55f))) c.DrawRoundRect(new SKRoundRect(new SKRect(47, 14, 65, 34), 8, 8), nail);
        using (var shine = Fill(new SKColor(255, 255, 255, 60))) c.DrawOval(70, 120, 26, 10, shine);
        c.Restore();
        return new[] { 0, 0, 0, 0 };
    }
}
