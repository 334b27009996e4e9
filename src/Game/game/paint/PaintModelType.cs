namespace Tintaloo.Game.Paint;

/// <summary>How a bound model is painted.</summary>
public enum PaintModelType
{
    replaceMaterial = 0,
    none = 1,
}
