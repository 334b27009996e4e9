using System.Collections;
using Tintaloo.App;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;
using Tintaloo.Game.Guest;
using Tintaloo.Game.OnlineRewards;
using Tintaloo.Game.Popups;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.Bridge;
using ZORVA.Brightquill;

namespace Tintaloo.Game.Piclist;

/// <summary>
/// The picture list, the hub of the game: the list of dolls with its area tabs, the guest button and the page's
/// buttons. On arrival it plays the end of a finished guest order, then the list's entry scroll, then the one
/// tutorial step the counters call for; once the tutorial is done, 6 s without a touch scroll the list slowly by
/// itself and every 8 s a voice invites the child to pick a doll.
/// </summary>
public partial class P001Test : PBase
{
    public const float TallScreenRatio = UIScrollViewPainting.TallScreenRatio;
    public const float EntryScrollFrom = 1000f;
    public const float EntryScrollSeconds = 1.5f;
    public const float GuideDelaySeconds = 1.5f;

    private UIScrollViewPainting? _uiScrollViewPainting;
    public bool playerOperating;
    public float _maxIntervalTime = IdleSeconds;
    private Tween? _moveTween, _moveTweenBackwards;
    private Tween? currentPosMoveTween;
    public float _noActionTime;
    public float _fullMoveTime = 60f;
    public bool _isPreviewing;
    public float _voiceGuideTimeCount;

    public UIScrollViewPainting? scrollView => _uiScrollViewPainting;
    public Tween? moveTween => _moveTween;
    public Tween? moveTweenBackwards => _moveTweenBackwards;
    public Tween? previewFromHere => currentPosMoveTween;

    public override PageNumber GetPageNumber() => PageNumber.P001;

    protected override void Initialize()
    {
        base.Initialize();
        _uiScrollViewPainting = UIScrollViewPainting.Create();
        _levelChanged = _ => RenderLevelSnapshotsWithLock();
        DataTemporary.instance.onGotoNextLevelIndex += _levelChanged;
        _videoStart = (_, _) => isRewardedAdsShowing = true;
        _videoClose = (_, _) => isRewardedAdsShowing = false;
        ZVNative.Instance.OnRewardedVideoStart += _videoStart;
        ZVNative.Instance.OnRewardedVideoClose += _videoClose;
        WireRateOffer();
    }

    private Action<int>? _levelChanged;
    private RewardedVideoCallbackDelegate? _videoStart, _videoClose;

    private void WireRateOffer()
    {
        var offer = TransformUtility.Find("5StarRate");
        if (offer == null || offer.SceneObject.GetComponent<FiveStarRateScript>() is not { } rate) return;
        rate.url = CommonByte.Instance?.Tem(ZVNative.Instance.CachedChannelName)?.THIS_APP_STORE_URL ?? "";
        // A finished rating is thanked with its reward popup, and the offer goes for good.
        rate.OnFinishRate.AddListener(() =>
        {
            UIPopupAddDesktopRewards.Create().Present(Transtion.UIPopupScaleIn);
            if (offer.SceneObject.Exists()) EngineObject.Destroy(offer.SceneObject);
        });
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        if (_levelChanged != null) DataTemporary.instance.onGotoNextLevelIndex -= _levelChanged;
        _levelChanged = null;
        ZVNative.Instance.OnRewardedVideoStart -= _videoStart;
        ZVNative.Instance.OnRewardedVideoClose -= _videoClose;
        _moveTween?.Kill();
        _moveTweenBackwards?.Kill();
        currentPosMoveTween?.Kill();
        _moveTween = _moveTweenBackwards = currentPosMoveTween = null;
    }

