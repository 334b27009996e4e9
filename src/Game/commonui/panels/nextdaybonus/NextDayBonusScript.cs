/*
 * Runs the panel around the due time and status kept by NextDayBonusManager. Awake starts the wait
 * if needed, builds the effects and hooks up the events; the caller then calls Show to fill in the
 * content and open. Each Update reads the countdown text, and that read also moves the status on,
 * which calls back into ChangeDisplayByCanGetBonus. The action button either asks the bridge for a
 * video, whose close event leads to NextBonusTimeTicksMinusHours, or starts Claim. Both of those
 * run as tasks with touch locked until they finish.
 */
using System.Collections;
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.I18n;
using ZORVA.UI;

namespace Tintaloo.CommonUI.Panels;

/// <summary>
/// The next-day bonus panel: a countdown to the bonus, a rewarded video that takes two hours off the wait, and the
/// claim once the time has come. The first panel ever made starts the one-day wait.
/// </summary>
public class NextDayBonusScript : BaseFullScreenPanel
{
    /// <summary>
    /// Links the video request in OnActionClick to the unlock check in OnVideoClose; with differing
    /// keys a watched video would not shorten the wait.
    /// </summary>
    public const string _mAccelNextDayBonusGetFreeKey = "AccelNextDayBonus";
    /// <summary>
    /// The camera size at which effects keep their own scale; a camera of size 10 doubles them.
    /// </summary>
    public const float _mStandardOrthographicSize = 5f;
    /// <summary>
    /// Bounds the sparkle slots only; the number of sprites Show demands comes from IconImgs.
    /// </summary>
    public const int IconCount = 5;
    public const float ClaimCloseSeconds = 4f;
    public const int SpeedUpHours = 2;
    /// <summary>
    /// Two hours in 20 steps is six minutes a step, and at 0.05 seconds each the run-down lasts
    /// about one second.
    /// </summary>
    public const int SpeedUpSteps = 20;
    public const float SpeedUpStepSeconds = 0.05f;

    /// <summary>The bonus itself; set by <see cref="Show"/>.</summary>
    public Action? OnBonusGet;
    public RewardedVideoCallbackDelegate? CustomOnRewardedVideoStart;
    public RewardedVideoCallbackDelegate? CustomOnRewardedVideoClose;

    public RawImage? BgImg;
    public Text? TitleTxt;
    public RectTransform? RoleNode;
    public Image[] IconImgs = [];
    public Text? TimeCountDownTxt;
    public Text? GetHintTxt;
    /// <summary>The one action button: a video to speed up while waiting, the claim once due.</summary>
    public ZVButton? WatchAdBtn;
    public Transform? WatchAdNode;
    public Text? AdHintTxt;
    public Text? AccelHintTxt;
    public Transform? GetBonusNode;
    public Text? GetBonusTxt;
    public ZVButton? CloseBtn;
    public Text? CloseBtnTxt;
    /// <summary>
    /// Entry i is placed by entry i of nonH5FitDataList, so the two lists must keep the same order.
    /// </summary>
    public List<SceneObject> fitH5ObjList = new();
    public List<FitH5Data> h5FitDataList = new();
    public List<FitH5Data> nonH5FitDataList = new();

    private ParticleSystem? _mRoleParticle;
    /// <summary>
    /// A slot stays null when its icon or the effect is missing, so users of the array must check
    /// each entry.
    /// </summary>
    private readonly ParticleSystem?[] _mIconParticles = new ParticleSystem?[IconCount];
    private Sequence? _mIconParticlesSequence;
    private ParticleSystem? _mAccelParticle;
    private ZVNative? _bridge;

