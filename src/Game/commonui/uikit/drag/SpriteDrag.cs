/*
 * Runs a drag from polled pointer state. Update calls Press when the pointer goes down, DragStep
 * while it is held and Release once it is up; BeginDrag runs inside the first DragStep that the
 * validity check lets through. BeginDrag caches position, scale and rotation, and Release and
 * BackPosition return the sprite to those values. m_isDown marks an accepted press and
 * m_isDragging a drag that has begun, so a press can be held without dragging. The tweened ways
 * back disable the component through Hold, and the ones that keep the sprite enable it again
 * through Resume.
 */
using System.Numerics;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;

namespace ZVLibraryEngineUI;

/// <summary>
/// Lets the player pick up a 2D sprite object and move it over the scene. While dragged it can grow, tilt, lift
/// towards the camera and draw on another sorting layer; it follows the pointer with a smoothing that tightens
/// over time. A trigger zone around it tells other 2D colliders by named messages that it hovers over them or is
/// dropped on them. On release it stays where it was dropped or goes back.
/// </summary>
public class SpriteDrag : Component
{
    /// <summary>
    /// Share of the remaining distance covered per step. It starts at 0.3 and gains DampStep before
    /// each move, so the first step uses 0.31 and after about 70 steps the sprite sits right on the
    /// pointer.
    /// </summary>
    public const float BeginDamp = 0.3f;
    public const float DampStep = 0.01f;
    public const float ScaleSeconds = 0.25f;
    public const float RotateSeconds = 0.4f;
    public const float RotateBackSeconds = 0.25f;
    public const float ZoneDepth = 100f;

    public Transform? dragTarget;
    public Camera? rayCastCamera;
    /// <summary>Colliders that can start a drag.</summary>
    public int dragRayCastMask = Physics2D.AllLayers;
    /// <summary>Colliders that hear hover and drop messages.</summary>
    public int dropRayCastMask = Physics2D.AllLayers;
    /// <summary>No drag starts while the pointer is over the UI.</summary>
    public bool dragCheckUI = true;
    /// <summary>Only the topmost collider under the pointer may start the drag.</summary>
    public bool dragIgnoreTop = true;
    /// <summary>Only the first collider of the trigger zone hears the message.</summary>
    public bool dropIgnoreBottom = true;
    /// <summary>The object's origin goes to the pointer plus <see cref="dragOffset"/> (else it keeps its grab point).</summary>
    public bool isDragOriginPoint;
    public Vector2 dragOffset;
    public float dragOffsetZ;
    public float dragChangeScale = 1f;
    public float dragChangeRotate;
    public string dragSortLayerName = "";
    public int dragChangeOrder;
    public Transform? triggerPos;
    public TriggerType triggerType = TriggerType.Point;
    public float triggerRadius = 0.5f;
    /// <summary>
    /// Half extents: Zone doubles them, so (0.5, 0.5) queries a box of 1 by 1.
    /// </summary>
    public Vector2 triggerRange = new(0.5f, 0.5f);
    public bool sendHoverEvent;
    public string onHoverMethodName = "OnHover";
    public string onHoverOutMethodName = "OnHoverOut";
    public string onDropMethodName = "OnDrop";
    public bool releaseAutoBack;
    public DragBackEffect backEffect = DragBackEffect.None;
    public float backDuring = 0.5f;
    public Ease tweenEase = Ease.Linear;

    public event Action<SpriteDrag>? OnPrevBeginDragAction;
    public event Action<SpriteDrag>? OnBeginDragAction;
    public event Action<SpriteDrag>? OnDragAction;
    public event Action<SpriteDrag>? OnEndDragAction;
    public event Action<SpriteDrag>? OnTweenStartAction;
    public event Action<SpriteDrag>? OnTweenBackAction;
    /// <summary>Asked before a drag begins; false keeps the sprite where it is (asked again while the press holds).</summary>
    public Func<bool>? DragValidCheckEvent;

