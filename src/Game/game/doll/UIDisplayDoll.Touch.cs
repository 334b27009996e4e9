/*
 * Turns touches, taps and wheel steps on the view into squeezing, turning, moving, zooming and
 * colouring of the doll. Every screen point is first mapped to a fraction of the view and then
 * through the doll camera, either as a ray that may hit the mesh or as a world point on the
 * model's plane. Touch events only start or continue a gesture: they set the state flags and raise
 * the begin events. LateUpdate finishes it by polling the input, and once nothing is held
 * EndGesture raises the end events and clears the flags. It also repeats the squeeze each frame
 * from the last stored hit.
 */
using System.Globalization;
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Popups;

namespace Tintaloo.Game.Doll;

public partial class UIDisplayDoll
{
    /// <summary>A turn on the doll itself goes at this share of the normal rate, so squeezing barely turns it.</summary>
    public const float TurnFactorOnDoll = 0.2f;
    /// <summary>Degrees of turn per world unit of finger movement.</summary>
    public const float TurnDegreesPerUnit = 20f;
    /// <summary>Summed movements above these are tracked as gestures.</summary>
    public const float TrackedTurnDistance = 1f;
    public const float TrackedMoveDistance = 0.5f;
    public const float WheelZoomFactor = 0.1f;
    public const string MagicBrushType = "Magic";

    /// <summary>
    /// Both points are in the doll's world and mean something only while _hasLastTwoPoints is set.
    /// </summary>
    private Vector3 _lastPoint1;
    private Vector3 _lastPoint2;
    private bool _hasLastTwoPoints;
    private readonly List<TouchEventData> _touchEventDatalist = new();
    /// <summary>
    /// Stays set from the first squeeze hit until the gesture ends, so a turn begun on the doll
    /// stays slow after the finger slides off it. _shouldSlime, by contrast, follows the finger.
    /// </summary>
    private bool _isHitDoll;
    private RaycastHit _dollHit;
    private bool _shouldSlime;
    private bool _isColored;
    private bool _isRoteated;
    private float _rotateDistance;
    private bool _isMoved;
    private float _moveDistance;
    private bool _isSlimed;
    private bool _isTouched;

    /// <summary>Summed finger movement of the current turn, in world units.</summary>
    public float rotateDistance => _rotateDistance;

    /// <summary>Summed movement of the current move, in world units.</summary>
    public float moveDistance => _moveDistance;

    private DollView? View => _doll?.dollView.Exists() == true ? _doll.dollView : null;

    // ---- where a screen point lands on the doll ----

    /// <summary>The screen point as a fraction of the view's rectangle: (0, 0) bottom left, (1, 1) top right.</summary>
    private bool TryViewFraction(Vector2 screen, out Vector2 fraction)
    {
        // Corner 0 is the origin and corner 2 its opposite: with corners (100, 200) and (500,
        // 1000), the point (200, 400) gives (0.25, 0.25). The result is not clamped, so points
        // outside the view fall outside 0 to 1. A view flat on either side is refused, as the
        // division needs both sizes.
        fraction = default;
        if (_target?.Transform is not RectTransform rect) return false;
        var corners = new Vector2[4];
        RectTransformUtility.GetScreenCorners(rect, corners);
        var size = corners[2] - corners[0];
        if (size.X == 0 || size.Y == 0) return false;
        fraction = (screen - corners[0]) / size;
        return true;
    }

    /// <summary>The doll camera's ray through the point of the picture under the screen point.</summary>
    public bool TryDollRay(Vector2 screen, out Ray ray)
    {
        ray = default;
        var camera = View?.camera;
        if (camera == null || !TryViewFraction(screen, out var fraction)) return false;
        ray = camera.ViewportPointToRay(fraction);
        return true;
    }

