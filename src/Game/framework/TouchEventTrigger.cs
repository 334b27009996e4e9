using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// How the game's own views take touches: the pointer events on one object become per-finger records with screen
/// and world positions, a tap is told from a drag, and once per frame every finger down is handed to a multi-touch
/// listener. One trigger owns the touches at a time: the first one pressed keeps them until a frame passes with no
/// finger on the screen, and presses on other triggers are ignored until then.
/// </summary>
public class TouchEventTrigger : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The owner of the current touches and the event system found or made, for this run.</summary>
    private sealed class RunData
    {
        public TouchEventTrigger? Current;
        public EventSystem? CurrentEventSystem;
    }

    private static RunData S => RunState.Get<RunData>();

    /// <summary>The screen height the drag-out threshold is measured on.</summary>
    public const float ReferenceScreenHeight = 1080f;

    private Camera? m_EventCamera;

    /// <summary>How far a finger moves from where it began before it counts as a drag, in pixels of a 1080-pixel-high screen.</summary>
    public float dragOutThreshold = 10f;

    public TouchEventDelegate? onTouchBegan;
    public TouchEventDelegate? onTouchMoved;
    public TouchEventDelegate? onTouchEnded;
    public TouchEventDelegate? onClick;

    private readonly Dictionary<int, TouchEventData> m_TouchEventDataDict = new();

    /// <summary>When false, a second finger on this trigger is ignored while one is down.</summary>
    public bool multiTouchEnabled;

    /// <summary>Raised at most once a frame with every finger down, in frames where some finger began, moved or ended.</summary>
    public MultiTouchDelegate? onMultiTouchEvent;

    /// <summary>A touch began, moved or ended during this frame.</summary>
    public bool hasTouchEvents;

    private int m_CurrentPointerId = int.MinValue;

    /// <summary>The trigger on the object, added when it has none.</summary>
    public static TouchEventTrigger Get(SceneObject target) => target.GetOrAddComponent<TouchEventTrigger>();

    /// <summary>The trigger that owns the current touches; null when none does or its object is gone.</summary>
    public static TouchEventTrigger? current => S.Current.Exists() ? S.Current : null;

    /// <summary>
    /// The camera positions are projected through. Setting one also gives its object a 3D and a 2D physics ray caster
    /// when it lacks them, so objects with colliders receive pointer events through it.
    /// </summary>
    public Camera? eventCamera
    {
        get => m_EventCamera.Exists() ? m_EventCamera : null;
        set
        {
            m_EventCamera = value;
            if (!value.Exists()) return;
            var cameraObject = value!.SceneObject;
            if (!HasExactly<PhysicsRaycaster>(cameraObject)) cameraObject.AddComponent<PhysicsRaycaster>();
            if (!HasExactly<Physics2DRaycaster>(cameraObject)) cameraObject.AddComponent<Physics2DRaycaster>();
        }
    }

    /// <summary>The fingers down on this trigger, by pointer id.</summary>
    public IReadOnlyDictionary<int, TouchEventData> touches => m_TouchEventDataDict;

    /// <summary>The pointer of the event being handled; int minimum before the first.</summary>
    public int currentPointerId => m_CurrentPointerId;

    protected override void Awake()
    {
        EnsureEventSystem();
        eventCamera = Camera.Main;
    }

    private static void EnsureEventSystem()
    {
        if (S.CurrentEventSystem.Exists()) return;
        S.CurrentEventSystem = EventSystem.Current;
        if (S.CurrentEventSystem != null) return;
        var host = new SceneObject("EventSystem");
        S.CurrentEventSystem = host.AddComponent<EventSystem>();
        host.AddComponent<StandaloneInputModule>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventCamera == null) return;
        var owner = current;
        if (owner == null) S.Current = this;
        else if (owner != this) return;

        m_CurrentPointerId = eventData.PointerId;
        // A second finger on a single-touch trigger is ignored; the same finger pressing again starts afresh.
        if (!multiTouchEnabled && m_TouchEventDataDict.Count > 0 && !m_TouchEventDataDict.ContainsKey(eventData.PointerId)) return;

        var world = Project(eventData.Position);
        var record = new TouchEventData
        {
            screenPosition = eventData.Position,
            lastScreenPosition = eventData.Position,
            worldPosition = world,
            lastWorldPostion = world,
            deltaOnScreen = Vector2.Zero,
            deltaInWorld = Vector3.Zero,
            touchBeganPositionOnScreen = eventData.Position,
            touchBeganPositionInWorld = world,
            pointerId = eventData.PointerId,
            pointerEventData = eventData,
            isDragOut = false,
        };
        m_TouchEventDataDict[eventData.PointerId] = record;
        onTouchBegan?.Invoke(SceneObject, record);
        hasTouchEvents = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        m_CurrentPointerId = eventData.PointerId;
        if (!m_TouchEventDataDict.TryGetValue(eventData.PointerId, out var record)) return;

        record.screenPosition = eventData.Position;
        record.worldPosition = Project(eventData.Position);
        record.deltaOnScreen = record.screenPosition - record.lastScreenPosition;
        record.deltaInWorld = record.worldPosition - record.lastWorldPostion;
        record.pointerEventData = eventData;
        if (!record.isDragOut)
        {
            var fromStart = record.screenPosition - record.touchBeganPositionOnScreen;
            if (fromStart.Length() >= DragOutDistance(Screen.Height, dragOutThreshold))
            {
                record.isDragOut = true;
                record.dragOutAngle = DragOutAngle(fromStart);
            }
        }
        onTouchMoved?.Invoke(SceneObject, record);
        record.lastScreenPosition = record.screenPosition;
        record.lastWorldPostion = record.worldPosition;
        hasTouchEvents = true;
    }

    public void OnPointerUp(PointerEventData eventData) => EndTouch(eventData.PointerId);

    /// <summary>Ends a finger's touch: ended, then click unless it was a drag, then the record goes.</summary>
    private void EndTouch(int pointerId)
    {
        m_CurrentPointerId = pointerId;
        if (!m_TouchEventDataDict.TryGetValue(pointerId, out var record)) return;
        onTouchEnded?.Invoke(SceneObject, record);
        if (!record.isDragOut) onClick?.Invoke(SceneObject, record);
        m_TouchEventDataDict.Remove(pointerId);
        hasTouchEvents = true;
    }

    protected override void LateUpdate()
    {
        if (!AnyFingerDown())
        {
            // Releases the engine missed (a focus change, a press switched off mid-way) still end, and click.
            if (m_TouchEventDataDict.Count > 0)
                foreach (var id in m_TouchEventDataDict.Keys.ToArray())
                    EndTouch(id);
            S.Current = null;
        }
        if (!hasTouchEvents) return;
        hasTouchEvents = false;
        if (multiTouchEnabled && m_TouchEventDataDict.Count > 0) onMultiTouchEvent?.Invoke(SceneObject, m_TouchEventDataDict);
    }

    /// <summary>Drops the four touch listeners (the multi-touch listener stays).</summary>
    public void Clear()
    {
        onTouchBegan = null;
        onTouchMoved = null;
        onTouchEnded = null;
        onClick = null;
    }

    /// <summary>Forgets a finger without raising anything.</summary>
    public void BreakTouch(int pointerId) => m_TouchEventDataDict.Remove(pointerId);

    /// <summary>Forgets every finger without raising anything.</summary>
    public void BreakAllTouchs() => m_TouchEventDataDict.Clear();

    public void ResetAllTouchsData() => m_TouchEventDataDict.Clear();

    public void ResetTouchData(int pointerId) => m_TouchEventDataDict.Remove(pointerId);

    /// <summary>The drag-out distance in pixels on a screen of that height.</summary>
    public static float DragOutDistance(int screenHeight, float threshold) => screenHeight / ReferenceScreenHeight * threshold;

    /// <summary>The unsigned angle between the move and the rightward direction, negative when the move points down.</summary>
    public static float DragOutAngle(Vector2 move)
    {
        var length = move.Length();
        if (length <= 0f) return 0f;
        var cos = Math.Clamp(move.X / length, -1f, 1f);
        var angle = MathF.Acos(cos) * (180f / MathF.PI);
        return move.Y >= 0f ? angle : -angle;
    }

    /// <summary>The screen point in the world at the depth of this object in front of the event camera.</summary>
    private Vector3 Project(Vector2 screen)
    {
        var cam = eventCamera;
        if (cam == null) return Vector3.Zero;
        var depth = Vector3.Dot(cam.Transform.Forward, Transform.Position - cam.Transform.Position);
        return cam.ScreenToWorldPoint(new Vector3(screen, depth));
    }

    /// <summary>True while a finger (or, on the desktop, a mouse button) is down.</summary>
    private static bool AnyFingerDown()
    {
        for (var b = 0; b < 3; b++)
            if (Input.GetMouseButton(b)) return true;
        foreach (var t in Input.Touches)
            if (t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled) return true;
        return false;
    }

    private static bool HasExactly<T>(SceneObject o) where T : Component
    {
        foreach (var c in o.Components)
            if (c.GetType() == typeof(T)) return true;
        return false;
    }
}
