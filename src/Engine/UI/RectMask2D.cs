namespace Tintaloo.Engine;

/// <summary>Clips everything below it to its rectangle, for drawing and for pointer hits.</summary>
public sealed class RectMask2D : Component
{
    protected internal override void OnEnable() => GameHost.Current?.Service<UiSystem>();
}

/// <summary>Clips its children to its rectangle (drawn as a rect mask); the own graphic shows when <see cref="ShowMaskGraphic"/>.</summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic = true;

    protected internal override void OnEnable()
    {
        var host = GameHost.Current;
        if (host == null) return;
        host.Service<UiSystem>();
        SceneObject.GetOrAddComponent<RectMask2D>();
        if (!ShowMaskGraphic && GetComponent<Graphic>() is { } g) g.Color = g.Color with { A = 0 };
    }
}
