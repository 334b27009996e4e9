using System.Globalization;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;
using Tintaloo.Game.Piclist;
using Tintaloo.Game.Popups;
using Tintaloo.Services.Promote;
using ZORVA.Brightquill;

namespace Tintaloo.Game.OnlineRewards;

/// <summary>
/// The popup of the online-time reward ladder. While the current step's countdown runs it shows the time left and
/// offers a video that runs the countdown down at once; once it has run out, the same button claims the step's
/// reward, which opens the obtain-gift popup with it and closes this one. The countdown itself belongs to the
/// online-rewards button, which starts it and moves the ladder on after a claim.
/// </summary>
public sealed class UIPopupOnlineRewards : UIPopupBase<UIPopupOnlineRewards>
{
    public const string TemplatePath = "Contents/P005OnlineRewards/Prefabs/UIPopupOnlineRewards.prefab";
    public const string ParentName = "PopupUI";
    public const string BackgroundParticle = "Particles/Prefabs/P005OnlineRewards/gfx_P005_Bg.prefab";
    public const string TimeParticle = "Particles/Prefabs/P005OnlineRewards/gfx_P005_Time.prefab";
    public const string GiftOpenParticle = "Particles/Prefabs/P004Gift/gfx_P004_GiftOpen.prefab";
    public const string ReadySound = "OnlineRewards:001";
    public const string ClaimSound = "OnlineRewards:002";
    /// <summary>The video button's label while the countdown runs (skip the wait) and once it has run out (claim).</summary>
    public const int WaitingStyle = 5;
    public const int ClaimStyle = 6;
    public const int GuideStep = 18;
    /// <summary>How long the video's reward takes to run the countdown down to zero.</summary>
    public const float RunDownSeconds = 1f;

    private Text? _timeTmp;
    private UIButtonRewardVideoView? _rewardVideoComp;
    private Transform? _rewardVideoBt;
    private AutoDelayShowBtn? _continueBt;
    private Transform? _checkAdBt;
    private Animator? _animator;
    private Action<string>? _timerUpdated;
    private Action<string>? _timerExpired;
    private DataDelegate? _unlockListener;
    private Tween? _runDown;
    private ControlObject? _runDownLock;
    private bool _claimed;

    /// <summary>Where the popup's tutorial steps are tracked: the analytics client.</summary>
    public Action<string, object[]> tracker { get; set; } = static (name, values) => BrightquillHelper.Instance?.Track(name, values);

    public UIPopupOnlineRewards()
    {
        _loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    public static string VideoKey => RewardPopupParts.VideoKey(nameof(UIPopupOnlineRewards));

    /// <summary>Makes the popup and presents it scaling in (what the online-rewards button does on a tap).</summary>
    public static Operation Open()
    {
        var popup = Create();
        return popup.Present(Transtion.UIPopupScaleIn);
    }

    /// <summary>The countdown of the current step has run out (or there is none): the reward can be claimed.</summary>
    public static bool IsExpired() => UIButtonOnlineRewards.IsExpired();

    /// <summary>The seconds left as "hh:mm:ss": fractions dropped, whole days left out.</summary>
    public static string GetTimeFormatText(double seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        return string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}:{2:d2}", span.Hours, span.Minutes, span.Seconds);
    }

