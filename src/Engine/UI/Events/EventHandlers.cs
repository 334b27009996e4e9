/*
 * Defines one small interface per UI event and the code that delivers those events to components.
 * A sender names the event by passing one of the static delegates, whose type fixes the handler
 * interface T. Execute then calls the matching live components of one object, while
 * ExecuteHierarchy first climbs to the nearest object that has one. The event system drives this
 * for pointers and selection.
 */
namespace Tintaloo.Engine;

/// <summary>Marks a component that receives events from the UI event system.</summary>
public interface IEventSystemHandler { }

/// <summary>
/// Sent to each object from the one hit up to, but not including, the parent shared with the object
/// hovered before.
/// </summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
/// <summary>
/// Also sent without a release, when a drag takes over from a different pressed object or the
/// pointer is cancelled.
/// </summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>
/// Sent after pointer up, if the release is over the pressed object and no drag has begun.
/// </summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>
/// Sent on the press itself, before any movement.
/// </summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
/// <summary>
/// Sent once the pointer has moved far enough: with a threshold of 10, a move of (6, 8) gives 36 +
/// 64 = 100 and just qualifies.
/// </summary>
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>
/// Goes to the object under the pointer at release, before the dragged object gets its end drag.
/// </summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>
/// Sent each time pointers are processed, for as long as the selected object exists.
/// </summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>Delivers events to handler components, directly or to the first handler up the hierarchy.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handler on every live component of <paramref name="target"/> implementing T; true if any did.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        // Callers may pass a null, destroyed or inactive target; nothing is called and the result
        // is false.
        if (target == null || !target.Exists() || !target.ActiveInHierarchy) return false;
        var any = false;
        var list = target.Components;
        for (var i = 0; i < list.Count; i++)
        {
            // Checked just before each call, so a component disabled by an earlier handler is
            // skipped.
            if (list[i] is not T handler || !list[i].IsActiveAndEnabled) continue;
            // Set before the call, so a handler that throws still counts as having handled the
            // event.
            any = true;
            // Caught per handler, so one failure is logged and the remaining components still get
            // the event.
            try { call(handler, data); }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{target.Name}'"); }
        }
        return any;
    }

    /// <summary>The object itself or the nearest parent with a live handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        // Starts at the object itself; a label inside a button has no click handler of its own, so
        // the climb ends at the button. A null start gives null.
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>
    /// Uses the same component test as Execute, so an object found here has something to call.
    /// </summary>
    public static bool CanHandle<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T && list[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Delivers to the nearest handler up from <paramref name="start"/>; returns the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        // Only this one object receives the event; parents above it do not, even if they handle T
        // as well.
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    /// <summary>
    /// The pointer delegates cast their data, so they must be sent with a PointerEventData; a plain
    /// BaseEventData would throw inside Execute and only be logged.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> Drop = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = static (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// From here on the data is passed uncast, so either kind works: a press deselects with its
    /// pointer data, and update-selected uses a plain shared instance.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = static (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = static (h, d) => h.OnCancel(d);
}
