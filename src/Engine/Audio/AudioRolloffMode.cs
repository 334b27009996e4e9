namespace Tintaloo.Engine;

/// <summary>How a 3D source's level falls with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full level up to the minimum distance, then minimum / distance.</summary>
    Logarithmic,
    /// <summary>Full level up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,
}