    /// <summary>The screen point in the doll's world, on the plane of the doll's model.</summary>
    public Vector3 DollWorldPoint(Vector2 screen)
    {
        var view = View;
        var camera = view?.camera;
        // Without a camera or a usable view the result is the screen point itself, in pixels
        // rather than world units.
        if (camera == null || !TryViewFraction(screen, out var fraction)) return new Vector3(screen, 0);
        var target = view!.modelTrans ?? view.Transform;
        // Depth is measured along the camera's forward direction, not straight to the model, which
        // puts the point on a plane parallel to the picture.
        var depth = Vector3.Dot(camera.Transform.Forward, target.Position - camera.Transform.Position);
        return camera.ViewportToWorldPoint(new Vector3(fraction, depth));
    }

    /// <summary>The finger's last movement in the doll's world.</summary>
    private Vector3 DollWorldDelta(TouchEventData touch) =>
        DollWorldPoint(touch.screenPosition) - DollWorldPoint(touch.screenPosition - touch.deltaOnScreen);

    /// <summary>Where a ray from the screen point meets the doll's mesh, when it does.</summary>
    private bool TryHitDoll(Vector2 screen, out RaycastHit hit)
    {
        hit = default;
        var collider = View?.dollMeshCollider;
        return collider.Exists() && TryDollRay(screen, out var ray) && collider!.Raycast(ray, out hit, float.PositiveInfinity);
    }

    // ---- touches ----

    private void OnMultiTouch(SceneObject sender, Dictionary<int, TouchEventData> touches)
    {
        // Raised once per gesture; EndGesture clears the flag.
        if (!_isTouched)
        {
            _isTouched = true;
            onBeginTouch?.Invoke();
        }
        _touchEventDatalist.Clear();
        _touchEventDatalist.AddRange(touches.Values);
        // An empty set goes on as null, which only drops the stored finger pair. Three or more
        // fingers are handled as two.
        if (_touchEventDatalist.Count < 2) OneFinger(_touchEventDatalist.Count == 1 ? _touchEventDatalist[0] : null);
        else TwoFingers();
    }

    private void OneFinger(TouchEventData? touch)
    {
        // Forgetting the pair keeps a returning second finger from being compared with old
        // positions, which would make the doll jump.
        _hasLastTwoPoints = false;
        if (touch == null) return;
        if (PrimaryHeld())
        {
            // Must come before the turn factor is read: it may set _isHitDoll, so even the first
            // movement on the doll turns at the slow rate.
            if (_slimeEnabled) SqueezeAt(touch.screenPosition);
            var delta = DollWorldDelta(touch);
            // A movement of 0.5 units to the right turns the doll by -10 degrees off the doll and
            // by -2 on it.
            var f = _isHitDoll ? TurnFactorOnDoll : 1f;
            View?.RotateLocalY(f * delta.X * -TurnDegreesPerUnit);
            View?.RotateWorldX(f * delta.Y * TurnDegreesPerUnit);
            if (!_isRoteated)
            {
                _isRoteated = true;
                // The sum is zeroed only after this event, so a handler reading rotateDistance
                // here still gets the previous turn's total.
                onBeginRotate?.Invoke();
                _rotateDistance = 0f;
            }
            _rotateDistance += delta.Length();
            return;
        }
        // Reached when a pointer drags without a live touch or the first mouse button, as with
        // another button: the doll is moved instead.
        _shouldSlime = false;
        var move = DollWorldDelta(touch);
        View?.Move(new Vector2(move.X, move.Y));
        // Has to precede the addition, since the first call of a gesture zeroes the sum.
        BeginMove();
        _moveDistance += move.Length();
    }

    private void SqueezeAt(Vector2 screen)
    {
        if (!TryHitDoll(screen, out var hit))
        {
            // Only the squeezing pauses; _isSlimed stays set, so sliding back onto the doll does
            // not raise onBeginSlime again.
            _shouldSlime = false;
            return;
        }
        _isHitDoll = true;
        _dollHit = hit;
        _shouldSlime = true;
        if (!_isSlimed)
        {
            _isSlimed = true;
            onBeginSlime?.Invoke();
        }
        _slimeSound?.Squeeze(_doll?.dataDoll);
    }

