namespace Tintaloo.Engine;

/// <summary>Clips everything below it to its rectangle, for drawing and for pointer hits.</summary>
public sealed class RectMask2D : Component
{
    protected internal override void OnEnable() => GameHost.Current?.Service<UiSystem>();
}

/// <summary>
/// Clips everything below it to the shape its own graphic draws: a sprite's opaque pixels, a rounded rectangle
/// (<see cref="RoundedCorners"/>), or the plain rectangle. Pointer hits are clipped to its rectangle. The graphic
/// itself is drawn too unless <see cref="ShowMaskGraphic"/> is off; without a graphic it clips to its rectangle.
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic = true;

    protected internal override void OnEnable() => GameHost.Current?.Service<UiSystem>();
}