    protected override void Awake()
    {
        base.Awake();
        // Only the not-started value begins a wait. A due time from an earlier panel is kept, and
        // so is the taken mark of -2, which stops the bonus from coming round again.
        if (NextDayBonusManager.NextBonusTimeTicks == NextDayBonusManager.NotStarted)
            NextDayBonusManager.NextBonusTimeTicks = NextDayBonusManager.NowTicks + TimeSpan.TicksPerDay;
        FitLayout();
        if (AdHintTxt.Exists() && AdHintTxt!.Transform.Parent is { } adHint)
            adHint.SceneObject.SetActive(ZVNative.Instance.GetChannelName() != "AUDIT");
        // Reading the countdown first brings the status up to date. The display is then set by
        // hand, because the status outlives the panel and its setter raises nothing when the value
        // is unchanged.
        ShowCountdown();
        ChangeDisplayByCanGetBonus();
        MakeSparkles();

        // Assigned rather than added: the slot holds one panel's handler, and OnDestroy empties
        // it.
        NextDayBonusManager.OnCanGetBonusChanged = ChangeDisplayByCanGetBonus;
        _bridge = ZVNative.Instance;
        _bridge.OnRewardedVideoStart += OnVideoStart;
        _bridge.OnRewardedVideoClose += OnVideoClose;

        if (WatchAdBtn.Exists())
        {
            WatchAdBtn!.OnBeginClick.AddListener(() => PlaySound("button"));
            WatchAdBtn.OnEndClick.AddListener(OnActionClick);
        }
        if (CloseBtn.Exists()) CloseBtn!.OnEndClick.AddListener(() => Close(true));
        // The effects are drawn above the canvas, so they are stopped as closing begins.
        OnBeginClose.AddListener(CleanUpSparkles);
    }