    private void TwoFingers()
    {
        _shouldSlime = false;
        // With more than two fingers this picks the two lowest ids, so the same pair is compared
        // while those fingers stay down.
        _touchEventDatalist.Sort(static (a, b) => a.pointerId.CompareTo(b.pointerId));
        var p1 = DollWorldPoint(_touchEventDatalist[0].screenPosition);
        var p2 = DollWorldPoint(_touchEventDatalist[1].screenPosition);
        if (_hasLastTwoPoints)
        {
            // Fingers going from x = 0 and 2 to x = 1 and 5 shift the midpoint from 1 to 3, a move
            // of 2. Their distance grows from 2 to 4, so Scale gets 4 / 2 - 1 = 1.
            var c = (p1 + p2) / 2f - (_lastPoint1 + _lastPoint2) / 2f;
            c.Z = 0f;
            View?.Move(new Vector2(c.X, c.Y));
            var before = Vector3.Distance(_lastPoint2, _lastPoint1);
            // Coinciding previous points have no ratio, so that step only moves.
            if (before > 0f) View?.Scale(Vector3.Distance(p2, p1) / before - 1f);
            BeginMove();
            _moveDistance += c.Length();
        }
        // The first event with two fingers only records them; movement starts with the second.
        _lastPoint1 = p1;
        _lastPoint2 = p2;
        _hasLastTwoPoints = true;
    }

    private void BeginMove()
    {
        if (_isMoved) return;
        _isMoved = true;
        onBeginMove?.Invoke();
        _moveDistance = 0f;
    }

    /// <summary>On a device every touch is a finger; with a mouse only its first button turns and squeezes.</summary>
    private static bool PrimaryHeld()
    {
        foreach (var t in Input.Touches)
            if (t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled) return true;
        return Input.GetMouseButton(0);
    }

    /// <summary>
    /// Counts three mouse buttons where PrimaryHeld counts one, so a drag with another button keeps
    /// its gesture open.
    /// </summary>
    private static bool AnyFingerDown()
    {
        for (var b = 0; b < 3; b++)
            if (Input.GetMouseButton(b)) return true;
        foreach (var t in Input.Touches)
            if (t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled) return true;
        return false;
    }

    // ---- taps ----

    private void OnClick(SceneObject sender, TouchEventData touch)
    {
        // Deinitialize nulls _trigger, so the local keeps the reset below working even if an
        // onColoring handler takes the display down.
        var trigger = _trigger;
        if (trigger == null || trigger.touches.Count > 1) return;
        if (_coloringEnabled && TryHitDoll(touch.screenPosition, out var hit)) ColourAt(hit);
        trigger.ResetAllTouchsData();
    }

    private void ColourAt(RaycastHit hit)
    {
        var view = View;
        var data = _doll?.dataDoll;
        if (view == null || data == null) return;
        var type = data.materialBrushType;
        // No brush chosen yet: a tap has nothing to colour with.
        if (string.IsNullOrEmpty(type)) return;
        var brush = type + ":" + data.GetMaterialBrush(type);
        var part = view.GetSubMeshIndex(hit);
        // A part already in this brush ends the tap, for the magic brush too, whatever the other
        // parts wear.
        if (part < 0 || string.Equals(data.GetMaterial(part), brush, StringComparison.Ordinal)) return;

        if (type != MagicBrushType)
        {
            data.SetMaterial(part, brush);
            Log.Info(ColoringLine(part, brush));
            _isColored = true;
            onColoring?.Invoke(part, brush, hit);
            return;
        }
        var guide = DataGuide.instance;
        // The count rises only on confirmation, so the question returns at each magic tap until it
        // is accepted once.
        if (guide.GetEventCount(DataGuide.EventType.MagicColoring) != 0)
        {
            ColourEverything(part, brush, hit);
            return;
        }
        var ask = UIPopupYesOrNo.Create();
        ask.stringKey = UIPopupYesOrNo.MagicKey;
        ask.Present(Transtion.UIPopupScaleIn);
        ask.onConfirm += () =>
        {
            guide.IncrementEventCount(DataGuide.EventType.MagicColoring, 1);
            // The page may have gone while the question was open.
            if (_target.Exists()) ColourEverything(part, brush, hit);
        };
    }