    protected override IEnumerator Preload()
    {
        yield return base.Preload();
        var tall = (float)Screen.Height / Math.Max(1, Screen.Width) >= TallScreenRatio;
        TransformUtility.Find("MoreGameBigButton")?.SceneObject.SetActive(ZVNative.Instance.IsMoreGameEnable() && tall);
        _uiScrollViewPainting?.Present(null);
        yield return LevelBtn.instance.Present(null);

        var online = UIButtonOnlineRewards.instance;
        var corner = _anchorUITrans?.GetChildByNameRecursively("BottomRightButtons");
        if (corner != null && online.loader is ResourcesLoader rl) rl.parent = corner.SceneObject;
        yield return online.Present(null);

        yield return UIButtonAddDesktopIcon.instance.Present(null);
        yield return UIButtonSettings.instance.Present(null);
        yield return UIButtonPrivacyPolicy.instance.Present(null);
        yield return UIButtonMoreWonder.instance.Present(null);

        yield return LevelSnapshot();
    }

    protected override void StartGame()
    {
        base.StartGame();
        var last = DataPage.instance.lastPage;
        BrightquillHelper.Live?.Track("mainPage", last is not (PageNumber.None or PageNumber.P000) ? 1 : 0);
        StartTask(Chain());
        _ = ResourcesManager.TryLoad<AudioClip>("Audio/BGM_bg002");
    }

    /// <summary>The arrival: guest end, entry scroll, tutorial, then the preview tweens are made ready.</summary>
    private IEnumerator Chain()
    {
        var done = false;
        GuestEnd(() => done = true);
        while (!done) yield return null;
        // The list is presented without waiting in Preload; its content may need a frame or two more.
        while (_uiScrollViewPainting?.content == null) yield return null;
        EntryScroll();
        done = false;
        CheckShowGuide(() => done = true);
        while (!done) yield return null;
        TweenInit();
    }

    /// <summary>
    /// After a guest order was coloured, its chat plays the end of the order and closes itself; the chain goes on
    /// when it is over. A chat whose view cannot load must not leave the list waiting for ever.
    /// </summary>
    private void GuestEnd(Action next)
    {
        if (!DataTemporary.instance.isLevelFinish)
        {
            next();
            return;
        }
        var chat = CustomersDemands.Create();
        chat.onOver += next;
        var op = chat.Present(Transtion.UIPopupScaleIn);
        void Shown()
        {
            if (chat.target.Exists()) return;
            Log.Error("P001Test: the guest order's chat could not be shown");
            chat.onOver -= next;
            next();
        }
        if (op.isCompleted) Shown();
        else op.onComplete += Shown;
    }

    private void EntryScroll()
    {
        var content = _uiScrollViewPainting!.content!;
        var p = content.AnchoredPosition;
        // The list opens still: whatever its first layout left in the scroll's momentum is dropped with the placing.
        _uiScrollViewPainting.scrollRect_Paint?.StopMovement();
        if (DataPage.instance.lastPage == PageNumber.P000)
        {
            content.AnchoredPosition = p with { Y = EntryScrollFrom };
            Tween.AnchoredMoveY(content, 0, EntryScrollSeconds).SetEase(Ease.Linear);
            return;
        }
        SoundUtils.PlaySound("P001Piclist:tintaloo");
        content.AnchoredPosition = p with { Y = _uiScrollViewPainting.ClampScrollY(DataTemporary.instance.selectedPos) };
    }

    // ---- the page's tutorial ----

    /// <summary>Exactly one step: the first doll, the guest, the online gift, or none, by the stored counts.</summary>
    public void CheckShowGuide(Action next)
    {
        Log.Info("ShowGuideCount");
        var guide = DataGuide.instance;
        var hint = GuideHint.instance;
        if (guide.GetEventCount(DataGuide.EventType.GuideColoring) == 2)
        {
            Function.DelayActionWithLock(GuideDelaySeconds, () => ShowDollStep(hint, next));
            return;
        }
        if (guide.GetEventCount(DataGuide.EventType.GuideDialog) == 0)
        {
            Log.Info("checkGuide");
            Function.DelayActionWithLock(GuideDelaySeconds, () => ShowGuestStep(hint, next));
            return;
        }
        if (ShouldShowOnlineStep())
        {
            Function.DelayActionWithLock(GuideDelaySeconds, () => ShowOnlineStep(hint, next));
            return;
        }
        next();
    }

