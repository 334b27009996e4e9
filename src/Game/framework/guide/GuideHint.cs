using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Framework;

/// <summary>
/// The tutorial overlay on the page's "PopupUI" layer: a finger that taps in a loop, a spotlight that darkens the
/// screen but for a hole round the thing to touch, and a bubble whose text types itself in. The tutorials place
/// them and listen for taps on the touch area through <see cref="onProjectorClicked"/>. While popups are open the
/// overlay's "View" is hidden, except for the finish, online-rewards and guest-arrival popups, which the tutorials
/// run over.
/// </summary>
public class GuideHint : ObjectBase<GuideHint>
{
    public const string TemplatePath = "Contents/Common/Prefabs/GuideHint.prefab";
    public const string RootName = "PopupUI";
    public const string FingerName = "Finger";
    public const string TouchAreaName = "TouchArea";
    public const string TextHintName = "TextHint";
    public const string FrameName = "Frame";
    public const string ViewName = "View";
    public const string MaskName = "Mask";
    public const string TextAnchorPrefix = "PointGuide_";

    public const string ClickAnimationState = "p000Welcome_aniClick";
    public const string ClickHintIdSuffix = "FingerHint";
    public const string MoveHintIdSuffix = "FingerMoveHint";
    public const string TextTweenId = nameof(GuideHint) + "_ShowTextHit";
    /// <summary>How long the finger shows in each tap of the click loop.</summary>
    public const float FingerShownSeconds = 2.35f;
    public const float ShrinkSeconds = 0.5f;
    public const float AutoHideTextSeconds = 2f;
    public const float SecondsPerCharacterChinese = 0.1f;
    public const float SecondsPerCharacter = 0.08f;
    /// <summary>The text bubble's height on tablet-shaped screens during the second colouring lesson.</summary>
    public const float TabletFrameHeight = 240f;
    private const float TabletRatio = 1.6777778f;

    /// <summary>Popups the tutorials run over: their opening and closing leave the overlay as it is (derived classes too).</summary>
    public static readonly IReadOnlyList<string> UncountedPopupTypes = ["UIPopupFinish", "UIPopupOnlineRewards", "UIPopupCustomerComing"];

    /// <summary>Raised on every tap on the touch area (the spotlight's hole).</summary>
    public TouchEventDelegate? onProjectorClicked;
    /// <summary>Set by the tutorials while a popup or doll lesson runs; the page's idle detection reads them.</summary>
    public bool isPopupGuiding;
    public bool isDollGuiding;

    private Transform? _fingerTrans;
    private RectTransform? _touchAreaTrans;
    private Transform? _textHintTrans;
    private Vector3 _textHintHome;
    private Transform? _frameTrans;
    private SceneObject? _view;
    private SceneObject? _projector;
    private Text? _label;
    private Animator? _fingerAnimator;
    private ShapeMaskAdapter? shapeMask;
    private Vector3 _savedFingerRotation;
    private int _uiPopupCount;

