namespace Tintaloo.Engine;

/// <summary>
/// A texture cameras can draw into. Read it back with <see cref="Texture2D.ReadPixels"/> while it is
/// <see cref="Active"/>; the copy comes out the right way up on every device.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> s_temporaryFree = new();

    public RenderTexture(int width, int height, int depthBits = 24, TextureFormat format = TextureFormat.ARGB32, string name = "")
        : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} must be positive.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
        WrapMode = TextureWrapMode.Clamp;
        MarkChanged();
    }

    /// <summary>The target that reads and blits use; null is the screen.</summary>
    public static RenderTexture? Active { get; set; }

    public int DepthBits { get; }
    public TextureFormat Format { get; }

    /// <summary>
    /// Samples per pixel wanted for smooth edges. Render textures get no multisampling from the GL layer, so a value
    /// above 1 makes the device draw at twice the size and filter down.
    /// </summary>
    public int AntiAliasing { get; set => field = Math.Clamp(value, 1, 8); } = 1;

    public bool IsCreated => DeviceData != null;

    public override long MemorySize => (long)Width * Height * (Texture2D.BytesPerPixel(Format) + DepthBits / 8);

    /// <summary>Makes the device's copy now (it is also made on first use).</summary>
    public bool Create()
    {
        var device = Graphics.CurrentDevice;
        if (device == null) return false;
        device.Prepare(this);
        return true;
    }

    /// <summary>Frees the device's copy; the next use makes it again.</summary>
    public void Release() => ReleaseDeviceData();

    /// <summary>A render texture of that size from a pool; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 24, TextureFormat format = TextureFormat.ARGB32)
    {
        for (var i = 0; i < s_temporaryFree.Count; i++)
        {
            var rt = s_temporaryFree[i];
            if (rt.IsDestroyed) { s_temporaryFree.RemoveAt(i--); continue; }
            if (rt.Width == width && rt.Height == height && rt.DepthBits == depthBits && rt.Format == format)
            {
                s_temporaryFree.RemoveAt(i);
                return rt;
            }
        }
        return new RenderTexture(width, height, depthBits, format, "Temporary");
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null || rt.IsDestroyed || s_temporaryFree.Contains(rt)) return;
        if (Active == rt) Active = null;
        s_temporaryFree.Add(rt);
    }

    protected override void OnDestroyed()
    {
        if (Active == this) Active = null;
        s_temporaryFree.Remove(this);
    }
}
