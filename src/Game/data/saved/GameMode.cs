namespace Tintaloo.Data;

/// <summary>Free colouring, or a guest order (level).</summary>
public enum GameMode
{
    Free = 1,
    Level = 2,
}
