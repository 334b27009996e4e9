namespace Tintaloo.Framework;

/// <summary>What a controller was asked to do.</summary>
public enum OperationType
{
    None = 0,
    Present = 1,
    Dismiss = 2,
}
