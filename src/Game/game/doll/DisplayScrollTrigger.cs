using Tintaloo.Engine;

namespace Tintaloo.Game.Doll;

/// <summary>Hands the mouse-wheel events its object receives to a listener.</summary>
public sealed class DisplayScrollTrigger : Component, IScrollHandler
{
    public Action<PointerEventData>? onScroll;

    public void OnScroll(PointerEventData eventData) => onScroll?.Invoke(eventData);
}