    protected override void Initialize()
    {
        base.Initialize();
        _claimed = false;
        BQSource.rewardedVideoSource = ERewardedVideoSource.P002OnlineRewards;
        if (!_target.Exists()) return;
        var view = _target!;

        _continueBt = RewardPopupParts.Find(view, "UIButtonContinue")?.SceneObject.GetComponent<AutoDelayShowBtn>();
        if (_continueBt != null)
        {
            _continueBt.Hide();
            _continueBt.SceneObject.GetEvent(InteractionType.OnClick).call = _ =>
            {
                GuideHint.instance.isPopupGuiding = false;
                Dismiss(Transtion.UIPopupScaleOut);
            };
        }

        _rewardVideoBt = RewardPopupParts.Find(view, "UIButtonRewardVideo");
        _rewardVideoComp = _rewardVideoBt?.SceneObject.GetComponent<UIButtonRewardVideoView>();
        _rewardVideoComp?.SetStyle(IsExpired() ? ClaimStyle : WaitingStyle);
        if (_rewardVideoBt != null)
        {
            _rewardVideoBt.SceneObject.SetActive(false);
            _rewardVideoBt.SceneObject.GetEvent(InteractionType.OnClick).call = _ => OnClickRewardVideo();
        }

        _checkAdBt = RewardPopupParts.Find(view, "UIButtonClickToView");
        _checkAdBt?.Parent?.SceneObject.SetActive(false);

        var timing = RewardPopupParts.Find(view, "Timing");
        _timeTmp = timing?.SceneObject.GetComponentInChildren<Text>(true);
        timing?.SceneObject.SetActive(false);
        if (_timeTmp != null && OnlineTimerManager.instance.ContainsTimer(TimerName.OnlineRewards))
            _timeTmp.Content = GetTimeFormatText(OnlineTimerManager.instance.GetRemainingTime(TimerName.OnlineRewards));

        var timers = OnlineTimerManager.instance;
        _timerUpdated = TimerUpdatedListener;
        _timerExpired = TimerExpiredListener;
        timers.onTimerUpdated += _timerUpdated;
        timers.onTimerExpired += _timerExpired;
        _unlockListener = UnlockListener;
        DataGetFree.instance.onUnlockOther += _unlockListener;
    }

    protected override void DidAppear()
    {
        base.DidAppear();
        P001Test.isOtherPopupUIShowing = true;
        var expired = IsExpired();

        var animation = RewardPopupParts.Find(_target, "Animation");
        if (animation != null)
        {
            animation.SceneObject.SetActive(true);
            _animator = animation.SceneObject.GetComponentInChildren<Animator>(true);
            _animator?.SetBool("IsIdle2", expired);
            _animator?.SetTrigger("In");
        }

        Function.DelayActionWithLock(0.5f, SetGotView);
        Function.DelayActionWithLock(1.5f, () =>
        {
            if (!_target.Exists()) return;
            _rewardVideoBt?.SceneObject.SetActive(true);
            _checkAdBt?.Parent?.SceneObject.SetActive(true);
            Function.DelayActionWithLock(AdServerConfig.Instance.BtnDelayTime, ShowContinue);
        });

        // The backdrop's sparkle stays as long as the popup.
        Function.PlayParticle(BackgroundParticle, RewardPopupParts.Find(_target, "PointParticle") ?? _target?.Transform, null, -1f,
            RewardPopupParts.ParticleLayer, RewardPopupParts.ParticleOrder);
        if (expired) SoundUtils.PlaySound(ReadySound);

        if (DataGuide.instance.GetEventCount(DataGuide.EventType.OnlineRewards) == 1 && expired)
            Function.WaitActionWithLock(new WaitForSeconds(1.5f), StartGuide);
    }

    protected override void Deinitialize()
    {
        P001Test.isOtherPopupUIShowing = false;
        var timers = OnlineTimerManager.instance;
        if (_timerUpdated != null) timers.onTimerUpdated -= _timerUpdated;
        if (_timerExpired != null) timers.onTimerExpired -= _timerExpired;
        if (_unlockListener != null) DataGetFree.instance.onUnlockOther -= _unlockListener;
        _timerUpdated = null;
        _timerExpired = null;
        _unlockListener = null;
        // Closed while the video's reward still runs the countdown down: it ends at zero, and input is free again.
        if (_runDown != null)
        {
            _runDown.Kill();
            _runDown = null;
            if (timers.ContainsTimer(TimerName.OnlineRewards)) timers.GetTimer(TimerName.OnlineRewards).duration = 0;
        }
        ReleaseRunDownLock();
        base.Deinitialize();
    }

    /// <summary>Shows the countdown while it runs and hides it once it has run out.</summary>
    public void SetGotView()
    {
        var timing = _timeTmp?.Transform.Parent;
        if (timing == null || !_target.Exists()) return;
        timing.SceneObject.SetActive(!IsExpired());
    }

    private void ShowContinue()
    {
        if (_continueBt != null && _continueBt.SceneObject.ActiveSelf) _continueBt.Show(true);
    }

    private void TimerUpdatedListener(string timerName)
    {
        if (timerName != TimerName.OnlineRewards || _timeTmp == null) return;
        _timeTmp.Content = GetTimeFormatText(OnlineTimerManager.instance.GetRemainingTime(TimerName.OnlineRewards));
    }

