using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>What a recycled list cell showed last: the element's index and its data value (the controller bound to it).</summary>
public sealed class ScrollListItemUserData : Component
{
    public int oldIndex { get; set; } = -1;
    public object? oldData { get; set; }
}