    private float m_dragMoveDamp;
    /// <summary>
    /// State of the target when the current drag began, before the lift in depth, the growth and
    /// the tilt. Going back after a release uses these values.
    /// </summary>
    private Vector3 m_cachePosition, m_cacheScale, m_cacheRotation;
    /// <summary>
    /// State of the target in Start. Only the SetDefault methods use it, so it can differ from the
    /// cached state once the sprite has been dropped elsewhere.
    /// </summary>
    private Vector3 m_defaultPosition, m_defaultScale, m_defaultRotation;
    private Vector3 m_dragOffset, m_screenPosition, m_currentPosition, m_mousePressPosition;
    private float m_downTime;
    private bool m_isDown, m_isDragging;
    private bool m_canDrag = true;
    private string m_sortLayerName = "Default";

    public float mouseDownTime => m_downTime;
    public Vector3 mousePressPosition => m_mousePressPosition;
    /// <summary>Dragging and still pressed.</summary>
    public bool isDragging => m_isDragging && m_isDown;
    /// <summary>
    /// Vector from the trigger zone to the target; a null transform counts as the world origin.
    /// </summary>
    public Vector3 orginToTriggerOffset => (dragTarget?.Position ?? Vector3.Zero) - (triggerPos?.Position ?? Vector3.Zero);

    public bool canDrag
    {
        get => m_canDrag;
        // Setting false ends the press through ClearPress, not Release, so no drop message is sent
        // and OnEndDragAction is not raised.
        set
        {
            m_canDrag = value;
            if (!value) ClearPress();
        }
    }

    public void SetDefaultPosition() { if (dragTarget.Alive()) dragTarget!.Position = m_defaultPosition; }
    public void SetDefaultRotation() { if (dragTarget.Alive()) dragTarget!.LocalEulerAngles = m_defaultRotation; }
    public void SetDefaultScale() { if (dragTarget.Alive()) dragTarget!.LocalScale = m_defaultScale; }

    protected override void OnEnable() => ClearPress();

    protected override void OnDisable() => ClearPress();

    /// <summary>
    /// The fallbacks depend on this order: triggerPos takes dragTarget, which must be filled in
    /// first. The defaults are read after that, so they describe the target actually dragged.
    /// </summary>
    protected override void Start()
    {
        if (!dragTarget.Alive()) dragTarget = Transform;
        if (!triggerPos.Alive()) triggerPos = dragTarget;
        if (!rayCastCamera.Exists()) rayCastCamera = Camera.Main;
        m_defaultScale = dragTarget!.LocalScale;
        m_defaultRotation = dragTarget.LocalEulerAngles;
        m_defaultPosition = dragTarget.Position;
        // The first renderer found, inactive ones included, names the layer that RestoreDrawing
        // later gives to all the target's renderers.
        m_sortLayerName = dragTarget.SceneObject.GetComponentInChildren<SpriteRenderer>(true)?.SortingLayerName ?? "Default";
        if (string.IsNullOrEmpty(dragSortLayerName)) dragSortLayerName = m_sortLayerName;
    }

    protected override void Update()
    {
        // With two or more touches nothing below runs, so a drag freezes where it is, still
        // pressed, and goes on or is released once one touch or none is left.
        if (Input.TouchCount > 1 || !dragTarget.Alive() || !rayCastCamera.Exists()) return;
        if (PrimaryPointer.WentDown) Press();
        if (!m_isDown) return;
        if (PrimaryPointer.Held) DragStep();
        // Released now, or while a second finger kept this component out: either way the press is over, or the
        // sprite would never take another one.
        else Release();
    }

