/*
 * Lets code handle pointer input on a scene object by subscribing to events. Get finds or attaches
 * the listener, callers add handlers, and the pointer callbacks pass the listener's own object and
 * the pointer data on to them. Callers that use the same object share one listener, so Remove
 * drops the handlers of them all.
 */
using Tintaloo.Engine;

namespace ZORVA.MODULE;

/// <summary>Re-raises every pointer callback of its object as a plain event (object, pointer event).</summary>
public class EventTriggerListener : Component, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerUpHandler, IDragHandler, IBeginDragHandler, IEndDragHandler, IInitializePotentialDragHandler
{
    public event Action<SceneObject, PointerEventData?>? OnClick;
    public event Action<SceneObject, PointerEventData?>? OnDown;
    public event Action<SceneObject, PointerEventData?>? OnEnter;
    public event Action<SceneObject, PointerEventData?>? OnExit;
    public event Action<SceneObject, PointerEventData?>? OnUp;
    /// <summary>
    /// The drag events are named apart from OnDrag and its siblings because a C# class cannot give
    /// an event and a method the same name.
    /// </summary>
    public event Action<SceneObject, PointerEventData?>? OnDragging;
    public event Action<SceneObject, PointerEventData?>? OnBeginDragging;
    public event Action<SceneObject, PointerEventData?>? OnEndDragging;
    public event Action<SceneObject, PointerEventData?>? OnInitializePotentialDragging;

    /// <summary>Listeners set on the object itself (in its template), raised after <see cref="OnClick"/>.</summary>
    public UiEvent? OnEngineClick;

    public static EventTriggerListener Get(SceneObject go)
    {
        var listener = go.GetComponent<EventTriggerListener>();
        if (listener != null) return listener;
        listener = go.AddComponent<EventTriggerListener>();
        // Only a listener added here gets a new event; one already on the object keeps its own,
        // with the handlers set in its template.
        listener.OnEngineClick = new UiEvent();
        return listener;
    }

    public static void Remove(SceneObject go)
    {
        var listener = go.GetComponent<EventTriggerListener>();
        if (listener != null) Destroy(listener);
    }

    public static void Remove(Graphic graphic) => Remove(graphic.SceneObject);

    /// <summary>Replaces the down and up listeners by these two.</summary>
    public void SetCommonClick(Action<SceneObject, PointerEventData?>? down, Action<SceneObject, PointerEventData?>? up)
    {
        // Plain assignment drops handlers added earlier with +=, whoever added them. After
        // SetCommonClick(a, null), a press runs only a and a release runs nothing.
        OnDown = down;
        OnUp = up;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // An exception in a handler here leaves OnEngineClick unraised.
        OnClick?.Invoke(SceneObject, eventData);
        OnEngineClick?.Invoke();
    }

    public virtual void OnPointerDown(PointerEventData eventData) => OnDown?.Invoke(SceneObject, eventData);
    public virtual void OnPointerEnter(PointerEventData eventData) => OnEnter?.Invoke(SceneObject, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => OnExit?.Invoke(SceneObject, eventData);

    /// <summary>Also called directly, without a pointer event, to close a popup as a release would.</summary>
    public virtual void OnPointerUp(PointerEventData? eventData) => OnUp?.Invoke(SceneObject, eventData);
    /// <summary>
    /// Forwards the interface call to the public virtual method, so an override sees pointer
    /// releases as well as direct calls with null.
    /// </summary>
    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => OnPointerUp(eventData);

    public virtual void OnDrag(PointerEventData eventData) => OnDragging?.Invoke(SceneObject, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => OnEndDragging?.Invoke(SceneObject, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => OnBeginDragging?.Invoke(SceneObject, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => OnInitializePotentialDragging?.Invoke(SceneObject, eventData);
}