    private void ColourEverything(int tapped, string brush, RaycastHit hit)
    {
        // Fetched anew because a confirmation can come long after the tap.
        var view = View;
        var data = _doll?.dataDoll;
        if (view == null || data == null) return;
        var count = view.GetMaxSubMeshCount();
        for (var i = 0; i < count; i++)
        {
            data.SetMaterial(i, brush);
            Log.Info(ColoringLine(i, brush));
        }
        _isColored = true;
        // Raised once for the tapped part, after every part's data is set, not once per part.
        onColoring?.Invoke(tapped, brush, hit);
    }

    private static string ColoringLine(int part, string brush) =>
        "ColoringIndex " + part.ToString(CultureInfo.InvariantCulture) + "          ColoringMaterial " + brush;

    // ---- the wheel ----

    private void OnScroll(PointerEventData eventData)
    {
        var d = eventData.ScrollDelta.Y;
        if (d == 0f) return;
        View?.FixedPointScale(DollWorldPoint(eventData.Position), d * WheelZoomFactor);
    }

    // ---- once a frame ----

    /// <summary>Keeps the picture at the view's pixel size, ends the gesture once no finger is down and squeezes where the finger rests on the doll.</summary>
    protected virtual void LateUpdate()
    {
        FitRenderTextureToView();
        BindCamera();
        // Comes before the squeeze, so the frame that finds every finger lifted no longer
        // squeezes.
        if (!AnyFingerDown()) EndGesture();
        if (!_shouldSlime) return;
        var view = View;
        if (view == null)
        {
            _shouldSlime = false;
            return;
        }
        view.Slime(_dollHit);
    }

    /// <summary>
    /// Runs on every frame with nothing held; the flags make repeated calls raise nothing.
    /// </summary>
    private void EndGesture()
    {
        _hasLastTwoPoints = false;
        _isHitDoll = false;
        _shouldSlime = false;
        _slimeSound?.EndGesture();
        // Must be asked before the flags below are cleared. Idle is thus announced ahead of the
        // end events, and only after a squeeze or a colouring.
        if (_isSlimed || _isColored) onBeginIdle?.Invoke();
        if (_isRoteated)
        {
            _isRoteated = false;
            onEndRotate?.Invoke();
            Log.Info("RotateDistance:" + _rotateDistance.ToString(CultureInfo.InvariantCulture));
            // The limit itself does not count: a sum of 1 is not tracked, 1.2 is. A gesture that
            // both turned and moved can send both kinds.
            if (_rotateDistance > TrackedTurnDistance) Track(2);
        }
        if (_isMoved)
        {
            _isMoved = false;
            onEndMove?.Invoke();
            Log.Info("MoveDistance:" + _moveDistance.ToString(CultureInfo.InvariantCulture));
            if (_moveDistance > TrackedMoveDistance) Track(1);
        }
        if (_isSlimed)
        {
            _isSlimed = false;
            onEndSlime?.Invoke();
        }
        _isColored = false;
        if (_isTouched)
        {
            _isTouched = false;
            onEndTouch?.Invoke();
        }
    }

    /// <summary>Forgets a gesture cut short by the display going, raising nothing.</summary>
    private void ResetGesture()
    {
        // The sums are left alone, as the next turn or move zeroes its own when it begins.
        _hasLastTwoPoints = _isHitDoll = _shouldSlime = _isColored = false;
        _isRoteated = _isMoved = _isSlimed = _isTouched = false;
    }
}
