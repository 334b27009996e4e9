/*
 * Writes the two service tables in parsed form and draws the images for the promoted games. Run
 * handles the redeem table, then the promotion catalog, and turns each game's colours and glyph
 * into a Look, from which DrawIcon, DrawPicture and DrawVideo work with one shared ShapePainter.
 * Pictures and video both build on DrawIcon and Backdrop; MotionJpegAvi wraps the video frames.
 * DrawIcon, DrawPicture and Backdrop hand their bitmap to the caller, who disposes it.
 */
using System.Text;
using System.Text.Json;
using SkiaSharp;
using Tintaloo.ContentBuilder.Art;
using Tintaloo.ContentBuilder.Fonts;
using Tintaloo.Platform.Services;

namespace Tintaloo.ContentBuilder.Services;

/// <summary>
/// content/services/ -> "RemoteServices/" in the packaged folder, read by the desktop stand-in of the remote
/// services (never a game resource): the promotion catalog with each game's icons (192 and 96 pixels), its
/// interstitial pictures (landscape and portrait) and, for a video interstitial, a short Motion-JPEG video; two
/// icons 64 and 65 pixels wide for the width rule of the clients; and the redeem code table.
/// </summary>
public sealed class RemoteServicesStep : IBuildStep
{
    public const string SourceFolder = "services";
    public const int VideoWidth = 320;
    public const int VideoHeight = 180;
    public const int VideoFrames = 24;
    public const int VideoFramesPerSecond = 12;

    public string Name => "remote services stand-in";
    /// <summary>
    /// LoadFont uses just a font written in this build, so this step has to come after the one that
    /// writes it.
    /// </summary>
    public int Order => 210;

    private static string Out(string relative) => $"{RemoteServicesStandIn.PackagedFolderName}/{relative}";

    public void Run(BuildContext context)
    {
        var promotionFile = context.SourcePath(Path.Combine(SourceFolder, PromotionCatalog.FileName));
        var redeemFile = context.SourcePath(Path.Combine(SourceFolder, RedeemCatalog.FileName));
        // Either source file may be absent, and a redeem table that does not parse is reported
        // without stopping the catalog.
        if (File.Exists(redeemFile))
        {
            try
            {
                var table = RedeemCatalog.Parse(File.ReadAllText(redeemFile));
                context.WriteOutput(Out(RedeemCatalog.FileName), Encoding.UTF8.GetBytes(JsonSerializer.Serialize(table, RedeemCatalog.JsonOptions)));
            }
            catch (FormatException e) { context.Error(redeemFile, $"not a valid code table: {e.Message}"); }
        }
        if (!File.Exists(promotionFile)) return;
        PromotionCatalog catalog;
        try { catalog = PromotionCatalog.Parse(File.ReadAllText(promotionFile)); }
        catch (FormatException e)
        {
            context.Error(promotionFile, $"not a valid promotion catalog: {e.Message}");
            return;
        }
        context.WriteOutput(Out(PromotionCatalog.FileName), Encoding.UTF8.GetBytes(JsonSerializer.Serialize(catalog, PromotionCatalog.JsonOptions)));

        using var font = LoadFont(context);
        var painter = new ShapePainter(new ArtBook(), font);
        try
        {
            // A colour that does not parse throws out of the loop, so the games after it are not
            // drawn.
            foreach (var g in catalog.games)
            {
                var look = Look.Of(g);
                Write(context, "icons/" + PromotionCatalog.HighIcon(g), DrawIcon(painter, look, PromotionCatalog.HighIconSize));
                Write(context, "icons/" + PromotionCatalog.LowIcon(g), DrawIcon(painter, look, PromotionCatalog.LowIconSize));
                Write(context, "pictures/" + PromotionCatalog.LandscapePicture(g),
                    DrawPicture(painter, look, g.name.en, PromotionCatalog.PictureLong, PromotionCatalog.PictureShort));
                Write(context, "pictures/" + PromotionCatalog.PortraitPicture(g),
                    DrawPicture(painter, look, g.name.en, PromotionCatalog.PictureShort, PromotionCatalog.PictureLong));
                if (g.interstitial == "vid")
                    context.WriteOutput(Out("videos/" + PromotionCatalog.Video(g)), DrawVideo(painter, look));
            }
            // The two edge icons are written even for an empty catalog, which has no first game to
            // lend its colours.
            var edge = catalog.games.Count > 0 ? Look.Of(catalog.games[0]) : new Look(SKColors.SkyBlue, SKColors.White, "heart");
            Write(context, "icons/" + PromotionCatalog.Narrow64Icon, DrawIcon(painter, edge, 64, 64));
            Write(context, "icons/" + PromotionCatalog.Wide65Icon, DrawIcon(painter, edge, 65, 64));
        }
        catch (FormatException e) { context.Error(promotionFile, e.Message); }
    }

