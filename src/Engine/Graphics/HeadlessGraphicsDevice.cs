using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// The graphics device of a host without a window. Textures and meshes get in-memory device copies (so upload and
/// release paths run as on a real device); render textures and the screen are pixel buffers that cameras clear and
/// that blits and read-backs use. Draw calls are counted, not rasterized.
/// </summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private Color32[] _screen = new Color32[DefaultWidth * DefaultHeight];

    public int ScreenWidth { get; private set; } = DefaultWidth;
    public int ScreenHeight { get; private set; } = DefaultHeight;

    /// <summary>Texture and mesh uploads done so far (a mesh update in place counts as a vertex upload, not a mesh upload).</summary>
    public int TextureUploads { get; private set; }
    public int MeshUploads { get; private set; }
    public int VertexUploads { get; private set; }
    public int DrawCalls { get; private set; }
    public List<CameraFrame> RenderedFrames { get; } = new();

    /// <summary>Keep only the last few frames so long runs stay small.</summary>
    public int KeptFrames { get; set; } = 8;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        _screen = new Color32[ScreenWidth * ScreenHeight];
    }

    private sealed class TextureCopy
    {
        public int Version = -1;
        public Color32[] Pixels = [];
    }

    private sealed class MeshCopy
    {
        public int Topology = -1;
        public int Positions = -1;
        public int NormalsVersion = -1;
        public Vector3[] Vertices = [];
        public Vector3[] Normals = [];
        public int[] Indices = [];
    }

    public void Upload(Texture2D texture)
    {
        var copy = Own<TextureCopy>(texture);
        if (copy.Version == texture.Version || texture.PixelData == null) return;
        if (copy.Pixels.Length != texture.PixelData.Length) copy.Pixels = new Color32[texture.PixelData.Length];
        texture.PixelData.CopyTo(copy.Pixels, 0);
        copy.Version = texture.Version;
        TextureUploads++;
    }

    public void Prepare(RenderTexture target)
    {
        var copy = Own<TextureCopy>(target);
        if (copy.Pixels.Length != target.Width * target.Height) copy.Pixels = new Color32[target.Width * target.Height];
    }

    /// <summary>The device copy of a texture's pixels (bottom row first), or null when never uploaded.</summary>
    public Color32[]? DevicePixels(Texture texture) => texture.DeviceOwner == this ? (texture.DeviceData as TextureCopy)?.Pixels : null;

    /// <summary>The device copy of a mesh's positions, or null.</summary>
    public Vector3[]? DeviceVertices(Mesh mesh) => mesh.DeviceOwner == this ? (mesh.DeviceData as MeshCopy)?.Vertices : null;

    /// <summary>The device copy of a mesh's normals, or null.</summary>
    public Vector3[]? DeviceNormals(Mesh mesh) => mesh.DeviceOwner == this ? (mesh.DeviceData as MeshCopy)?.Normals : null;

    public void Release(Texture texture)
    {
        if (texture.DeviceOwner != this) return;
        texture.DeviceData = null;
        texture.DeviceOwner = null;
    }

    public void Release(Mesh mesh)
    {
        if (mesh.DeviceOwner != this) return;
        mesh.DeviceData = null;
        mesh.DeviceOwner = null;
    }

    private T Own<T>(Texture texture) where T : class, new()
    {
        if (texture.DeviceOwner != this || texture.DeviceData is not T data)
        {
            data = new T();
            texture.DeviceData = data;
            texture.DeviceOwner = this;
        }
        return data;
    }

    /// <summary>Makes or refreshes the device copy of a mesh (done for every mesh drawn).</summary>
    public void Upload(Mesh mesh)
    {
        if (mesh.DeviceOwner != this || mesh.DeviceData is not MeshCopy copy)
        {
            copy = new MeshCopy();
            mesh.DeviceData = copy;
            mesh.DeviceOwner = this;
        }
        if (copy.Topology != mesh.TopologyVersion)
        {
            copy.Vertices = (Vector3[])mesh.Vertices.Clone();
            copy.Indices = (int[])mesh.IndexData.Clone();
            copy.Topology = mesh.TopologyVersion;
            copy.Positions = mesh.PositionsVersion;
            copy.NormalsVersion = -1;
            MeshUploads++;
        }
        else if (copy.Positions != mesh.PositionsVersion)
        {
            // As on the desktop device: only the vertices that moved since the copy was taken, when the mesh can tell.
            mesh.ForEachChangedRun(MovedStream.Positions, copy.Positions, (mesh.Vertices, copy.Vertices), CopyRun);
            copy.Positions = mesh.PositionsVersion;
            VertexUploads++;
        }
        // Normals follow as on the desktop device: in place when only they changed.
        if (copy.NormalsVersion != mesh.NormalsVersion && mesh.HasNormals)
        {
            if (copy.Normals.Length != mesh.Normals.Length)
            {
                copy.Normals = new Vector3[mesh.Normals.Length];
                copy.NormalsVersion = -1;
            }
            mesh.ForEachChangedRun(MovedStream.Normals, copy.NormalsVersion, (mesh.Normals, copy.Normals), CopyRun);
            copy.NormalsVersion = mesh.NormalsVersion;
        }
    }

    private static readonly Action<(Vector3[] From, Vector3[] To), int, int> CopyRun =
        static (arrays, start, end) => arrays.From.AsSpan(start, end - start).CopyTo(arrays.To.AsSpan(start, end - start));

    public void Render(CameraFrame frame)
    {
        var (pixels, width, height) = TargetBuffer(frame.Target);
        var vp = frame.Viewport;
        if (frame.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            var fill = (Color32)(frame.ClearFlags == CameraClearFlags.Skybox && frame.Skybox != null ? frame.Skybox.Color : frame.BackgroundColor);
            // The viewport clipped to the target once, then whole rows filled: a clear runs every frame for every camera.
            int x0 = Math.Max(vp.X, 0), x1 = Math.Min(vp.XMax, width);
            int y0 = Math.Max(vp.Y, 0), y1 = Math.Min(Math.Min(vp.YMax, height), pixels.Length / Math.Max(1, width));
            if (x1 > x0)
                for (var y = y0; y < y1; y++) pixels.AsSpan(y * width + x0, x1 - x0).Fill(fill);
        }
        foreach (var d in frame.Draws)
        {
            Upload(d.Mesh);
            foreach (var (_, tex) in d.Material.TextureValues)
                if (tex is Texture2D t2 && t2.Exists()) Upload(t2);
        }
        DrawCalls += frame.Draws.Count;
        Keep(frame);
    }

    /// <summary>
    /// Keeps a copy of the frame (the service reuses its own): the oldest kept copy is overwritten once
    /// <see cref="KeptFrames"/> are held, so a long run allocates nothing here.
    /// </summary>
    private void Keep(CameraFrame frame)
    {
        CameraFrame copy;
        if (RenderedFrames.Count >= Math.Max(1, KeptFrames))
        {
            copy = RenderedFrames[0];
            RenderedFrames.RemoveAt(0);
        }
        else copy = new CameraFrame();
        copy.CopyFrom(frame);
        RenderedFrames.Add(copy);
        while (RenderedFrames.Count > Math.Max(1, KeptFrames)) RenderedFrames.RemoveAt(0);
    }

    private (Color32[] Pixels, int Width, int Height) TargetBuffer(RenderTexture? target)
    {
        if (target == null) return (_screen, ScreenWidth, ScreenHeight);
        Prepare(target);
        return (((TextureCopy)target.DeviceData!).Pixels, target.Width, target.Height);
    }

    public Color32[] ReadPixels(RenderTexture? source, RectInt rect)
    {
        var (pixels, width, height) = TargetBuffer(source);
        var result = new Color32[Math.Max(0, rect.Width) * Math.Max(0, rect.Height)];
        for (var row = 0; row < rect.Height; row++)
        {
            var y = rect.Y + row;
            if (y < 0 || y >= height) continue;
            for (var col = 0; col < rect.Width; col++)
            {
                var x = rect.X + col;
                if (x < 0 || x >= width) continue;
                result[row * rect.Width + col] = pixels[y * width + x];
            }
        }
        return result;
    }

    private Color32[]? SourcePixels(Texture source) => source switch
    {
        Texture2D t when t.PixelData != null => t.PixelData,
        RenderTexture rt => TargetBuffer(rt).Pixels,
        _ => DevicePixels(source),
    };

    public void Blit(Texture source, RenderTexture? target, Material? material)
    {
        if (target != null && PaintShaders.TryGetBlend(material, out var paintBlend))
        {
            Paint(target, new Rect(0, 0, target.Width, target.Height), source, material!, paintBlend);
            return;
        }
        var src = SourcePixels(source);
        if (src == null) return;
        var tint = (Color32)(material?.Color ?? Color.White);
        var (dst, w, h) = TargetBuffer(target);
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Min(source.Height - 1, y * source.Height / h);
            for (var x = 0; x < w; x++)
            {
                var sx = Math.Min(source.Width - 1, x * source.Width / w);
                var p = src[sy * source.Width + sx];
                dst[y * w + x] = material == null ? p : (Color32)((Color)p * (Color)tint);
            }
        }
    }

    /// <summary>Nearest-texel drawing of the source over the pixels whose centres lie inside the rectangle.</summary>
    public void DrawTexture(RenderTexture target, Rect rect, Texture source, Material? material, bool blend)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || !source.Exists()) return;
        if (PaintShaders.TryGetBlend(material, out var paintBlend))
        {
            Paint(target, rect, source, material!, paintBlend);
            return;
        }
        var src = SourcePixels(source);
        if (src == null) return;
        var tint = material?.Color ?? Color.White;
        var (dst, w, h) = TargetBuffer(target);
        var x0 = Math.Max(0, (int)MathF.Ceiling(rect.X - 0.5f));
        var x1 = Math.Min(w, (int)MathF.Ceiling(rect.XMax - 0.5f));
        var y0 = Math.Max(0, (int)MathF.Ceiling(rect.Y - 0.5f));
        var y1 = Math.Min(h, (int)MathF.Ceiling(rect.YMax - 0.5f));
        for (var yTop = y0; yTop < y1; yTop++)
        {
            // Rows run bottom first in both buffers; the rectangle's y runs down from the top.
            var v = (yTop + 0.5f - rect.Y) / rect.Height;
            var sy = Math.Clamp((int)((1f - v) * source.Height), 0, source.Height - 1);
            var row = (h - 1 - yTop) * w;
            for (var x = x0; x < x1; x++)
            {
                var u = (x + 0.5f - rect.X) / rect.Width;
                var sx = Math.Clamp((int)(u * source.Width), 0, source.Width - 1);
                var c = (Color)src[sy * source.Width + sx] * tint;
                dst[row + x] = blend ? Over(c, dst[row + x]) : c;
            }
        }
    }

    /// <summary>
    /// A paint shader over the pixels whose centres lie inside the rectangle (origin top-left, y down): every texture
    /// sampled nearest at the quad's coordinate, the shader's output blended as the shader says.
    /// </summary>
    private void Paint(RenderTexture target, Rect rect, Texture source, Material material, BlendState blend)
    {
        var (dst, w, h) = TargetBuffer(target);
        // A layer that is read while it is drawn into is read as it was before the draw.
        var sources = new Dictionary<Texture, Color32[]?>();
        Color32[]? PixelsOf(Texture t)
        {
            if (sources.TryGetValue(t, out var p)) return p;
            p = SourcePixels(t);
            if (p != null && t == target) p = (Color32[])p.Clone();
            sources[t] = p;
            return p;
        }
        Color Sample(Texture? t, float u, float v)
        {
            if (t == null || !t.Exists()) return Color.White;
            var p = PixelsOf(t);
            if (p == null) return Color.White;
            var sx = Math.Clamp((int)(u * t.Width), 0, t.Width - 1);
            var sy = Math.Clamp((int)(v * t.Height), 0, t.Height - 1);
            return p[sy * t.Width + sx];
        }
        var x0 = Math.Max(0, (int)MathF.Ceiling(rect.X - 0.5f));
        var x1 = Math.Min(w, (int)MathF.Ceiling(rect.XMax - 0.5f));
        var y0 = Math.Max(0, (int)MathF.Ceiling(rect.Y - 0.5f));
        var y1 = Math.Min(h, (int)MathF.Ceiling(rect.YMax - 0.5f));
        for (var yTop = y0; yTop < y1; yTop++)
        {
            var v = 1f - (yTop + 0.5f - rect.Y) / rect.Height;
            var row = (h - 1 - yTop) * w;
            for (var x = x0; x < x1; x++)
            {
                var u = (x + 0.5f - rect.X) / rect.Width;
                var shaded = PaintShaders.Shade(material, Sample(source, u, v), t => Sample(t, u, v));
                dst[row + x] = blend.Apply(shaded, dst[row + x]);
            }
        }
    }

    private static Color32 Over(Color src, Color dst)
    {
        var a = Math.Clamp(src.A, 0f, 1f);
        return new Color(src.R * a + dst.R * (1 - a), src.G * a + dst.G * (1 - a), src.B * a + dst.B * (1 - a), a + dst.A * (1 - a));
    }
}