    private void ShowDollStep(GuideHint hint, Action next)
    {
        var cell = _uiScrollViewPainting?.cells.Count > 0 ? _uiScrollViewPainting.cells[0] : null;
        var point = cell?.pointGuide;
        if (cell == null || point == null)
        {
            Log.Warning("P001Test: no first doll for the tutorial");
            next();
            return;
        }
        hint.onProjectorClicked = (_, _) =>
        {
            hint.onProjectorClicked = null;
            DataGuide.instance.IncrementEventCount(DataGuide.EventType.GuideColoring, 1);
            hint.Reset();
            BrightquillHelper.Live?.Track("enter", 3);
            cell.InvokeClick();
            BrightquillHelper.Live?.Track("newGuide", 3, 1);
            Log.Info("checkGuide3");
            next();
        };
        hint.ShowProjector(point, () =>
        {
            BrightquillHelper.Live?.Track("newGuide", 3, 0);
            SoundUtils.StopAllVO();
            SoundUtils.PlaySound("P001Guide:003");
            hint.ShowTextHint("GuideHint:Doll", null, false);
            hint.ShowClickHint(point.Position, 0, 6, null);
        }, ShapeMaskAdapter.EShapeType.Rect);
    }

    private void ShowGuestStep(GuideHint hint, Action next)
    {
        var point = TransformUtility.Find(LevelBtn.ObjectName)?.GetChildByNameRecursively("PointGuideTrans") as RectTransform;
        if (point == null)
        {
            Log.Warning("P001Test: no guest button for the tutorial");
            next();
            return;
        }
        hint.onProjectorClicked = (_, _) =>
        {
            hint.onProjectorClicked = null;
            BrightquillHelper.Live?.Track("newGuide", 13, 1);
            DataGuide.instance.IncrementEventCount(DataGuide.EventType.GuideDialog, 1);
            hint.Reset();
            TransformUtility.Find(LevelBtn.ObjectName)?.SceneObject.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
            next();
        };
        hint.ShowProjector(point, () =>
        {
            BrightquillHelper.Live?.Track("newGuide", 13, 0);
            SoundUtils.StopAllVO();
            SoundUtils.PlaySound("P001Guide:001");
            hint.ShowTextHint("GuideHint:Guest", null, false);
            hint.ShowClickHint(point.Position, 0, 6, null);
        }, ShapeMaskAdapter.EShapeType.Rect);
    }

    /// <summary>The online gift's step: its first time, once its countdown has run out, after the guest steps.</summary>
    public static bool ShouldShowOnlineStep()
    {
        var guide = DataGuide.instance;
        var timers = OnlineTimerManager.instance;
        return guide.GetEventCount(DataGuide.EventType.OnlineRewards) == 0
            && (!timers.ContainsTimer(TimerName.OnlineRewards) || timers.GetRemainingTime(TimerName.OnlineRewards) <= 0)
            && !DataTemporary.instance.isLevelFinish
            && guide.GetEventCount(DataGuide.EventType.GuideMakeDialog) >= 1
            && guide.GetEventCount(DataGuide.EventType.GuideDialog) >= 1
            && !DataOnlineRewards.instance.HasGotAllRewards();
    }

    private void ShowOnlineStep(GuideHint hint, Action next)
    {
        var button = UIButtonOnlineRewards.instance.target;
        var point = button?.Transform.GetChildByNameRecursively("PointGuide");
        if (button == null || !button.Exists())
        {
            next();
            return;
        }
        BrightquillHelper.Live?.Track("newGuide", 20, 0);
        var at = point ?? button.Transform;
        hint.SetFinerRotation(at.LocalEulerAngles);
        hint.ShowClickHint(at.Position, 0, 6, null);
        var click = button.GetEvent(InteractionType.OnClick);
        Action<List<object?>>? once = null;
        once = _ =>
        {
            click.call -= once;
            DataGuide.instance.IncrementEventCount(DataGuide.EventType.OnlineRewards, 1);
            hint.Reset();
            next();
            BrightquillHelper.Live?.Track("newGuide", 20, 1);
        };
        click.call += once;
    }