    private sealed record Look(SKColor Color, SKColor Ink, string Glyph)
    {
        public static Look Of(PromotedGame g) => new(Hex(g.color, g.appId), Hex(g.ink, g.appId), g.glyph);

        private static SKColor Hex(string value, string appId)
        {
            // Caught and thrown again to name the game; Run reports the message against the
            // catalog file.
            try { return new ArtBook().Color(value); }
            catch (FormatException) { throw new FormatException($"'{appId}': colour '{value}' is not #RRGGBB"); }
        }

        /// <summary>
        /// SpriteRecipe takes its colours as text. Alpha is dropped, which loses nothing for the
        /// opaque colours from Mix.
        /// </summary>
        public string Css(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}";
    }

    /// <summary>
    /// Takes over the bitmap and disposes it, even when encoding or writing fails.
    /// </summary>
    private static void Write(BuildContext context, string relative, SKBitmap bitmap)
    {
        using (bitmap) context.WriteOutput(Out(relative), ArtStep.EncodePng(bitmap));
    }

    private static SKTypeface? LoadFont(BuildContext context)
    {
        var bold = FontStep.Outputs[0].Resource;
        // Asks what this build wrote, not what lies on disk, so a font left by an earlier build
        // cannot change the pictures. Otherwise the painter is given null.
        return context.WasWritten("Resources/" + bold) ? SKTypeface.FromFile(Path.Combine(context.ResourcesFolder, bold)) : null;
    }

    /// <summary>
    /// Each channel goes from c at t = 0 to the target at t = 1, with the fraction cut off: 100
    /// towards 255 at 0.5 gives 177. Keep t within 0 to 1, or a channel can leave the byte range.
    /// The result is opaque, whatever c was.
    /// </summary>
    private static SKColor Mix(SKColor c, SKColor to, float t) =>
        new((byte)(c.Red + (to.Red - c.Red) * t), (byte)(c.Green + (to.Green - c.Green) * t), (byte)(c.Blue + (to.Blue - c.Blue) * t), 255);