    /// <summary>
    /// A release made while the application has no focus might not be seen here, so losing focus
    /// ends a running drag as a normal release, with its drop and end event.
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && m_canDrag && m_isDragging) Release();
    }

    private void ClearPress()
    {
        m_isDown = false;
        m_isDragging = false;
    }

    /// <summary>
    /// Accepts a press only when this object's own collider is hit. A held press reaches DragStep
    /// in the same Update, so a drag needs no minimum movement.
    /// </summary>
    private void Press()
    {
        if (m_isDown || InputTool.isOnUI || (dragCheckUI && InputTool.CheckMouseOnUI())) return;
        // The pointer has no depth of its own; using the target's keeps the point on the sprite's
        // plane under a perspective camera.
        var world = PointerWorld(rayCastCamera!.WorldToScreenPoint(dragTarget!.Position).Z);
        var under = Physics2D.OverlapPointAll(new Vector2(world.X, world.Y), dragRayCastMask);
        // In the strict case this object must own the first hit, so a collider listed ahead of it
        // blocks the drag; otherwise being anywhere in the list is enough.
        var accepted = dragIgnoreTop
            ? under.Length > 0 && under[0].SceneObject == SceneObject
            : under.Any(c => c.SceneObject == SceneObject);
        if (!accepted) return;
        m_isDown = true;
        m_downTime = (float)Time.RealtimeSinceStartup;
        var p = PrimaryPointer.Position;
        m_mousePressPosition = new Vector3(p, 0);
    }

    private void DragStep()
    {
        if (Enabled && !m_isDragging) BeginDrag();
        if (!m_isDragging) return;
        // Adding up floats can end slightly above 1, which is why the Lerp below caps the factor.
        if (m_dragMoveDamp < 1f) m_dragMoveDamp += DampStep;
        var target = dragTarget!;
        // Depth is measured again at each step, because the target may have moved relative to the
        // camera since the last one.
        m_screenPosition = rayCastCamera!.WorldToScreenPoint(target.Position);
        var world = PointerWorld(m_screenPosition.Z);
        m_currentPosition = world + (isDragOriginPoint ? new Vector3(dragOffset, 0) : m_dragOffset);
        target.Position = Vector3.Lerp(target.Position, m_currentPosition, MathF.Min(m_dragMoveDamp, 1f));
        if (sendHoverEvent) SendHover();
        OnDragAction?.Invoke(this);
    }

    private void BeginDrag()
    {
        if (!Enabled || !m_isDown) return;
        // A refusal leaves m_isDown set, so the next DragStep asks again, and a later yes starts
        // the drag without a new press.
        if (DragValidCheckEvent != null && !DragValidCheckEvent())
        {
            m_canDrag = false;
            return;
        }
        OnPrevBeginDragAction?.Invoke(this);
        var target = dragTarget!;
        m_dragMoveDamp = BeginDamp;
        m_isDragging = true;
        m_canDrag = true;
        // Tweens still running on the target would overwrite the position, scale or rotation that
        // the drag sets from here on.
        Tween.Kill(target);
        m_cachePosition = target.Position;
        m_cacheScale = target.LocalScale;
        m_cacheRotation = target.LocalEulerAngles;
        if (dragChangeScale != 1f) Tween.Scale(target, m_cacheScale * dragChangeScale, ScaleSeconds);
        if (dragChangeRotate != 0f) Tween.LocalRotate(target, m_cacheRotation + new Vector3(0, 0, dragChangeRotate), RotateSeconds);
        // The lift comes after the position is cached, so going back also undoes it.
        target.Position += new Vector3(0, 0, dragOffsetZ);
        m_currentPosition = m_cachePosition;
        m_dragOffset = Vector3.Zero;
        foreach (var r in Sprites())
        {
            r.SortingLayerName = dragSortLayerName;
            r.SortingOrder += dragChangeOrder;
        }
        m_screenPosition = rayCastCamera!.WorldToScreenPoint(target.Position);
        // Measured after the lift and at the lifted depth, so the sprite does not jump when
        // grabbed. With the sprite at x 2 and the pointer at x 1.5 the offset is 0.5; a pointer at
        // x 3 then pulls the sprite towards x 3.5.
        if (!isDragOriginPoint) m_dragOffset = target.Position - PointerWorld(m_screenPosition.Z);
        OnBeginDragAction?.Invoke(this);
    }

    /// <summary>
    /// Ends the press in any case; the rest runs only if a drag had begun, so a press that was
    /// refused throughout ends without events.
    /// </summary>
    private void Release()
    {
        m_isDown = false;
        if (!Enabled || !m_isDragging) return;
        m_isDragging = false;
        var target = dragTarget!;
        // Stops the grow and tilt tweens of BeginDrag, which may still be running after a short
        // drag, before the opposite ones start.
        Tween.Kill(target);
        if (dragChangeScale != 1f) Tween.Scale(target, m_cacheScale, ScaleSeconds);
        if (dragChangeRotate != 0f) Tween.LocalRotate(target, m_cacheRotation, RotateBackSeconds);
        if (releaseAutoBack) BackPosition();
        else
        {
            // Takes back only the lift in depth; x and y stay where the player dropped the sprite.
            target.Position -= new Vector3(0, 0, dragOffsetZ);
            RestoreDrawing();
        }
        if (sendHoverEvent) SendDrop();
        OnEndDragAction?.Invoke(this);
    }

    /// <summary>Takes the sprite back as <see cref="backEffect"/> says (also on release with <see cref="releaseAutoBack"/>).</summary>
    public void BackPosition()
    {
        // Raised for all effects, while OnTweenBackAction follows only the tweened ones: None,
        // Immediately and Destroy finish without it.
        OnTweenStartAction?.Invoke(this);
        if (!dragTarget.Alive()) return;
        var target = dragTarget!;
        switch (backEffect)
        {
            case DragBackEffect.None:
            case DragBackEffect.Immediately:
                RestoreDrawing();
                target.Position = m_cachePosition;
                target.LocalEulerAngles = m_cacheRotation;
                target.LocalScale = m_cacheScale;
                break;
            case DragBackEffect.TweenPosition:
                Hold();
                Tween.LocalRotate(target, m_cacheRotation, backDuring).SetEase(tweenEase);
                Tween.Scale(target, m_cacheScale, backDuring).SetEase(tweenEase);
                // The flight keeps the current depth and the drag's sorting layer, so the sprite
                // stays lifted on its way; the cached depth and the old layer return on landing.
                Tween.Move(target, m_cachePosition with { Z = target.Position.Z }, backDuring).SetEase(tweenEase).OnComplete(() =>
                {
                    if (!target.Alive()) return;
                    Resume();
                    target.Position = m_cachePosition;
                    RestoreDrawing();
                    OnTweenBackAction?.Invoke(this);
                });
                break;
            case DragBackEffect.TweenScale:
                Hold();
                Tween.Kill(target); // the release's own scale-back would fight the regrowth
                RestoreDrawing();
                // Nothing flies here: the sprite vanishes at the drop point and regrows from zero
                // at its old place.
                target.Position = m_cachePosition;
                target.LocalScale = Vector3.Zero;
                target.LocalEulerAngles = m_cacheRotation;
                Tween.Scale(target, m_cacheScale, backDuring).SetEase(tweenEase).OnComplete(() =>
                {
                    Resume();
                    OnTweenBackAction?.Invoke(this);
                });
                break;
            case DragBackEffect.ScaleDestroy:
                Hold();
                // Stops the scale-back begun by Release, which would work against the shrinking.
                Tween.Kill(target);
                Tween.Scale(target, Vector3.Zero, backDuring).SetEase(tweenEase).OnComplete(() =>
                {
                    Destroy(target.SceneObject);
                    OnTweenBackAction?.Invoke(this);
                });
                break;
            case DragBackEffect.FadeOutDestroy:
                Hold();
                var group = target.SceneObject.GetOrAddComponent<CanvasGroup>();
                Tween.Fade(group, 0f, backDuring).SetEase(tweenEase).OnComplete(() =>
                {
                    Destroy(target.SceneObject);
                    OnTweenBackAction?.Invoke(this);
                });
                break;
            case DragBackEffect.Destroy:
                Destroy(target.SceneObject);
                break;
        }
    }

    /// <summary>The component rests while its sprite tweens back.</summary>
    private void Hold()
    {
        // Update must not take a new press during the way back, or the drag and the tween would
        // both move the sprite. A Release that led here still carries on to its drop message and
        // end event.
        Enabled = false;
        m_canDrag = false;
    }

    private void Resume()
    {
        // The tween runs on the target, which may be another object, so this component's own
        // object can be gone by the time it completes.
        if (!SceneObject.Exists()) return;
        Enabled = true;
        m_canDrag = true;
    }

    private void RestoreDrawing()
    {
        // The order change is relative, which keeps the renderers' order among themselves: with a
        // change of 10, an order of 3 became 13 in BeginDrag and is 3 again here.
        foreach (var r in Sprites())
        {
            r.SortingLayerName = m_sortLayerName;
            r.SortingOrder -= dragChangeOrder;
        }
    }

    private List<SpriteRenderer> Sprites() =>
        dragTarget.Alive() ? dragTarget!.SceneObject.GetComponentsInChildren<SpriteRenderer>(true) : new List<SpriteRenderer>();

    private Vector3 PointerWorld(float depth)
    {
        var p = PrimaryPointer.Position;
        return rayCastCamera!.ScreenToWorldPoint(new Vector3(p.X, p.Y, depth));
    }

    /// <summary>
    /// Runs at every drag step and keeps no memory of the last one, so receivers hear hover again
    /// and again while they stay in the zone. Hover-out goes only to this object, at each step with
    /// an empty zone.
    /// </summary>
    private void SendHover()
    {
        var found = Zone();
        if (found.Length == 0)
        {
            MethodByName.SendMessage(SceneObject, onHoverOutMethodName);
            return;
        }
        Tell(found, onHoverMethodName);
    }

    /// <summary>
    /// Unlike hovering, a drop on an empty zone sends nothing.
    /// </summary>
    private void SendDrop()
    {
        var found = Zone();
        if (found.Length > 0) Tell(found, onDropMethodName);
    }

    /// <summary>Each receiver (only the first with <see cref="dropIgnoreBottom"/>) hears of the dragged object, then this object hears of them all.</summary>
    private void Tell(Collider2D[] found, string method)
    {
        var dragged = dragTarget.Alive() ? dragTarget!.SceneObject : SceneObject;
        foreach (var c in found)
        {
            // The zone can contain this object's own collider; it is skipped here because the
            // message after the loop already reaches this object, with the whole array instead of
            // the dragged object.
            if (c.SceneObject != SceneObject) MethodByName.SendMessage(c.SceneObject, method, dragged);
            if (dropIgnoreBottom) break;
        }
        MethodByName.SendMessage(SceneObject, method, found);
    }

    /// <summary>The colliders in the trigger zone, between depths -100 and 100.</summary>
    private Collider2D[] Zone()
    {
        // Falls back from the trigger transform to the target and then to this object, so the zone
        // has a centre even if the first two were destroyed.
        var at = triggerPos.Alive() ? triggerPos! : dragTarget.Alive() ? dragTarget! : Transform;
        var centre = new Vector2(at.Position.X, at.Position.Y);
        return triggerType switch
        {
            TriggerType.Circle => Physics2D.OverlapCircleAll(centre, triggerRadius, dropRayCastMask, -ZoneDepth, ZoneDepth),
            TriggerType.Range => Physics2D.OverlapBoxAll(centre, triggerRange * 2f, at.EulerAngles.Z, dropRayCastMask, -ZoneDepth, ZoneDepth),
            _ => Physics2D.OverlapPointAll(centre, dropRayCastMask, -ZoneDepth, ZoneDepth),
        };
    }
}