    // ---- the idle preview ----

    /// <summary>The two endless scrolls, to the end of the list and to its top, each made once per visit.</summary>
    public void TweenInit()
    {
        var list = _uiScrollViewPainting;
        var content = list?.content;
        if (list == null || content == null) return;
        var end = list.ClampScrollY(list.previewEndPos);
        _moveTween ??= BackAndForth(content, end);
        _moveTweenBackwards ??= BackAndForth(content, 0);
    }

    private Tween BackAndForth(RectTransform content, float to)
    {
        var t = Tween.AnchoredMoveY(content, to, _fullMoveTime).SetEase(Ease.Linear).SetAutoKill(false);
        t.OnComplete(() => t.PlayBackwards());
        t.OnRewind(() => t.PlayForward());
        t.Pause();
        return t;
    }

    /// <summary>The idle behaviour waits for the tutorial, and for popups and videos to go.</summary>
    private static bool IdleAllowed()
    {
        var guide = DataGuide.instance;
        return !IdleSuspended()
            && guide.GetEventCount(DataGuide.EventType.GuideColoring) >= 5
            && guide.GetEventCount(DataGuide.EventType.GuideDialog) >= 1;
    }

    /// <summary>A popup that suspends the idle behaviour, or a rewarded video, is on screen.</summary>
    private static bool IdleSuspended() => isOtherPopupUIShowing || isRewardedAdsShowing;

    protected override void Update()
    {
        var pressed = Input.GetMouseButtonDown(0);
        if (pressed) playerOperating = true;
        if (Input.GetMouseButtonUp(0)) playerOperating = false;
        var gate = !playerOperating && IdleAllowed();

        if (gate && !_isPreviewing)
        {
            _noActionTime += Time.DeltaTime;
            if (_noActionTime >= _maxIntervalTime)
            {
                _noActionTime = 0;
                _isPreviewing = true;
                TweenInit();
                StartPreviewFromHere();
            }
        }
        if (pressed) StopPreview();

        if (gate)
        {
            _voiceGuideTimeCount += Time.DeltaTime;
            if (_voiceGuideTimeCount >= _maxIntervalTime + 2)
            {
                _voiceGuideTimeCount = 0;
                SoundUtils.PlaySound("P001Piclist:003");
            }
        }
        if (pressed) _voiceGuideTimeCount = 0;
    }

    private void StartPreviewFromHere()
    {
        var list = _uiScrollViewPainting;
        var content = list?.content;
        if (list == null || content == null) return;
        if (currentPosMoveTween != null && currentPosMoveTween.IsActive && currentPosMoveTween.IsPlaying) return;
        var y = content.AnchoredPosition.Y;
        var end = list.ClampScrollY(list.previewEndPos);
        if (y < end && end > 0)
        {
            // The same speed as a whole run; a list with no end block has nothing to preview (and no division by 0).
            var seconds = _fullMoveTime * (end - y) / end;
            currentPosMoveTween = Tween.AnchoredMoveY(content, end, seconds).SetEase(Ease.Linear)
                .OnComplete(() => Restart(_moveTweenBackwards));
        }
        else if (end > 0 || y > 0)
        {
            currentPosMoveTween = Tween.AnchoredMoveY(content, 0, _fullMoveTime).SetEase(Ease.Linear)
                .OnComplete(() => Restart(_moveTween));
        }
    }

    private static void Restart(Tween? t)
    {
        if (t == null || !t.IsActive) return;
        t.Restart();
        t.Play();
    }

    private void StopPreview()
    {
        _isPreviewing = false;
        _noActionTime = 0;
        currentPosMoveTween?.Kill();
        currentPosMoveTween = null;
        _moveTween?.Pause();
        _moveTweenBackwards?.Pause();
    }
}
