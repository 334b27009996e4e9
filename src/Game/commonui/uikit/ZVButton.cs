using System.Numerics;
using Tintaloo.Engine;

namespace ZORVA.UI;

/// <summary>
/// A button that breathes while idle and bounces when clicked. During the bounce all UI input is off, so nothing else
/// can be tapped; <see cref="OnEndClick"/> is raised once it is over (at once without a bounce).
/// </summary>
public class ZVButton : Button
{
    public const string CurvePath = "AnimationCurves/QTan";

    public UiEvent OnBeginClick = new();
    public UiEvent OnEndClick = new();
    public bool UseBreath = true;
    public bool OverrideGlobalBreath;
    public float BreathPeak = 1.05f;
    /// <summary>Half a breathing cycle, in units of 60 frames.</summary>
    public float BreathDuration = 1f;
    public bool UseQBounce = true;
    public bool OverrideGlobalQBounce;
    public float QBouncePeak = 1.1f;
    /// <summary>The bounce's length in seconds.</summary>
    public float QBounceDuration = 0.5f;

    private ZVButtonGlobalSettings? _mGlobalSettings;
    private Tween? _mQBounceTweener;
    private AnimationCurve? _mQBounceAnimationCurve;
    private bool _mQBounceCurveTried;
    private bool _mIsQBouncing;
    private float _mOriginScale = 1f;

    /// <summary>The scene's event system, shared by all animated buttons of the run.</summary>
    private sealed class RunData
    {
        public EventSystem? _mEventSystem;
    }

    private static RunData S => RunState.Get<RunData>();

    public bool IsQBouncing => _mIsQBouncing;
    public float OriginScale => _mOriginScale;

    public bool EnableBreath
    {
        get => UseBreath;
        set
        {
            UseBreath = value;
            Transform.LocalScale = new Vector3(_mOriginScale);
        }
    }

    public bool EnableQBounce
    {
        get => UseQBounce;
        set => UseQBounce = value;
    }

    public AnimationCurve? qBounceAnimationCurve
    {
        get
        {
            if (_mQBounceAnimationCurve != null || _mQBounceCurveTried) return _mQBounceAnimationCurve;
            _mQBounceCurveTried = true;
            _mQBounceAnimationCurve = AnimationCurveAsset.Load(CurvePath);
            if (_mQBounceAnimationCurve == null) Log.Error("Load ZorvaBase/Resources/AnimationCurves/QTan.asset failed");
            return _mQBounceAnimationCurve;
        }
    }

    public static EventSystem? eventSystem
    {
        get
        {
            var s = S;
            if (!s._mEventSystem.Exists()) s._mEventSystem = SceneObject.FindObjectOfType<EventSystem>(includeInactive: true);
            return s._mEventSystem;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _mGlobalSettings = ZVButtonGlobalSettings.Instance;
        _mOriginScale = Transform.LocalScale.X;
    }

    protected override void Update()
    {
        if (!UseBreath || Time.FrameCount == 0) return;
        var peak = OverrideGlobalBreath ? BreathPeak : _mGlobalSettings!.BreathPeak;
        var duration = OverrideGlobalBreath ? BreathDuration : _mGlobalSettings!.BreathDuration;
        var s = MathF.Sin(MathF.PI / duration * Time.FrameCount / 60f);
        Transform.LocalScale = new Vector3((_mOriginScale * peak - _mOriginScale) * s + _mOriginScale);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (UseQBounce && _mIsQBouncing) return;
        // Code reacts through OnBeginClick and OnEndClick; only the template's own listeners stay on the click.
        OnClick.RemoveAllListeners();
        base.OnPointerClick(eventData);
        OnBeginClick.Invoke();
        if (!UseQBounce)
        {
            OnEndClick.Invoke();
            return;
        }

        var input = eventSystem;
        if (input != null) input.Enabled = false;
        EnableBreath = false;
        _mIsQBouncing = true;
        var peak = OverrideGlobalQBounce ? QBouncePeak : _mGlobalSettings!.QBouncePeak;
        var duration = OverrideGlobalQBounce ? QBounceDuration : _mGlobalSettings!.QBounceDuration;
        var bounce = Tween.Scale(Transform, new Vector3(_mOriginScale * peak), duration);
        var curve = qBounceAnimationCurve;
        if (curve != null) bounce.SetEase(curve);
        var completed = false;
        bounce.OnComplete(() =>
        {
            completed = true;
            _mQBounceTweener = null;
            _mIsQBouncing = false;
            EnableBreath = true;
            if (input.Exists()) input!.Enabled = true;
            OnEndClick.Invoke();
        });
        // A bounce cut short (the button destroyed, every tween killed by a page switch) must never leave the whole
        // UI without input: the input comes back, the button rests, and the click's end is not raised.
        bounce.OnKill(() =>
        {
            if (completed) return;
            _mQBounceTweener = null;
            _mIsQBouncing = false;
            if (input.Exists()) input!.Enabled = true;
            if (SceneObject.Exists()) EnableBreath = true;
        });
        _mQBounceTweener = bounce;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Tween.Kill(Transform);
    }
}
