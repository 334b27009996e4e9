/*
 * Replays a UI draw list in command order: Draw sets up a 2D projection, then handles each command
 * as a mask change, a run of quads or a run of glyphs. rlgl batches vertices and draws them with
 * whatever state holds at the flush, so Draw flushes before it changes scissor, stencil or shader.
 * DrawQuads and DrawGlyphs only fill the batch, and both turn engine y into screen y as they emit
 * vertices. Mask depth is kept in a local counter that mirrors the stencil values, so pushes and
 * pops must arrive in nested order.
 */
using System.Numerics;
using Raylib_cs;

namespace Tintaloo.Engine.Raylib;

/// <summary>
/// Draws the UI's draw list over the 3D scene: textured quads through rlgl with the graphics device's textures
/// (rows bottom first, so engine texture coordinates are used as they are), glyphs from each font's atlas, and
/// rect masks as scissor rectangles, shaped masks through the stencil buffer. Screen y is flipped from the engine's
/// bottom-left origin.
/// </summary>
public sealed unsafe class RaylibUiRenderer : IUiRenderDevice, IDisposable
{
    private readonly GameHost _host;
    /// <summary>
    /// Programs are compiled on first use, so creating the renderer compiles nothing.
    /// </summary>
    private readonly RaylibUiShaders _shaders = new();

    private RaylibUiRenderer(GameHost host) => _host = host;

    public static void Install(GameHost host)
    {
        host.Devices.Set<IUiRenderDevice>(new RaylibUiRenderer(host));
        RaylibFontDevice.Install(host);
    }

