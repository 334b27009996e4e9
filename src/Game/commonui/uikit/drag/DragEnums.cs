namespace ZVLibraryEngineUI;

/// <summary>The shape of the zone around a dragged sprite that finds what it hovers over and is dropped on.</summary>
public enum TriggerType
{
    Point = 0,
    Circle = 1,
    Range = 2,
}

/// <summary>How a released sprite goes back.</summary>
public enum DragBackEffect
{
    None = 0,
    Immediately = 1,
    TweenPosition = 2,
    TweenScale = 3,
    ScaleDestroy = 4,
    FadeOutDestroy = 5,
    Destroy = 6,
}