    private void TimerExpiredListener(string timerName)
    {
        if (timerName != TimerName.OnlineRewards || !_target.Exists()) return;
        SetGotView();
        ShowContinue();
        _rewardVideoComp?.SetStyle(ClaimStyle);
        _animator?.SetTrigger("Idle2");
    }

    private void OnClickRewardVideo()
    {
        if (!IsExpired())
        {
            Function.TryPlayRewardVideo(VideoKey);
            return;
        }
        // One claim per opening: a second tap before the gift shows would hand the step out twice.
        if (_claimed) return;
        _claimed = true;
        _animator?.SetTrigger("Out");
        Function.DelayActionWithLock(0.2f, Claim);
    }

    private void Claim()
    {
        var ladder = DataOnlineRewards.instance;
        var index = ladder.index;
        var reward = ladder.GetIndexRewards(index);
        SoundUtils.PlaySound(ClaimSound);
        if (string.IsNullOrEmpty(reward))
        {
            // A ladder without this step (a broken table): nothing to hand out, and the step stays unclaimed.
            Log.Error($"UIPopupOnlineRewards: step {index.ToString(CultureInfo.InvariantCulture)} of the online rewards has no reward");
            GuideHint.instance.isPopupGuiding = false;
            Dismiss(Transtion.UIPopupScaleOut);
            return;
        }
        var gift = UIPopupObtainGift.Create();
        gift.itemKey = reward;
        var shown = gift.Present(Transtion.UIPopupScaleIn);
        ladder.GotRewards(index);
        RewardPopupParts.SetActive(_target, "View", false);
        shown.onComplete += () =>
        {
            GuideHint.instance.isPopupGuiding = false;
            Dismiss(Transtion.UIPopupScaleOut);
        };
        RewardPopupParts.PlayEffect(_target, GiftOpenParticle);
    }

    private void UnlockListener(object[] values)
    {
        if (!RewardPopupParts.IsOwnReward(values, VideoKey)) return;
        var timers = OnlineTimerManager.instance;
        if (!timers.ContainsTimer(TimerName.OnlineRewards))
        {
            Log.Warning("UIPopupOnlineRewards: a video was watched but no online-rewards countdown runs");
            return;
        }
        ReleaseRunDownLock();
        _runDownLock = ControlObject.Create();
        _runDownLock.isLocked = true;
        var timer = timers.GetTimer(TimerName.OnlineRewards);
        _runDown?.Kill();
        _runDown = Tween.Float((float)Math.Max(0, timer.duration), 0f, RunDownSeconds, v => timer.duration = v)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                _runDown = null;
                ReleaseRunDownLock();
            })
            // A page switch kills every tween: the lock must not outlive it.
            .OnKill(ReleaseRunDownLock);
        Function.PlayParticle(TimeParticle, _timeTmp?.Transform.Parent ?? _target?.Transform, null, RewardPopupParts.ParticleSeconds,
            RewardPopupParts.ParticleLayer, RewardPopupParts.ParticleOrder);
    }

    private void ReleaseRunDownLock()
    {
        if (_runDownLock != null && _runDownLock.isLocked) _runDownLock.isLocked = false;
        _runDownLock = null;
    }

    private void StartGuide()
    {
        if (!_target.Exists() || _rewardVideoBt == null) return;
        var guide = GuideHint.instance;
        var point = RewardPopupParts.Find(_target, "PointGuide") ?? _rewardVideoBt;
        guide.ShowClickHint(point.Position, 0f, 6f, null);
        guide.isPopupGuiding = true;
        tracker("newGuide", [GuideStep, 0]);

        var counted = false;
        _rewardVideoBt.SceneObject.GetEvent(InteractionType.OnClick).call += _ =>
        {
            if (counted) return;
            counted = true;
            DataGuide.instance.IncrementEventCount(DataGuide.EventType.OnlineRewards, 1);
            GuideHint.instance.Reset();
            GuideHint.instance.isPopupGuiding = false;
            tracker("newGuide", [GuideStep, 1]);
        };
        Action<Operation>? onDismiss = null;
        onDismiss = op =>
        {
            if (op.operationType != OperationType.Dismiss) return;
            GuideHint.instance.Reset();
            GuideHint.instance.isPopupGuiding = false;
            onOperationChanged -= onDismiss;
        };
        onOperationChanged += onDismiss;
    }
}
