using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// Sends pointer events to UI and 3D objects: enter, exit, down, up, click, initialize-potential-drag, begin drag,
/// drag, end drag, drop and scroll. It runs right after input is read, so handlers react in the same frame.
/// Disabling it is the global switch: no pointer reaches anything while it is off.
/// The mouse is pointer 0 and hovers; other fingers (the mirrored second finger, device touches) are touch pointers.
/// </summary>
public sealed class EventSystem : Component
{
    private static EventSystem? s_current;

    /// <summary>How far (pixels) a pressed pointer moves before a drag begins and the click is off.</summary>
    public int PixelDragThreshold = 10;
    /// <summary>Two clicks closer than this count as a double click.</summary>
    public float DoubleClickSeconds = 0.3f;

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _results = new();
    private readonly List<int> _gone = new();
    private SceneObject? _selected;
    private bool _selecting;
    private bool _processing;

    public static EventSystem? Current
    {
        get => s_current.Exists() && s_current!.IsActiveAndEnabled ? s_current : FindLive();
        set => s_current = value;
    }

    private static EventSystem? FindLive()
    {
        var ui = GameHost.Current?.FindService<UiSystem>();
        return ui?.FirstEventSystem;
    }

    public SceneObject? CurrentSelected => _selected.Exists() ? _selected : null;
    public bool AlreadySelecting => _selecting;

    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? data = null)
    {
        if (_selecting) return;
        if (selected == _selected) return;
        _selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.Deselect);
            _selected = selected;
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.Select);
        }
        finally { _selecting = false; }
    }

    /// <summary>True when the pointer (0: the mouse or first finger) is over an object some ray caster hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = 0)
    {
        if (pointerId < 0) pointerId = 0;
        return _pointers.TryGetValue(pointerId, out var d) && d.PointerEnter != null;
    }

    /// <summary>Every hit under a screen point, topmost first (UI by drawing order, then 3D by distance).</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        GameHost.Current?.Service<UiSystem>().RaycastAll(data, results);
    }

    protected internal override void OnEnable()
    {
        s_current ??= this;
        if (!s_current.Exists()) s_current = this;
        GameHost.Current?.Service<UiSystem>().Add(this);
    }

    protected internal override void OnDisable()
    {
        GameHost.Current?.FindService<UiSystem>()?.Remove(this);
        if (s_current == this) s_current = null;
        // A handler switching the system off mid-frame: the pointer being handled finishes first.
        if (!_processing) CancelAll();
    }

    /// <summary>Ends every press, drag and hover, so nothing stale fires when the switch comes back on.</summary>
    private void CancelAll()
    {
        foreach (var d in _pointers.Values) Cancel(d);
        _pointers.Clear();
    }

    private void Cancel(PointerEventData d)
    {
        if (d.PointerDrag != null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
        if (d.PointerPress != null) ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
        HandleEnterExit(d, null);
    }

    /// <summary>One frame of pointer handling; the UI system calls it after reading input.</summary>
    internal void Process(InputService input)
    {
        _processing = true;
        try { ProcessPointers(input); }
        finally
        {
            _processing = false;
            if (!IsActiveAndEnabled) CancelAll();
        }
    }

    private void ProcessPointers(InputService input)
    {
        _gone.Clear();
        foreach (var id in _pointers.Keys) _gone.Add(id);
        var touches = input.Touches;
        var deviceTouches = input.Current.Touches.Count > 0 || input.Previous.Touches.Count > 0;
        if (!deviceTouches)
        {
            _gone.Remove(0);
            ProcessMouse(input);
        }
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!deviceTouches && t.FingerId == 0) continue;
            _gone.Remove(t.FingerId);
            if (!IsActiveAndEnabled) return;
            ProcessTouch(t);
        }
        foreach (var id in _gone)
        {
            Cancel(_pointers[id]);
            _pointers.Remove(id);
        }
        if (_selected.Exists()) ExecuteEvents.Execute(_selected, Shared, ExecuteEvents.UpdateSelected);
    }

    private BaseEventData? _shared;
    private BaseEventData Shared { get { _shared ??= new BaseEventData(this); _shared.Reset(); return _shared; } }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var d))
        {
            d = new PointerEventData(this) { PointerId = id };
            _pointers[id] = d;
        }
        d.Reset();
        return d;
    }

    private void ProcessMouse(InputService input)
    {
        var d = Pointer(0);
        var pos = input.Current.MousePosition;
        d.Delta = pos - d.Position;
        d.Position = pos;
        d.ScrollDelta = input.Current.Scroll;
        d.Button = PointerButton.Left;
        Cast(d);
        var down = input.Current.MouseButtons[0];
        var wasDown = input.Previous.MouseButtons[0];
        if (down && !wasDown) Press(d);
        if (!down && wasDown) Release(d);
        HandleEnterExit(d, d.PointerCurrentRaycast.SceneObject);
        ProcessDrag(d);
        if (d.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(d.PointerCurrentRaycast.SceneObject);
            ExecuteEvents.Execute(handler, d, ExecuteEvents.Scroll);
        }
    }

    private void ProcessTouch(Touch t)
    {
        var d = Pointer(t.FingerId);
        d.Delta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - d.Position;
        d.Position = t.Position;
        d.ScrollDelta = Vector2.Zero;
        d.Button = PointerButton.Left;
        Cast(d);
        if (t.Phase == TouchPhase.Began)
        {
            HandleEnterExit(d, d.PointerCurrentRaycast.SceneObject);
            Press(d);
        }
        var released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (released)
        {
            Release(d);
            HandleEnterExit(d, null);
            _pointers.Remove(t.FingerId);
            return;
        }
        ProcessDrag(d);
    }

    private void Cast(PointerEventData d)
    {
        RaycastAll(d, _results);
        d.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
    }

    private void Press(PointerEventData d)
    {
        var current = d.PointerCurrentRaycast.SceneObject;
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = d.PointerCurrentRaycast;

        // Pressing somewhere that cannot take the selection drops it.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(current) != _selected) SetSelectedGameObject(null, d);

        if (current != d.PointerEnter) HandleEnterExit(d, current);
        var pressed = ExecuteEvents.ExecuteHierarchy(current, d, ExecuteEvents.PointerDown)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        var now = Time.UnscaledElapsedSeconds;
        if (pressed != null && pressed == d.LastPress && now - d.ClickTime < DoubleClickSeconds) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = pressed;
        d.RawPointerPress = current;
        d.LastPress = pressed;
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (d.PointerDrag != null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDrag);
    }

    private void Release(PointerEventData d)
    {
        var current = d.PointerCurrentRaycast.SceneObject;
        ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (d.PointerPress != null && d.PointerPress == clickHandler && d.EligibleForClick)
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerClick);
        else if (d.PointerDrag != null && d.Dragging)
            ExecuteEvents.ExecuteHierarchy(current, d, ExecuteEvents.Drop);
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        if (d.PointerDrag != null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
        d.Dragging = false;
        d.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData d)
    {
        if (d.PointerDrag == null || !d.IsPointerMoving()) return;
        if (!d.Dragging && (!d.UseDragThreshold || (d.PressPosition - d.Position).LengthSquared() >= PixelDragThreshold * PixelDragThreshold))
        {
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDrag);
            d.Dragging = true;
            // A press that turned into a drag is no longer a click, on the dragged object either.
            d.EligibleForClick = false;
        }
        if (!d.Dragging) return;
        if (d.PointerPress != d.PointerDrag)
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.Drag);
    }

    /// <summary>Sends exit to objects the pointer left and enter to those it came into (each up the hierarchy).</summary>
    private static void HandleEnterExit(PointerEventData d, SceneObject? target)
    {
        if (target == null || d.PointerEnter == null)
        {
            foreach (var h in d.Hovered) ExecuteEvents.Execute(h, d, ExecuteEvents.PointerExit);
            d.Hovered.Clear();
            if (target == null) { d.PointerEnter = null; return; }
        }
        if (d.PointerEnter == target && d.PointerEnter.Exists()) return;
        // The deepest shared parent stays entered.
        Transform? common = null;
        if (d.PointerEnter.Exists())
            for (var t = d.PointerEnter!.Transform; t != null && common == null; t = t.Parent)
                if (target.Transform.IsChildOf(t)) common = t;
        if (d.PointerEnter.Exists())
        {
            for (var t = d.PointerEnter!.Transform; t != null && t != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, d, ExecuteEvents.PointerExit);
                d.Hovered.Remove(t.SceneObject);
            }
        }
        d.PointerEnter = target;
        for (var t = target.Transform; t != null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, d, ExecuteEvents.PointerEnter);
            d.Hovered.Add(t.SceneObject);
        }
    }
}
