using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>One finger's touch on a <see cref="TouchEventTrigger"/>, from its press to its release.</summary>
public sealed class TouchEventData
{
    /// <summary>Where the finger is now, in screen pixels.</summary>
    public Vector2 screenPosition;
    /// <summary>Where it was at the previous move.</summary>
    public Vector2 lastScreenPosition;
    /// <summary><see cref="screenPosition"/> projected into the world at the depth of the trigger's object.</summary>
    public Vector3 worldPosition;
    public Vector3 lastWorldPostion;
    public Vector2 deltaOnScreen;
    public Vector3 deltaInWorld;
    public Vector2 touchBeganPositionOnScreen;
    public Vector3 touchBeganPositionInWorld;
    /// <summary>The finger's id; int minimum until the record is filled.</summary>
    public int pointerId = int.MinValue;
    /// <summary>The last pointer event of this finger.</summary>
    public PointerEventData? pointerEventData;
    /// <summary>The finger has moved far enough from where it began to count as a drag (it will not click).</summary>
    public bool isDragOut;
    /// <summary>Direction of the drag-out in degrees: 0 right, 90 up, -90 down, 180 left; float minimum until then.</summary>
    public float dragOutAngle = float.MinValue;

    public override string ToString() =>
        $"finger {pointerId} at {screenPosition} (began {touchBeganPositionOnScreen}){(isDragOut ? $", dragged out at {dragOutAngle:0.#} degrees" : "")}";
}

/// <summary>A touch listener: the trigger's object and the finger's record.</summary>
public delegate void TouchEventDelegate(SceneObject sender, TouchEventData eventData);

/// <summary>A multi-touch listener: the trigger's object and every finger down on it, by pointer id.</summary>
public delegate void MultiTouchDelegate(SceneObject sender, Dictionary<int, TouchEventData> touches);
