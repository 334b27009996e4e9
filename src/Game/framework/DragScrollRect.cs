using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Passes the drags on its object on to the scroll view it sits in, so a drag that starts on a cell (a button in a
/// list) scrolls the list. Once the scroll view or this relay is no longer active, the rest of that drag is dropped.
/// </summary>
public sealed class DragScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The scroll view to drive; when not set, the nearest one among the object's parents, found on wake.</summary>
    public ScrollRect? scrollRect;

    private bool m_DragEnabled = true;

    protected override void Awake()
    {
        if (scrollRect == null) scrollRect = Transform.Parent?.SceneObject.GetComponentInParent<ScrollRect>();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_DragEnabled = true;
        if (scrollRect.Exists()) scrollRect!.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_DragEnabled || !scrollRect.Exists()) return;
        if (!scrollRect!.IsActiveAndEnabled || !IsActiveAndEnabled)
        {
            m_DragEnabled = false;
            return;
        }
        scrollRect.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (scrollRect.Exists()) scrollRect!.OnEndDrag(eventData);
    }
}
