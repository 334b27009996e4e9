namespace Tintaloo.Framework;

/// <summary>The names of the per-object events raised by pointer interaction.</summary>
public static class InteractionType
{
    public const string OnClick = "OnClick";
    public const string OnUp = "OnUp";
    public const string OnDown = "OnDown";
}
