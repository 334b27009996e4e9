using System.Globalization;
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Turns an object into a button: a press shrinks it, a release grows it back and, unless the finger dragged, raises
/// the object's "OnClick" event. The click's handlers run only once the object has grown back (0.1 s), with all
/// input refused meanwhile, and then the button sound plays. A drag that starts on the object scrolls the list it
/// sits in. Tweens run on game time (see <see cref="ClickableUpdatetimeUnscale"/> for one that ignores the time scale).
/// </summary>
public class Clickable : ControlComponent
{
    public const string DefaultSoundKey = "Common:button";
    private const float ClickDuration = 0.1f;

    private Vector3 _savedScale;
    private AdaptableEvent? _action;
    private bool _isDown;

    /// <summary>Scale while pressed.</summary>
    public Vector3 downedScale = new(0.8f, 0.8f, 0.8f);
    public float downDuration = 0.1f;
    public float upDuration = 0.1f;
    /// <summary>The object that is scaled; its own object when not set.</summary>
    public SceneObject? target;
    /// <summary>Sound played with each click; empty for none.</summary>
    public string soundKey = DefaultSoundKey;

    /// <summary>True: every tween of this button runs on unscaled time.</summary>
    protected virtual bool unscaledTime => false;

    /// <summary>The name of this button's scale tweens.</summary>
    public string tweenId => InstanceId.ToString(CultureInfo.InvariantCulture) + "ClickScale";

    public Vector3 savedScale => _savedScale;

    protected override void Awake()
    {
        base.Awake();
        if (target == null) target = SceneObject;
        _savedScale = Transform.LocalScale;

        _action = SceneObject.GetEvent(InteractionType.OnClick);
        _action.convert = GrowBackThenClick;

        var trigger = TouchEventTrigger.Get(SceneObject);
        trigger.onTouchBegan += OnPress;
        trigger.onTouchEnded += OnRelease;
        SceneObject.GetOrAddComponent<DragScrollRect>();
    }

    protected override void OnDestroy()
    {
        var trigger = GetComponent<TouchEventTrigger>();
        if (trigger != null)
        {
            trigger.onTouchBegan -= OnPress;
            trigger.onTouchEnded -= OnRelease;
        }
        if (_action != null && _action.convert == GrowBackThenClick) _action.convert = null;
    }

    /// <summary>The click: input locked while the object grows back, then the handlers and the sound.</summary>
    private void GrowBackThenClick(Action runHandlers)
    {
        isLocked = true;
        var completed = false;
        ScaleTo(_savedScale, ClickDuration)
            .OnComplete(() =>
            {
                completed = true;
                isLocked = false;
                runHandlers();
                if (!string.IsNullOrEmpty(soundKey)) SoundUtils.PlaySound(soundKey);
            })
            // A killed click (a page switch kills every tween) must not leave input locked.
            .OnKill(() =>
            {
                if (!completed && !IsDestroyed) isLocked = false;
            });
    }

    private void OnPress(SceneObject sender, TouchEventData eventData)
    {
        if (Tween.IsTweening(tweenId) || !ControlManager.IsCanControl(this)) return;
        if (_action?.predicate != null && !_action.predicate()) return;
        var player = SelfPlayingTween();
        player?.Current?.Pause();
        ScaleTo(downedScale, downDuration);
        _isDown = true;
    }

    private void OnRelease(SceneObject sender, TouchEventData eventData)
    {
        if (!_isDown) return;
        _isDown = false;
        var player = SelfPlayingTween();
        if (player != null) player.Play();
        else ScaleTo(_savedScale, upDuration);
        if (eventData.isDragOut) return;
        _action?.Invoke(new List<object?>());
    }

    /// <summary>A tween animation on the object that plays by itself (a breathing button): paused while pressed.</summary>
    private TweenPlayer? SelfPlayingTween()
    {
        var player = GetComponent<TweenPlayer>();
        return player != null && player.IsActiveAndEnabled && player.PlayOnEnable ? player : null;
    }

    private Tween ScaleTo(Vector3 scale, float duration)
    {
        var scaled = target.Exists() ? target! : SceneObject;
        // A new step of the press replaces the one still running, so the two never fight over the scale.
        Tween.Kill(tweenId);
        return Tween.Scale(scaled.Transform, scale, duration).SetId(tweenId).SetUnscaled(unscaledTime);
    }
}

/// <summary>A <see cref="Clickable"/> whose tweens run on unscaled time: it keeps working while the game's time scale is 0.</summary>
public class ClickableUpdatetimeUnscale : Clickable
{
    protected override bool unscaledTime => true;
}
