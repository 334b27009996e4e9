using System.Numerics;

namespace Tintaloo.Engine;

public enum TextureFormat
{
    RGBA32,
    ARGB32,
    RGB24,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>Base of the textures a material or camera can use. The graphics device keeps its own copy per texture.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string name) : base(name) { }

    public int Width { get; protected set; }
    public int Height { get; protected set; }

    public TextureWrapMode WrapMode { get; set => Touch(field = value); } = TextureWrapMode.Repeat;
    public FilterMode FilterMode { get; set => Touch(field = value); } = FilterMode.Bilinear;

    public Vector2 TexelSize => new(Width == 0 ? 0 : 1f / Width, Height == 0 ? 0 : 1f / Height);

    /// <summary>Bytes this texture takes on the device (and in memory while readable).</summary>
    public abstract long MemorySize { get; }

    /// <summary>Bumped on every change the device must pick up (pixels, size, sampling).</summary>
    internal int Version { get; private set; }

    /// <summary>What the device that uploaded this texture keeps for it; only that device reads it.</summary>
    internal DeviceSlot Slot { get; } = new();
    internal object? DeviceData { get => Slot.Data; set => Slot.Data = value; }
    internal object? DeviceOwner { get => Slot.Owner; set => Slot.Owner = value; }

    protected void MarkChanged() => Version++;

    private void Touch<T>(T _) => Version++;

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        ReleaseDeviceData();
        OnDestroyed();
        IsDestroyed = true;
    }

    internal void ReleaseDeviceData()
    {
        if (DeviceOwner is IGraphicsDevice device) device.Release(this);
        DeviceData = null;
        DeviceOwner = null;
    }

    protected virtual void OnDestroyed() { }
}