    public GuideHint()
    {
        loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(RootName)?.SceneObject);
    }

    public ShapeMaskAdapter? ShapeMask => shapeMask;

    /// <summary>The open popups counted; may go below zero when closings outnumber openings.</summary>
    public int uiPopupCount => _uiPopupCount;

    public bool isClickHintShowing => _target.Exists() && Tween.IsTweening(ClickHintId);

    public bool isMoveHintShowing => _target.Exists() && Tween.IsTweening(MoveHintId);

    private string ClickHintId => HintIds().Click;

    private string MoveHintId => HintIds().Move;

    // The tween ids of the hints on the view shown now, made once per view: pages ask whether a hint shows every frame.
    private int _idsOf = -1;
    private string _clickHintId = "", _moveHintId = "";

    private (string Click, string Move) HintIds()
    {
        var of = _target?.InstanceId ?? 0;
        if (of != _idsOf)
        {
            _idsOf = of;
            _clickHintId = of + ClickHintIdSuffix;
            _moveHintId = of + MoveHintIdSuffix;
        }
        return (_clickHintId, _moveHintId);
    }

    protected override void Initialize()
    {
        base.Initialize();
        _uiPopupCount = 0;
        var root = _target!.Transform;
        _fingerTrans = root.GetChildByNameRecursively(FingerName);
        _touchAreaTrans = root.GetChildByNameRecursively(TouchAreaName) as RectTransform;
        _textHintTrans = root.GetChildByNameRecursively(TextHintName);
        if (_textHintTrans != null) _textHintHome = _textHintTrans.LocalPosition;
        _frameTrans = root.GetChildByNameRecursively(FrameName);
        _view = root.GetChildByNameRecursively(ViewName)?.SceneObject;
        _label = _textHintTrans?.SceneObject.GetComponentInChildren<Text>(true);
        _fingerAnimator = _fingerTrans?.SceneObject.GetComponentInChildren<Animator>(true);
        var mask = _touchAreaTrans?.Parent?.GetChildByNameRecursively(MaskName);
        shapeMask = mask?.SceneObject.GetComponent<ShapeMaskAdapter>();
        _projector = mask?.Parent?.SceneObject;
        if (_fingerTrans != null) _savedFingerRotation = _fingerTrans.LocalEulerAngles;
        if (_touchAreaTrans != null)
            TouchEventTrigger.Get(_touchAreaTrans.SceneObject).onClick = (tapped, data) => onProjectorClicked?.Invoke(tapped, data);
        Reset();
        NotificationCenter.AddObserver(NotificationName.OnShouldHideHint, OnShouldHideHint);
        NotificationCenter.AddObserver(NotificationName.OnShouldShowHint, OnShouldShowHint);
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        NotificationCenter.RemoveObserver(NotificationName.OnShouldHideHint, OnShouldHideHint);
        NotificationCenter.RemoveObserver(NotificationName.OnShouldShowHint, OnShouldShowHint);
    }

    // ---- placing the finger and the touch area ----

    /// <summary>The finger's world position becomes (x, y) at its current depth.</summary>
    public void SetFinerPosition(Vector3 position)
    {
        if (_fingerTrans == null) return;
        _fingerTrans.Position = new Vector3(position.X, position.Y, _fingerTrans.Position.Z);
    }

    public void SetFinerRotation(Vector3 rotation)
    {
        if (_fingerTrans != null) _fingerTrans.LocalEulerAngles = rotation;
    }

    public void SetTouchAreaSize(Vector2 size)
    {
        if (_touchAreaTrans != null) _touchAreaTrans.SizeDelta = size;
    }

    /// <summary>The touch area's world position becomes (x, y) at the finger's depth.</summary>
    public void SetTouchAreaPosition(Vector3 position)
    {
        if (_touchAreaTrans == null) return;
        var depth = _fingerTrans?.Position.Z ?? _touchAreaTrans.Position.Z;
        _touchAreaTrans.Position = new Vector3(position.X, position.Y, depth);
    }

    public void SetTouchAreaScale(Vector3 scale)
    {
        if (_touchAreaTrans != null) _touchAreaTrans.LocalScale = scale;
    }

    /// <summary>Gives the touch area the size, world position and local scale of <paramref name="rect"/>.</summary>
    public void SetTouchAreaRectTranform(RectTransform rect)
    {
        SetTouchAreaSize(rect.Rect.Size);
        SetTouchAreaPosition(rect.Position);
        SetTouchAreaScale(rect.LocalScale);
    }

    // ---- the finger's click loop ----

    /// <summary>
    /// Starts the finger's loop unless it runs: after <paramref name="delay"/> the finger shows, taps and
    /// <paramref name="action"/> runs; 2.35 s later it hides, and the next tap comes after <paramref name="interval"/>
    /// less the delay, so one round lasts the interval plus 2.35 s.
    /// </summary>
    public void ShowClickHint(float delay, float interval, Action? action)
    {
        if (!_target.Exists() || Tween.IsTweening(ClickHintId)) return;
        BringToFront();
        Tween.Sequence()
            .AppendInterval(delay)
            .AppendCallback(() =>
            {
                _fingerTrans?.SceneObject.SetActive(true);
                if (_fingerAnimator != null && _fingerAnimator.SceneObject.ActiveInHierarchy) _fingerAnimator.Play(ClickAnimationState, -1, 0f);
                action?.Invoke();
            })
            .AppendInterval(FingerShownSeconds)
            .AppendCallback(() => _fingerTrans?.SceneObject.SetActive(false))
            .AppendInterval(MathF.Max(0f, interval - delay))
            .SetLoops(-1)
            .SetId(ClickHintId)
            .SetTarget(_target);
    }

    public void ShowClickHint(Vector3 position, float delay, float interval, Action? action)
    {
        SetFinerPosition(position);
        ShowClickHint(delay, interval, action);
    }

    public void HideClickHint()
    {
        if (!_target.Exists()) return;
        Tween.Kill(ClickHintId);
        _fingerTrans?.SceneObject.SetActive(false);
    }

    public void HideMoveHint()
    {
        if (!_target.Exists()) return;
        Tween.Kill(MoveHintId);
        _fingerTrans?.SceneObject.SetActive(false);
    }

    // ---- the spotlight ----

    /// <summary>
    /// Shows the spotlight over the touch area: input is locked, and on the next tween step the projector shows and
    /// the hole shrinks onto the touch area over 0.5 s, ending at <paramref name="scale"/> times its size; then input
    /// is unlocked and <paramref name="callback"/> runs. A shrink cut short (every tween killed, the overlay gone)
    /// unlocks too, without the callback.
    /// </summary>
    public void ShowProjector(Action? callback, ShapeMaskAdapter.EShapeType shape, float scale)
    {
        if (!_target.Exists() || shapeMask == null) return;
        BringToFront();
        var parent = _target!.Transform.Parent?.SceneObject;
        var canvas = parent?.GetComponentInParent<Canvas>();
        var scaler = parent?.GetComponentInParent<CanvasScaler>();
        var token = ControlObject.Create();
        token.isLocked = true;
        void Release()
        {
            if (token.isLocked) token.isLocked = false;
        }

        Tween? shrink = null;
        Tween.Sequence()
            .AppendCallback(() =>
            {
                if (!shapeMask.Exists()) return;
                _projector?.SetActive(true);
                shrink = shapeMask.DoShrink(_touchAreaTrans, shape, canvas, scaler, 1f, scale, ShrinkSeconds, () =>
                {
                    Release();
                    callback?.Invoke();
                });
                shrink.OnKill(Release);
            })
            .OnKill(() => { if (shrink == null) Release(); })
            .SetTarget(_target);
    }

    public void ShowProjector(Vector3 position, Vector3 scale, Action? callback, ShapeMaskAdapter.EShapeType shape)
    {
        SetTouchAreaPosition(position);
        SetTouchAreaScale(scale);
        ShowProjector(callback, shape, 1f);
    }

    /// <summary>Fits the touch area to <paramref name="rect"/> and shows the spotlight, scaled from the rectangle's canvas to the overlay's.</summary>
    public void ShowProjector(RectTransform rect, Action? callback, ShapeMaskAdapter.EShapeType shape)
    {
        if (!_target.Exists()) return;
        var theirs = rect.SceneObject.GetComponentInParent<CanvasScaler>();
        var ours = _target!.Transform.Parent?.SceneObject.GetComponentInParent<CanvasScaler>();
        var scale = 1f;
        if (theirs != null && ours != null && ours.Transform.LossyScale.X != 0f)
            scale = theirs.Transform.LossyScale.X / ours.Transform.LossyScale.X;
        Log.Info("GuideHint_ShowProjector:" + scale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetTouchAreaRectTranform(rect);
        ShowProjector(callback, shape, scale);
    }

    public void HideProjector() => _projector?.SetActive(false);

    /// <summary>
    /// The overlay shares its layer with the popups, drawn and hit in child order: a lesson shown over a popup opened
    /// after the overlay (the guest's chat, the guest-arrival popup) must come last, or the popup hides its dimming and
    /// finger and takes the tap meant for the spotlight.
    /// </summary>
    private void BringToFront() => _target?.Transform.SetAsLastSibling();

    // ---- the text bubble ----

    /// <summary>
    /// Shows the bubble and types the text of <paramref name="key"/> in (0.1 s a character for Chinese players,
    /// 0.08 s for others), at the anchor "PointGuide_" + key when the overlay has one. A text still typing or
    /// waiting to hide is stopped first. With <paramref name="autoHideText"/> the bubble hides 2 s after the
    /// typing ends; <paramref name="callback"/> runs when the typing ends.
    /// </summary>
    public void ShowTextHint(string key, Action? callback, bool autoHideText)
    {
        if (!_target.Exists() || _textHintTrans == null || _label == null) return;
        if (_frameTrans != null && Screen.Height < TabletRatio * Screen.Width
            && DataGuide.instance.GetEventCount(DataGuide.EventType.GuideColoring) == 2)
            _frameTrans.LocalPosition = _frameTrans.LocalPosition with { Y = TabletFrameHeight };

        _textHintTrans.SceneObject.SetActive(true);
        _label.Content = "";
        var text = StringsByte.Instance?.Tem(key)?.text ?? "";
        if (text.Length == 0) Log.Error("GuideHint: no text for '" + key + "'");
        var anchor = _target!.Transform.GetChildByNameRecursively(TextAnchorPrefix + key);
        // A key without an anchor of its own speaks from the bubble's authored place, not from where the last key left it.
        if (anchor != null) _textHintTrans.Position = anchor.Position;
        else _textHintTrans.LocalPosition = _textHintHome;

        Tween.Kill(TextTweenId);
        _label.SupportRichText = true;
        var perCharacter = I18N.isChinese ? SecondsPerCharacterChinese : SecondsPerCharacter;
        Tween.Text(_label, text, perCharacter * text.Length)
            .SetEase(Ease.Linear)
            .SetId(TextTweenId)
            .OnComplete(() =>
            {
                if (autoHideText)
                    Tween.Sequence().AppendInterval(AutoHideTextSeconds).AppendCallback(HideTextHint).SetId(TextTweenId).SetTarget(_label);
                callback?.Invoke();
            });
    }

    public void HideTextHint() => _textHintTrans?.SceneObject.SetActive(false);

    /// <summary>Hides the finger, the spotlight and the bubble and gives the finger back its first rotation.</summary>
    public void Reset()
    {
        HideClickHint();
        HideMoveHint();
        HideProjector();
        HideTextHint();
        if (_fingerTrans != null) _fingerTrans.LocalEulerAngles = _savedFingerRotation;
    }

    // ---- popups ----

    /// <summary>A popup opens: counted unless the tutorials run over it; "View" hides from the first counted one.</summary>
    public virtual void OnShouldHideHint(object? sender, object? userInfo)
    {
        Log.Info("OnUIPopupAppear");
        if (IsUncounted(userInfo)) return;
        _uiPopupCount++;
        if (_uiPopupCount >= 1) _view?.SetActive(false);
    }

    /// <summary>A popup has closed: "View" shows again once no counted popup is left open.</summary>
    public virtual void OnShouldShowHint(object? sender, object? userInfo)
    {
        Log.Info("OnUIPopupDisappear");
        if (IsUncounted(userInfo)) return;
        _uiPopupCount--;
        if (_uiPopupCount <= 0) _view?.SetActive(true);
    }

    /// <summary>Whether the popup is of one of the uncounted classes or derives from one (the classes are the game content's, matched by name).</summary>
    public static bool IsUncounted(object? popup)
    {
        for (var type = popup?.GetType(); type != null; type = type.BaseType)
        {
            var name = type.IsGenericType ? type.Name[..type.Name.IndexOf('`')] : type.Name;
            if (UncountedPopupTypes.Contains(name)) return true;
        }
        return false;
    }
}