    /// <summary>An app icon: a rounded square in the game's colour with its glyph on a round badge.</summary>
    private static SKBitmap DrawIcon(ShapePainter painter, Look look, int width, int? heightOverride = null)
    {
        var height = heightOverride ?? width;
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var s = MathF.Min(width, height);
        var rad = s * 0.22f;
        // The dark plate fills the whole icon and shows around the lighter one drawn next, whose
        // bottom margin is 1.6 times the others: at 192 pixels 12.3 against 7.7.
        using (var p = new SKPaint { IsAntialias = true, Color = Mix(look.Color, SKColors.Black, 0.2f) })
            canvas.DrawRoundRect(new SKRect(0, 0, width, height), rad, rad, p);
        using (var p = new SKPaint { IsAntialias = true })
        {
            var inset = MathF.Max(2, s * 0.04f);
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
                new[] { Mix(look.Color, SKColors.White, 0.35f), look.Color }, SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(new SKRect(inset, inset, width - inset, height - inset * 1.6f), rad * 0.85f, rad * 0.85f, p);
        }
        // Sized from the shorter side, so the 64 and 65 wide icons get the same badge of 47 pixels
        // (64 * 0.74 = 47.36).
        var badgeSize = Math.Max(8, (int)(s * 0.74f));
        var (badge, _) = painter.Paint(new SpriteRecipe
        {
            shape = "icon", width = badgeSize, height = badgeSize, color = look.Css(look.Ink), ink = look.Css(look.Color), glyph = look.Glyph,
        });
        using (badge) canvas.DrawBitmap(badge, (width - badgeSize) / 2f, (height - badgeSize) / 2f);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>An interstitial picture: the game's colours, its icon large and its name on a label.</summary>
    private static SKBitmap DrawPicture(ShapePainter painter, Look look, string name, int width, int height)
    {
        var bitmap = Backdrop(look, width, height);
        using var canvas = new SKCanvas(bitmap);
        var s = MathF.Min(width, height);
        var iconSize = (int)(s * 0.5f);
        // Centred at 42% of the height, above the middle, to leave room for the label.
        using (var icon = DrawIcon(painter, look, iconSize))
            canvas.DrawBitmap(icon, (width - iconSize) / 2f, height * 0.42f - iconSize / 2f);
        var labelWidth = (int)MathF.Min(width * 0.86f, 760);
        var labelHeight = (int)(s * 0.2f);
        var (label, _) = painter.Paint(new SpriteRecipe
        {
            shape = "badge", width = labelWidth, height = labelHeight, color = "#FFFFFF", ink = look.Css(Mix(look.Color, SKColors.Black, 0.45f)), text = name,
        });
        // The label starts 6% of the shorter side below the icon. In a landscape picture it ends
        // at about 42 + 25 + 6 + 20 = 93% of the height.
        using (label) canvas.DrawBitmap(label, (width - labelWidth) / 2f, height * 0.42f + iconSize / 2f + s * 0.06f);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>
    /// The dots follow from i alone, with no random numbers, so builds draw the same picture: dot 1
    /// sits at 37% across and 61% down with a radius of 7% of the shorter side.
    /// </summary>
    private static SKBitmap Backdrop(Look look, int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using var canvas = new SKCanvas(bitmap);
        using (var p = new SKPaint())
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height),
                new[] { Mix(look.Color, SKColors.White, 0.6f), Mix(look.Color, SKColors.White, 0.15f) }, SKShaderTileMode.Clamp);
            canvas.DrawRect(new SKRect(0, 0, width, height), p);
        }
        // Soft dots, so the picture is not a flat wash.
        using (var dot = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 60) })
            for (var i = 0; i < 12; i++)
                canvas.DrawCircle(width * ((i * 37 % 100) / 100f), height * ((i * 61 % 100) / 100f), MathF.Min(width, height) * (0.04f + i % 3 * 0.03f), dot);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>Two seconds of the game's icon hopping over its backdrop.</summary>
    private static byte[] DrawVideo(ShapePainter painter, Look look)
    {
        var frames = new List<byte[]>();
        var iconSize = VideoHeight / 2;
        using var icon = DrawIcon(painter, look, iconSize);
        for (var i = 0; i < VideoFrames; i++)
        {
            // A fresh backdrop per frame, or the icon of the frame before would still show.
            using var frame = Backdrop(look, VideoWidth, VideoHeight);
            using (var canvas = new SKCanvas(frame))
            {
                var t = i / (float)VideoFrames;
                var x = (VideoWidth - iconSize) * t;
                // The sine runs through three half waves, which makes three hops of at most 54
                // pixels; the first peaks at frame 4, where t is 1/6. At rest the icon's top is at
                // 180 - 90 - 10 = 80, at a peak 26.
                var hop = MathF.Abs(MathF.Sin(t * MathF.PI * 3)) * VideoHeight * 0.3f;
                canvas.DrawBitmap(icon, x, VideoHeight - iconSize - 10 - hop);
                canvas.Flush();
            }
            using var image = SKImage.FromBitmap(frame);
            using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 80);
            frames.Add(jpeg.ToArray());
        }
        return MotionJpegAvi.Write(frames, VideoWidth, VideoHeight, VideoFramesPerSecond);
    }
}
