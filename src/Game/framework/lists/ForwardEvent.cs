using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Relays the pointer and selection events its object receives to every component of <see cref="target"/> that
/// handles them: all of them with <see cref="forwardAll"/>, else only the kinds whose flag is set. A drag whose
/// target goes inactive (or whose relay is switched off) mid-way gets exactly one end drag.
/// </summary>
public sealed class ForwardEvent : Component,
    IPointerEnterHandler, IPointerExitHandler, IDragHandler, IDropHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, ISelectHandler, IDeselectHandler, IScrollHandler, IUpdateSelectedHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, ISubmitHandler, ICancelHandler
{
    public SceneObject? target;
    public bool forwardAll = true;
    public bool onPointerEnter;
    public bool onPointerExit;
    public bool onDrag;
    public bool onDrop;
    public bool onPointerDown;
    public bool onPointerUp;
    public bool onPointerClick;
    public bool onSelect;
    public bool onDeselect;
    public bool onScroll;
    /// <summary>Kept for views that set it; the event system raises no move events, so there is nothing to relay.</summary>
    public bool onMove;
    public bool onUpdateSelected;
    public bool onInitializePotentialDrag;
    public bool onBeginDrag;
    public bool onEndDrag;
    public bool onSubmit;
    public bool onCancel;

    private bool m_DragEnabled;
    private PointerEventData? m_DragEventData;

    private void Relay<T>(bool kind, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if ((forwardAll || kind) && target != null) ExecuteEvents.Execute(target, data, call);
    }

    public void OnPointerEnter(PointerEventData eventData) => Relay(onPointerEnter, eventData, ExecuteEvents.PointerEnter);
    public void OnPointerExit(PointerEventData eventData) => Relay(onPointerExit, eventData, ExecuteEvents.PointerExit);
    public void OnDrop(PointerEventData eventData) => Relay(onDrop, eventData, ExecuteEvents.Drop);
    public void OnPointerDown(PointerEventData eventData) => Relay(onPointerDown, eventData, ExecuteEvents.PointerDown);
    public void OnPointerUp(PointerEventData eventData) => Relay(onPointerUp, eventData, ExecuteEvents.PointerUp);
    public void OnPointerClick(PointerEventData eventData) => Relay(onPointerClick, eventData, ExecuteEvents.PointerClick);
    public void OnSelect(BaseEventData eventData) => Relay(onSelect, eventData, ExecuteEvents.Select);
    public void OnDeselect(BaseEventData eventData) => Relay(onDeselect, eventData, ExecuteEvents.Deselect);
    public void OnScroll(PointerEventData eventData) => Relay(onScroll, eventData, ExecuteEvents.Scroll);
    public void OnUpdateSelected(BaseEventData eventData) => Relay(onUpdateSelected, eventData, ExecuteEvents.UpdateSelected);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Relay(onInitializePotentialDrag, eventData, ExecuteEvents.InitializePotentialDrag);
    public void OnSubmit(BaseEventData eventData) => Relay(onSubmit, eventData, ExecuteEvents.Submit);
    public void OnCancel(BaseEventData eventData) => Relay(onCancel, eventData, ExecuteEvents.Cancel);

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_DragEnabled = true;
        m_DragEventData = eventData;
        Relay(onBeginDrag, eventData, ExecuteEvents.BeginDrag);
    }

    public void OnDrag(PointerEventData eventData)
    {
        m_DragEventData = eventData;
        if (!m_DragEnabled) return;
        if (target == null || !target.ActiveInHierarchy || !IsActiveAndEnabled)
        {
            EndDrag(eventData, true);
            return;
        }
        Relay(onDrag, eventData, ExecuteEvents.Drag);
    }

    public void OnEndDrag(PointerEventData eventData) => EndDrag(eventData, false);

    private void EndDrag(PointerEventData eventData, bool raisedHere)
    {
        m_DragEnabled = false;
        m_DragEventData = eventData;
        if (!raisedHere)
        {
            Relay(onEndDrag, eventData, ExecuteEvents.EndDrag);
            return;
        }
        // An end drag raised here goes even to a target gone inactive, so it is never left mid-drag.
        if (!(forwardAll || onEndDrag) || !target.Exists()) return;
        foreach (var component in target!.Components.ToArray())
            if (component is IEndDragHandler handler && component.Enabled) handler.OnEndDrag(eventData);
    }

    protected override void OnDisable()
    {
        if (m_DragEnabled && m_DragEventData != null) EndDrag(m_DragEventData, true);
    }
}
