namespace Tintaloo.Engine;

/// <summary>
/// Where a device keeps its copy of a texture or mesh. It is a separate object so that freeing the device copy
/// does not need the asset itself: a release hook can hold the slot after the asset has been collected.
/// </summary>
public sealed class DeviceSlot
{
    internal object? Data;
    internal object? Owner;

    /// <summary>Frees the device copy (GPU memory on a real device) if there is one; safe to call twice.</summary>
    public void ReleaseData()
    {
        if (Data is IDisposable d) d.Dispose();
        Data = null;
        Owner = null;
    }
}
