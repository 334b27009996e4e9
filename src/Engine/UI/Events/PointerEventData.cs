using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>Data of any event-system event; a handler may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    public SceneObject? SelectedObject => EventSystem?.CurrentSelected;
}

public enum PointerButton { Left, Right, Middle }

/// <summary>One pointer's state as the event system sees it: where it is, what it pressed, entered and drags.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId;
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 ScrollDelta;
    public PointerButton Button;
    public int ClickCount;
    public double ClickTime;
    public bool EligibleForClick;
    public bool Dragging;
    public bool UseDragThreshold = true;

    public SceneObject? PointerEnter;
    public SceneObject? PointerPress;
    public SceneObject? RawPointerPress;
    public SceneObject? PointerDrag;
    public SceneObject? LastPress;
    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;
    public readonly List<SceneObject> Hovered = new();

    /// <summary>The camera of the ray caster that found the current target (null for overlay canvases).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() => $"pointer {PointerId} at {Position}, press {PointerPress?.Name}, drag {PointerDrag?.Name}, dragging {Dragging}";
}

/// <summary>What a ray cast hit: the object, the ray caster that found it, and how to order it among other hits.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public BaseRaycaster? Module;
    public float Distance;
    public int Index;
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;
    public Graphic? Graphic;

    public readonly bool IsValid => Module != null && SceneObject != null;

    public void Clear() => this = default;
}