    /// <summary>
    /// Polling each frame is what turns the panel to its claim look when the due time passes while
    /// it is open.
    /// </summary>
    protected override void Update() => ShowCountdown();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Covers a panel destroyed without closing; after CleanUpSparkles the field is already
        // null.
        _mIconParticlesSequence?.Kill();
        NextDayBonusManager.OnCanGetBonusChanged = null;
        if (_bridge != null)
        {
            _bridge.OnRewardedVideoStart -= OnVideoStart;
            _bridge.OnRewardedVideoClose -= OnVideoClose;
            _bridge = null;
        }
    }

    /// <summary>Fills the panel and opens it; with a wrong number of icon sprites it stays hidden and says why.</summary>
    public void Show(Camera? renderCamera, Font? font, string sortingLayerName, int sortingOrder, Texture? bgTexture,
        SceneObject? role, Vector3 roleLocalPosition, float roleLocalScale, Sprite[] iconSprites,
        Action? onBonusGet, RewardedVideoCallbackDelegate? onVideoStart, RewardedVideoCallbackDelegate? onVideoClose,
        float closeBtnDelay, Material? titleFontMaterial, bool roleBreath, Vector2 iconSize,
        Action? onEndClose = null, Action? onBeginClose = null, Action? onBeginOpen = null, Action? onEndOpen = null)
    {
        // Checked before anything is changed, so a refused call registers no callbacks and does
        // not take over the role object.
        if (iconSprites == null || iconSprites.Length != IconImgs.Length)
        {
            Log.Error(string.Format("次日登录奖励传入Icon图片数量需为{0}", IconImgs.Length));
            return;
        }

        if (RootCanvas.Exists())
        {
            RootCanvas!.RenderMode = RenderMode.ScreenSpaceCamera;
            RootCanvas.WorldCamera = renderCamera;
            RootCanvas.SortingLayerName = sortingLayerName;
            RootCanvas.SortingOrder = sortingOrder;
        }
        // Must follow the canvas setup above, since the effects copy the canvas's layer and order.
        ChangeParticleSorting(_mRoleParticle, renderCamera);
        foreach (var sparkle in _mIconParticles) ChangeParticleSorting(sparkle, renderCamera);

        // The channel's language decides only the title size and the claim word's spacing; the
        // words themselves come from I18N.
        var chineseChannel = KPChannelUtils.GetLanguageByChannel() == Runtime.Base.Settings.SystemLanguage.Chinese;
        SetWord(TitleTxt, "NEXT_DAY_BONUS", font);
        if (TitleTxt.Exists())
        {
            if (titleFontMaterial != null) TitleTxt!.Material = titleFontMaterial;
            TitleTxt!.FontSize = chineseChannel ? 95 : 90;
        }
        SetWord(GetHintTxt, "NEXT_DAY_BONUS_GET_HINT", font);
        SetWord(AdHintTxt, "GET_FREE1", font);
        SetWord(AccelHintTxt, "ACCEL_2_HOURS", font);
        if (AccelHintTxt.Exists()) AccelHintTxt!.FontSize = I18N.isChinese ? 76 : 72;
        SetWord(GetBonusTxt, "CLAIM", font);
        if (GetBonusTxt.Exists()) GetBonusTxt!.CharacterSpacing = chineseChannel ? 0 : -10;
        SetWord(CloseBtnTxt, "COME_BACK_LATER", font);
        if (TimeCountDownTxt.Exists()) TimeCountDownTxt!.Font = font;

        if (BgImg.Exists()) BgImg!.Texture = bgTexture;
        if (role.Exists() && RoleNode.Alive())
        {
            // Parent first, because the position and scale set next are relative to RoleNode.
            role!.Transform.SetParent(RoleNode, false);
            role.Transform.LocalPosition = roleLocalPosition;
            role.Transform.LocalScale = new Vector3(roleLocalScale);
        }
        if (roleBreath && RoleNode.Alive())
        {
            // Scales towards 1.02 over five seconds and back over the next five, without end; the
            // loaded curve, if found, replaces the default easing.
            var breath = Tween.Scale(RoleNode!, 1.02f, 5f).SetLoops(-1, LoopType.Yoyo);
            if (AnimationCurveAsset.Load("AnimationCurves/Huxi") is { } curve) breath.SetEase(curve);
        }

        for (var i = 0; i < IconImgs.Length; i++)
        {
            var icon = IconImgs[i];
            if (!icon.Exists()) continue;
            icon.Sprite = iconSprites[i];
            // A zero iconSize means each icon takes its sprite's native size.
            if (iconSize != Vector2.Zero && icon.RectTransform is { } rect) rect.SizeDelta = iconSize;
            else icon.SetNativeSize();
        }

        OnBonusGet = onBonusGet;
        CustomOnRewardedVideoStart = onVideoStart;
        CustomOnRewardedVideoClose = onVideoClose;
        RegisterOnEndClose(onEndClose);
        RegisterOnBeginClose(onBeginClose);
        RegisterOnBeginOpen(onBeginOpen);
        RegisterOnEndOpen(onEndOpen);
        // The close button is hidden as opening begins and returns closeBtnDelay seconds after
        // opening ends, so the opening time comes on top of the delay.
        RegisterOnBeginOpen(() => { if (CloseBtn.Exists()) CloseBtn!.SceneObject.SetActive(false); });
        RegisterOnEndOpen(() => Tween.Delay(closeBtnDelay, () =>
        {
            if (CloseBtn.Exists()) CloseBtn!.SceneObject.SetActive(true);
        }).SetTarget(Transform));

        Open(true);
    }

    /// <summary>The countdown and the video offer show only while waiting; the claim look in every other status.</summary>
    public void ChangeDisplayByCanGetBonus()
    {
        var waiting = NextDayBonusManager.Status == NextDayBonusManager.EStatus.CanNotGet;
        if (TimeCountDownTxt.Exists()) TimeCountDownTxt!.SceneObject.SetActive(waiting);
        if (WatchAdNode.Alive()) WatchAdNode!.SceneObject.SetActive(waiting);
        if (GetBonusNode.Alive()) GetBonusNode!.SceneObject.SetActive(!waiting);
    }

    /// <summary>Draws the effect just over the panel's canvas, sized for the camera's view.</summary>
    public void ChangeParticleSorting(ParticleSystem? particle, Camera? camera)
    {
        if (!particle.Exists()) return;
        if (RootCanvas.Exists())
        {
            particle!.SortingLayerName = RootCanvas!.SortingLayerName;
            particle.SortingOrder = RootCanvas.SortingOrder + 1;
        }
        // Multiplies the present scale, so a repeated call compounds: at camera size 10 one call
        // gives 2 and a second gives 4. Pass each effect through here once.
        if (camera.Exists()) particle!.Transform.LocalScale *= camera!.OrthographicSize / _mStandardOrthographicSize;
    }

    /// <summary>Runs the due time down by some hours in small steps, never past now.</summary>
    public IEnumerator NextBonusTimeTicksMinusHours(int hours)
    {
        // The caller must have locked touch; the finally block releases it even when a step
        // throws.
        try
        {
            PlaySound("Audio/Common_speed");
            // Made on first use and kept for later videos, so it is sorted and scaled only once.
            if (!_mAccelParticle.Exists() && TimeCountDownTxt.Exists())
            {
                _mAccelParticle = LoadParticle("Particles/gfx005_Speed", TimeCountDownTxt!.Transform);
                ChangeParticleSorting(_mAccelParticle, RootCanvas.Exists() ? RootCanvas!.WorldCamera : null);
            }
            if (_mAccelParticle.Exists())
            {
                _mAccelParticle!.Transform.LocalPosition = Vector3.Zero;
                _mAccelParticle.Play();
            }

            // With five hours left the target is three hours left, reached in 20 steps. With one
            // hour left the target lies in the past, so after about ten steps the due time is held
            // at now and the loop ends.
            var target = NextDayBonusManager.NextBonusTimeTicks - hours * TimeSpan.TicksPerHour;
            var step = hours * TimeSpan.TicksPerHour / SpeedUpSteps;
            var wait = new WaitForSeconds(SpeedUpStepSeconds);
            while (true)
            {
                // Read afresh and written back on each pass, so an interrupted run keeps the time
                // already taken off.
                var stored = NextDayBonusManager.NextBonusTimeTicks;
                var now = NextDayBonusManager.NowTicks;
                if (stored <= target || now >= stored) break;
                // The later of target and now is the floor, so the last step can't overshoot
                // either.
                NextDayBonusManager.NextBonusTimeTicks = Math.Max(stored - step, Math.Max(target, now));
                yield return wait;
            }
        }
        finally
        {
            UnlockTouch();
        }
    }

    private void OnActionClick()
    {
        // The other statuses have no case, so a tap then does nothing.
        switch (NextDayBonusManager.Status)
        {
            case NextDayBonusManager.EStatus.CanGet:
                StartTask(Claim());
                break;
            case NextDayBonusManager.EStatus.CanNotGet:
                ZVNative.Instance.ShowRewardedVideo(_mAccelNextDayBonusGetFreeKey, true);
                break;
        }
    }

    private IEnumerator Claim()
    {
        // Keeps a second tap from claiming again during the wait before closing.
        LockTouch();
        var show = LoadParticle("Particles/Particle004_Show", Transform);
        ChangeParticleSorting(show, RootCanvas.Exists() ? RootCanvas!.WorldCamera : null);
        if (show.Exists()) show!.Play();
        OnBonusGet?.Invoke();
        PlaySound("Audio/happy");
        PlaySound("Audio/common007");
        // Status and stored value change with no yield between them; otherwise an Update in the
        // gap would read the old due time and set the status back to CanGet.
        NextDayBonusManager.Status = NextDayBonusManager.EStatus.Got;
        NextDayBonusManager.NextBonusTimeTicks = NextDayBonusManager.Taken;
        yield return new WaitForSeconds(ClaimCloseSeconds);
        if (_mRoleParticle.Exists()) _mRoleParticle!.Stop();
        UnlockTouch();
        Close(true);
    }

    /// <summary>
    /// Passes each start on whatever its key, while OnVideoClose acts only on this panel's unlock.
    /// </summary>
    private void OnVideoStart(string key, int rewarded) => CustomOnRewardedVideoStart?.Invoke(key, rewarded);

    private void OnVideoClose(string key, int rewarded)
    {
        var bridge = ZVNative.Instance;
        // The unlock flag, not the event's arguments, decides whether the video counts. It is
        // cleared below so that one video shortens the wait once.
        if (!bridge.IsRewardItemUnlocked(_mAccelNextDayBonusGetFreeKey)) return;
        // Released by the finally block of the task started below.
        LockTouch();
        bridge.SetRewardItemUnlocked(_mAccelNextDayBonusGetFreeKey, false);
        CustomOnRewardedVideoClose?.Invoke(key, rewarded);
        StartTask(NextBonusTimeTicksMinusHours(SpeedUpHours));
    }

    private void ShowCountdown()
    {
        var text = NextDayBonusManager.NextBonusRemainFormatTime;
        if (TimeCountDownTxt.Exists()) TimeCountDownTxt!.Content = text;
    }

    private void FitLayout()
    {
        // Stops at the shorter list; a missing object or null entry is skipped and keeps the
        // template's layout.
        for (var i = 0; i < fitH5ObjList.Count && i < nonH5FitDataList.Count; i++)
        {
            var o = fitH5ObjList[i];
            var fit = nonH5FitDataList[i];
            if (!o.Exists() || fit == null) continue;
            if (o.Transform is RectTransform rect) rect.AnchoredPosition = fit.AnchorPos;
            o.Transform.LocalScale = new Vector3(fit.LocalScaleMultiple);
        }
    }

    private void MakeSparkles()
    {
        if (RoleNode.Alive())
        {
            _mRoleParticle = LoadParticle("Particles/Particle_Role", RoleNode!);
            if (_mRoleParticle.Exists()) _mRoleParticle!.Play();
        }
        // Without a first icon there is no icon effect to clone, and only the role effect runs.
        if (IconImgs.Length == 0 || !IconImgs[0].Exists() || IconImgs[0].Transform.Parent is not { } firstParent) return;
        var first = LoadParticle("Particles/Particle_Icon", firstParent);
        if (!first.Exists()) return;
        for (var i = 0; i < IconImgs.Length && i < IconCount; i++)
        {
            if (i == 0) _mIconParticles[0] = first;
            else if (IconImgs[i].Exists() && IconImgs[i].Transform.Parent is { } parent)
                _mIconParticles[i] = Template.Clone(first!.SceneObject, parent).GetComponentInChildren<ParticleSystem>(true);
            // Silenced here, as the sequence below plays them in turn.
            _mIconParticles[i]?.Stop();
        }

        var cycle = Tween.Sequence();
        // Each slot gets one second, an empty one included, so five slots make a five-second cycle
        // and icon 3 sparkles from second 3 to 4.
        foreach (var sparkle in _mIconParticles)
        {
            var s = sparkle;
            cycle.AppendCallback(() => { if (s.Exists()) s!.Play(); });
            cycle.AppendInterval(1f);
            cycle.AppendCallback(() => { if (s.Exists()) s!.Stop(); });
        }
        cycle.SetLoops(-1);
        cycle.SetTarget(Transform);
        _mIconParticlesSequence = cycle;
    }

    private void CleanUpSparkles()
    {
        // Killed before the effects are stopped, or its next callback would start one again.
        _mIconParticlesSequence?.Kill();
        _mIconParticlesSequence = null;
        if (_mRoleParticle.Exists())
        {
            _mRoleParticle!.Stop();
            _mRoleParticle.SceneObject.SetActive(false);
        }
        foreach (var sparkle in _mIconParticles)
        {
            if (!sparkle.Exists()) continue;
            sparkle!.Stop();
            sparkle.SceneObject.SetActive(false);
        }
    }

    private static void SetWord(Text? label, string key, Font? font)
    {
        // A template may leave out a label; its word is then skipped.
        if (!label.Exists()) return;
        label!.Content = I18N.Get(key);
        label.Font = font;
    }
}