    public void Draw(UiDrawList list)
    {
        // Leaves before any GL state is touched.
        if (list.CommandCount == 0) return;
        // Null when the registered device is of another type; textures then fall back to the white
        // one below.
        var graphics = _host.Devices.Find<IGraphicsDevice>() as RaylibGraphicsDevice;
        var w = Raylib_cs.Raylib.GetScreenWidth();
        var h = Raylib_cs.Raylib.GetScreenHeight();
        // Sends out what was batched earlier while its own viewport and matrices still apply.
        Rlgl.DrawRenderBatchActive();
        // The viewport is in framebuffer pixels while the projection below is in screen units; the
        // two differ on high-DPI windows.
        Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Top is 0 and bottom is h, so y grows downward here. With h = 720, an engine y of 700 is
        // emitted as 20.
        Rlgl.Ortho(0, w, h, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var white = graphics?.GetTexture(Texture2D.WhiteTexture)?.Id ?? Rlgl.GetTextureIdDefault();
        var scissor = false;
        Rect clip = default;
        var vertices = list.Vertices;
        var glyphs = list.Glyphs;
        var masks = 0;
        // Without stencil access the mask commands are skipped, and only each command's clip
        // rectangle still cuts the drawing.
        var stencil = HasMasks(list) && StencilGl.Available;
        if (stencil)
        {
            // glClear obeys the stencil write mask, so all bits must be writable before the clear.
            StencilGl.WriteMask(0xFF);
            StencilGl.ClearValue(0);
            StencilGl.Clear(StencilGl.StencilBufferBit);
        }
        foreach (var cmd in list.Commands)
        {
            // The rectangle is compared only for clipped commands, so runs that share a clip stay
            // in one batch.
            if (cmd.Clipped != scissor || (cmd.Clipped && cmd.Clip != clip))
            {
                Rlgl.DrawRenderBatchActive();
                if (scissor) Raylib_cs.Raylib.EndScissorMode();
                scissor = cmd.Clipped;
                clip = cmd.Clip;
                if (scissor)
                {
                    // Edges round outward so that partly covered pixels stay visible: XMin 10.4
                    // and XMax 20.2 give 10 to 21, a width of 11. YMax becomes the top edge after
                    // the flip, and an inverted rectangle gets size 0.
                    var x0 = (int)MathF.Floor(clip.XMin); var x1 = (int)MathF.Ceiling(clip.XMax);
                    var y0 = (int)MathF.Floor(h - clip.YMax); var y1 = (int)MathF.Ceiling(h - clip.YMin);
                    Raylib_cs.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
            }
            if (cmd.Kind is UiDrawKind.MaskPush or UiDrawKind.MaskPop)
            {
                if (!stencil) continue;
                var push = cmd.Kind == UiDrawKind.MaskPush;
                Rlgl.DrawRenderBatchActive();
                if (push && masks == 0) StencilGl.Enable(StencilGl.StencilTest);
                // Mark (or unmark) the shape's texels that lie inside every enclosing mask.
                StencilGl.Func(StencilGl.Equal, masks, 0xFF);
                // Only texels equal to the current depth change. Pushing A turns its texels 0 to
                // 1, and pushing B inside it turns the shared ones 1 to 2; popping B takes 2 back
                // to 1, which needs the pop to carry the same shape as the push. Overlapping quads
                // count once, since a changed texel no longer equals the depth.
                StencilGl.Op(StencilGl.Keep, StencilGl.Keep, push ? StencilGl.Incr : StencilGl.Decr);
                // The shape writes stencil values only and must not show on screen.
                Rlgl.ColorMask(false, false, false, false);
                // Discards nearly transparent texels, so the mask follows the texture's shape; if
                // the shader is not valid, whole quads are marked.
                var cut = _shaders.BeginCutout();
                DrawQuads(vertices.Slice(cmd.Start, cmd.Count), graphics?.GetTexture(cmd.Texture)?.Id ?? white, h);
                // The shape must be drawn while the cutout shader, colour mask and stencil
                // operation are still in force.
                Rlgl.DrawRenderBatchActive();
                if (cut) RaylibUiShaders.End();
                Rlgl.ColorMask(true, true, true, true);
                masks = Math.Max(0, masks + (push ? 1 : -1));
                if (masks == 0) StencilGl.Disable(StencilGl.StencilTest);
                // Content that follows passes only where the stencil equals the new depth, and
                // leaves the values as they are.
                StencilGl.Func(StencilGl.Equal, masks, 0xFF);
                StencilGl.Op(StencilGl.Keep, StencilGl.Keep, StencilGl.Keep);
                continue;
            }
            if (cmd.Kind == UiDrawKind.Quads)
            {
                var tex = graphics?.GetTexture(cmd.Texture)?.Id ?? white;
                var shaded = _shaders.Begin(cmd.Material);
                DrawQuads(vertices.Slice(cmd.Start, cmd.Count), tex, h);
                if (shaded)
                {
                    // Draws these quads while the material's shader is still active.
                    Rlgl.DrawRenderBatchActive();
                    RaylibUiShaders.End();
                }
            }
            else if (cmd.Font != null && cmd.Font.Face is RaylibFontFace face)
            {
                DrawGlyphs(glyphs.Slice(cmd.Start, cmd.Count), face, cmd.Right, cmd.Up, h);
            }
        }
        // The last batch still needs the scissor and stencil state, so it is flushed before both
        // are switched off.
        Rlgl.DrawRenderBatchActive();
        if (scissor) Raylib_cs.Raylib.EndScissorMode();
        if (stencil && masks > 0) StencilGl.Disable(StencilGl.StencilTest);
        Rlgl.SetTexture(0);
    }

    private static bool HasMasks(UiDrawList list)
    {
        foreach (var cmd in list.Commands)
            if (cmd.Kind == UiDrawKind.MaskPush) return true;
        return false;
    }

    /// <summary>
    /// Takes four vertices per quad in list order and ignores an incomplete tail: 10 vertices give
    /// two quads.
    /// </summary>
    private static void DrawQuads(ReadOnlySpan<UiVertex> v, uint texture, int h)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i + 3 < v.Length; i += 4)
        {
            // Called before a quad's first vertex, so a full batch is flushed between quads and
            // not inside one.
            Rlgl.CheckRenderBatchLimit(4);
            for (var k = 0; k < 4; k++)
            {
                var p = v[i + k];
                Rlgl.Color4ub(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
                Rlgl.TexCoord2f(p.Uv.X, p.Uv.Y);
                Rlgl.Vertex2f(p.Position.X, h - p.Position.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The right and up vectors are the text's axes, so rotation and scale come from them and the
    /// glyph boxes stay in local units.
    /// </summary>
    private static void DrawGlyphs(ReadOnlySpan<UiGlyph> glyphs, RaylibFontFace face, Vector2 right, Vector2 up, int h)
    {
        var font = face.Font;
        if (font.GlyphCount == 0) return;
        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        var baseSize = (float)Math.Max(1, font.BaseSize);
        // One screen pixel across, for thickening bold runs.
        var px = right.LengthSquared() > 0 ? Vector2.Normalize(right) : Vector2.UnitX;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var g in glyphs)
        {
            // A missing character is drawn as '?', and skipped when the font lacks that too.
            if (!face.TryGlyph(g.Codepoint, out var index) && !face.TryGlyph('?', out index)) continue;
            var rec = font.Recs[index];
            var info = font.Glyphs[index];
            var k = g.Size / baseSize;
            // Local (y up) box of the glyph from the pen on the line's top.
            var x0 = info.OffsetX * k; var x1 = x0 + rec.Width * k;
            // The font's offsets run downward, hence the minus signs: OffsetY 4 and height 20 at k
            // = 0.5 give y0 = -2 and y1 = -12.
            var y0 = -info.OffsetY * k; var y1 = y0 - rec.Height * k;
            var u0 = rec.X / tw; var u1 = (rec.X + rec.Width) / tw;
            var v0 = rec.Y / th; var v1 = (rec.Y + rec.Height) / th;
            var passes = g.Bold ? 2 : 1;
            for (var pass = 0; pass < passes; pass++)
            {
                // The second bold pass shifts by 1.2 units along the text direction, whatever the
                // glyph size, because px has length 1.
                var origin = g.Position + (pass == 1 ? px * 1.2f : Vector2.Zero);
                Rlgl.CheckRenderBatchLimit(4);
                Corner(origin, right, up, x0, y0, u0, v0, g.Color, h);
                Corner(origin, right, up, x0, y1, u0, v1, g.Color, h);
                Corner(origin, right, up, x1, y1, u1, v1, g.Color, h);
                Corner(origin, right, up, x1, y0, u1, v0, g.Color, h);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose() => _shaders.Dispose();

    /// <summary>
    /// Maps a local point through the text axes, then flips y: origin (100, 700), unit axes, point
    /// (5, -2) and h = 720 give (105, 22). Colour and texture coordinate come first because rlgl
    /// stores the current ones with each vertex.
    /// </summary>
    private static void Corner(Vector2 origin, Vector2 right, Vector2 up, float x, float y, float u, float v, Color32 c, int h)
    {
        var p = origin + right * x + up * y;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, h - p.Y);
    }
}
