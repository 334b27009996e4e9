using Tintaloo.Engine;

namespace Tintaloo.DevTools;

/// <summary>Relays a pointer click on its graphic to <see cref="OnClick"/>.</summary>
public sealed class SimpleClickTrigger : Component, IPointerClickHandler
{
    public Action<PointerEventData>? OnClick;

    public static SimpleClickTrigger Get(Component graphic) => graphic.SceneObject.GetOrAddComponent<SimpleClickTrigger>();

    public void OnPointerClick(PointerEventData eventData) => OnClick?.Invoke(eventData);
}
