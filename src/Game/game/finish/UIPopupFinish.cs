using System.Globalization;
using System.Numerics;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Popups;
using Tintaloo.Services.Promote;
using ZORVA.Brightquill;

namespace Tintaloo.Game.Finish;

using Timer = Tintaloo.Framework.Timer;

/// <summary>
/// The popup that ends a guest order: the finished doll, the grade's stars lit one by one with a short evaluation and
/// the guest's head, then the gift box. Every finished order adds to the stored gift progress (1.0 the very first
/// time, 0.65 for a VIP order, 0.35 otherwise, never past full); a full box is tapped open and hands out the next step
/// of the settlement ladder through the obtain-gift popup, a box not yet full can be filled by a rewarded video, or
/// the player continues. <see cref="onComplete"/> tells the opener the popup's work is done. With every ladder step
/// already handed out only the stars show and <see cref="onComplete"/> comes 3 s after the popup appeared.
/// </summary>
public sealed class UIPopupFinish : UIPopupBase<UIPopupFinish>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UIPopupFinish.prefab";
    public const string ParentName = "PopupUI";
    public const string FinishParticle = "Particles/Prefabs/P002Coloring/Coloring/Finish/gfx_P002_Finish.prefab";
    public const string GiftOpenParticle = "Particles/Prefabs/P004Gift/gfx_P004_GiftOpen.prefab";
    public const string IsFirstPresentKey = "UIPopupFinish_IsFirstPresent";
    public const string IsFirstGotGiftKey = "IsFirstGotGift";
    public const string AllRewardsGotLog = "拿了所有奖励";

    public const float FirstGiftStep = 1f;
    public const float VipGiftStep = 0.65f;
    public const float OtherGiftStep = 0.35f;

    public const float StarFirstDelay = 0.1f;
    public const float StarInterval = 0.3f;
    public const float ShowPanelSeconds = 2f;
    public const float FlySeconds = 1f;
    public const float SpinSeconds = 3f;
    public const float FillSeconds = 1f;
    public const float ExhaustedCompleteSeconds = 3f;
    public const float OpenBoxDelay = 0.2f;
    public const float BackdropArmDelay = 1f;
    public const float GuideDelay = 1.5f;
    public const float GiftInDelay = 0.35f;
    public const float ObtainGiftDelay = 0.4f;

    public static readonly Vector3 FlySpin = new(0, 0, -1800);

    /// <summary>The sounds of the popup, by their table keys.</summary>
    public static class Sounds
    {
        public const string Finish = "P002Finish:finish";
        public const string Star = "P002Finish:finishStar";
        public const string OneStar = "P002Finish:001";
        public const string TwoStars = "P002Finish:002";
        public const string ThreeStars = "P002Finish:003";
        public const string GiftBox = "P002Finish:004";
        public const string GiftIn = "P002Finish:giftIn";
        public const string Open = "P002Finish:005";
        public const string GiftOpen = "P002Finish:giftOpen";
    }

    /// <summary>Raised when the popup's work is done (it has closed, or the gift it opened has closed).</summary>
    public Action? onComplete;

    /// <summary>
    /// Opens the obtain-gift popup for the main reward and its extras: returns the popup, not yet presented, or null
    /// when there is none to open.
    /// </summary>
    public Func<string, IReadOnlyList<string>, IController?>? obtainGiftOpener = OpenObtainGift;

    private IController? _uiDisplayDoll;
    private Transform? _displayHome;
    private Transform? _starsTrans;
    public float preProgress;
    public float curProgress;
    private Text? tmp;
    private AutoDelayShowBtn? _continueBtn;
    private Text? UnlockPercent;
    private Image? giftMaskImage;
    private SceneObject? viewPanel;
    private int starCount;
    private Animator? GiftBoxAni;
    private Action<float>? _progressListener;
    private DataDelegate? _unlockListener;
    private readonly List<uint> _timers = new();
    private Tween? _fillTween;

    public UIPopupFinish()
    {
        _loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    public static string VideoKey => nameof(UIPopupFinish) + "_RewardVideo";

    /// <summary>The finished doll's display; its view is shown under "Preview" while the popup is open.</summary>
    public IController? uiDisplayDoll
    {
        get => _uiDisplayDoll;
        set
        {
            _uiDisplayDoll = value;
            if (_uiDisplayDoll?.target.Exists() == true && _target.Exists()) MoveDisplayToPreview();
        }
    }

    /// <summary>The grade shown.</summary>
    public int stars => starCount;

    /// <summary>What one finished order adds to the gift box.</summary>
    public static float GiftProgressStep(bool firstPresent, bool vip) => firstPresent ? FirstGiftStep : vip ? VipGiftStep : OtherGiftStep;

    /// <summary>The gift progress after one more finished order, never past full.</summary>
    public static float NextGiftProgress(float stored, bool firstPresent, bool vip) => MathF.Min(stored + GiftProgressStep(firstPresent, vip), 1f);

    /// <summary>The label of a progress: its whole percent, rounded down.</summary>
    public static string PercentText(float progress) => ((int)(progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The three evaluation texts of a grade (none for 0 stars).</summary>
    public static IReadOnlyList<string> EvaluationKeys(int stars) => stars is >= 1 and <= 3
        ? [$"FinishEnd:{stars}01", $"FinishEnd:{stars}02", $"FinishEnd:{stars}03"]
        : [];

    public SceneObject? FindObj(string childName) => _target.Exists() ? _target!.Transform.GetChildByNameRecursively(childName)?.SceneObject : null;

    public static Transform? FindTransform(Transform? parent, string childName) => parent?.GetChildByNameRecursively(childName);

    protected override void Initialize()
    {
        base.Initialize();
        BQSource.rewardedVideoSource = ERewardedVideoSource.P002GiftBox;
        if (!_target.Exists()) return;
        UnlockPercent = FindObj("UnlockPercent")?.GetComponentInChildren<Text>(true);
        giftMaskImage = FindObj("GiftMask")?.GetComponent<Image>();
        viewPanel = FindObj("ShowView");
        _starsTrans = FindObj("Stars")?.Transform;
        Function.PlayParticle(FinishParticle, viewPanel?.Transform, null, -1f, null, Function.UnchangedSortingOrder, null);

        _continueBtn = FindObj("UIButtonContinue")?.GetComponent<AutoDelayShowBtn>();
        if (_continueBtn != null)
        {
            _continueBtn.SceneObject.SetActive(true);
            _continueBtn.Hide();
            _continueBtn.SceneObject.GetEvent("OnClick").call = _ => OnClickContinue();
        }
        var video = FindObj("UIButtonRewardVideo");
        if (video != null) video.GetEvent("OnClick").call = _ => OnClickRewardVideo();

        if (_uiDisplayDoll?.target.Exists() == true) MoveDisplayToPreview();

        var progress = DataTemporary.instance;
        starCount = progress.itemOperationGrade;
        SetGuestIcon(progress.currentLevel);
        var keys = EvaluationKeys(starCount);
        if (keys.Count > 0)
        {
            var key = Utilities.GetRandomListFromList(keys, 1)[0];
            SetEvaluationText(StringsByte.Instance?.Tem(key)?.text ?? "");
        }

        _progressListener = ProgressChangedListener;
        progress.onGiftProgressChanged += _progressListener;
        _unlockListener = UnlockListener;
        DataGetFree.instance.onUnlockOther += _unlockListener;
        SoundUtils.PlaySound(Sounds.Finish, false, 0f);
    }

    protected override void DidAppear()
    {
        base.DidAppear();
        SetStars(starCount);
        ShowGiftBox();
        var voice = starCount switch { 1 => Sounds.OneStar, 2 => Sounds.TwoStars, 3 => Sounds.ThreeStars, _ => null };
        if (voice != null) SoundUtils.PlaySound(voice, false, 0f);
    }

    protected override void Deinitialize()
    {
        RemoveProgressListener();
        if (_unlockListener != null) DataGetFree.instance.onUnlockOther -= _unlockListener;
        _unlockListener = null;
        // The popup's own waits end with it: nothing it scheduled touches its view once it is gone.
        foreach (var id in _timers) Timer.Delete(id);
        _timers.Clear();
        _fillTween?.Kill();
        _fillTween = null;
        var display = _uiDisplayDoll?.target;
        if (display.Exists() && _displayHome != null && _displayHome.SceneObject.Exists()) display!.Transform.SetParent(_displayHome, false);
        _displayHome = null;
        base.Deinitialize();
    }

    private void MoveDisplayToPreview()
    {
        var view = _uiDisplayDoll!.target!.Transform;
        var preview = FindObj("Preview")?.Transform;
        if (preview == null || view.Parent == preview) return;
        _displayHome = view.Parent;
        view.SetParent(preview, false);
    }

    /// <summary>A timer of this popup (game time), dropped when the popup goes.</summary>
    private void After(float seconds, Action action) => _timers.Add(Timer.Add(seconds, () =>
    {
        if (_target.Exists()) action();
    }));

    /// <summary>The guest's head from the level's guest picture.</summary>
    public void SetGuestIcon(int level)
    {
        var image = FindObj("GuestIcon")?.GetComponent<Image>();
        var progress = DataTemporary.instance;
        var path = progress.GetLevelGuestIconPath(level) + progress.GetLevelGuestIconName(level);
        if (image == null || string.IsNullOrEmpty(path)) return;
        Utilities.LoadByRelativePathPromise<Sprite>(path)
            .Then(sprite => { if (image.Exists()) image.Sprite = sprite; })
            .Catch(e => Log.Warning($"UIPopupFinish: the guest picture '{path}' cannot be loaded ({e.Message})"));
    }

    public void SetEvaluationText(string text)
    {
        tmp ??= FindObj("Evaluation")?.GetComponentInChildren<Text>(true);
        if (tmp != null) tmp.Content = text;
    }

    /// <summary>Lights the first <paramref name="count"/> stars at 0.1 s, 0.4 s and 0.7 s.</summary>
    public void SetStars(int count)
    {
        if (_starsTrans == null) return;
        for (var n = 1; n <= count && n <= _starsTrans.ChildCount; n++)
        {
            var star = _starsTrans.GetChild(n - 1);
            After(StarFirstDelay + StarInterval * (n - 1), () => ShowStar(star));
        }
    }

    public void ShowStar(Transform star)
    {
        FindTransform(star, "gfx_P002_FinishStar")?.SceneObject.SetActive(true);
        FindTransform(star, "Light")?.SceneObject.SetActive(true);
        SoundUtils.PlaySound(Sounds.Star, false, 0f);
    }

    public void ShowGiftBox()
    {
        if (DataSettlementRewards.instance.HasGotAllRewards())
        {
            Log.Info(AllRewardsGotLog);
            After(ExhaustedCompleteSeconds, () => onComplete?.Invoke());
            return;
        }
        var first = StoredSettings.GetInt(IsFirstPresentKey, 0) == 0;
        if (first) StoredSettings.SetInt(IsFirstPresentKey, 1);
        var progress = DataTemporary.instance;
        curProgress = NextGiftProgress(progress.giftProgress, first, progress.GetCurrentLevelIsVIP());
        TransitionToProgressView();
    }

    public void TransitionToProgressView()
    {
        var token = ControlObject.Create();
        Tween.Sequence().AppendInterval(ShowPanelSeconds).AppendCallback(() =>
        {
            token.isLocked = false;
            HideTheShowPanel();
        }).SetTarget(_target).HoldLock(token);
    }

    /// <summary>The finished doll's picture shrinks, spinning, into the guest's frame.</summary>
    public void HideTheShowPanel()
    {
        var show = FindObj("Show")?.Transform;
        var image = FindTransform(show, "Image");
        var frame = FindTransform(show, "GuestBG");
        if (show == null || image == null)
        {
            ShowTheGiftPanle();
            return;
        }
        Tween.Move(image, frame?.Position ?? image.Position, FlySeconds).OnComplete(ShowTheGiftPanle);
        Tween.Scale(image, Vector3.Zero, FlySeconds).OnComplete(() => { if (show.SceneObject.Exists()) show.SceneObject.SetActive(false); });
        Tween.LocalRotate(image, FlySpin, SpinSeconds, RotateMode.Fast);
    }

    public void ShowTheGiftPanle()
    {
        if (!_target.Exists()) return;
        var gift = FindObj("Gift");
        if (gift == null)
        {
            DataTemporary.instance.SetGiftProgress(curProgress);
            return;
        }
        gift.SetActive(true);
        Function.ShowBgLight(_target!, gift.Transform.Find("parPoint"));
        var box = FindTransform(gift.Transform, "box")?.SceneObject;
        box?.SetActive(true);
        var boxSeconds = box?.GetComponent<TweenPlayer>()?.Duration ?? 0f;
        After(boxSeconds, () => DataTemporary.instance.SetGiftProgress(curProgress));
    }

    private void ProgressChangedListener(float p) =>
        SetProgress(p, () =>
        {
            if (IsGiftProgressFinshed()) SucceessUnlockGiftBox();
            else NoUnlockGiftBox();
        });

    /// <summary>Fills the bar from what it shows to <paramref name="p"/> in 1 s with input locked, then runs the callback.</summary>
    public void SetProgress(float p, Action? callback)
    {
        var token = ControlObject.Create();
        _fillTween?.Kill();
        _fillTween = Tween.Float(preProgress, p, FillSeconds, v =>
        {
            preProgress = v;
            SetProgressView(v);
        }).SetEase(Ease.Linear).OnComplete(() =>
        {
            _fillTween = null;
            token.isLocked = false;
            callback?.Invoke();
        }).HoldLock(token);
    }

    public void SetProgressView(float p)
    {
        if (giftMaskImage != null) giftMaskImage.FillAmount = 1f - p;
        if (UnlockPercent != null) UnlockPercent.Content = PercentText(p);
    }

    public static bool IsGiftProgressFinshed() => DataTemporary.instance.giftProgress >= 1f;

    public void SucceessUnlockGiftBox()
    {
        RemoveProgressListener();
        Function.DelayActionWithLock(OpenBoxDelay, () =>
        {
            if (!_target.Exists()) return;
            viewPanel?.SetActive(false);
            InitGiftBox();
        });
    }

    public void NoUnlockGiftBox()
    {
        FindObj("UIButtonRewardVideo")?.SetActive(true);
        if (_continueBtn == null) return;
        _continueBtn.SceneObject.SetActive(true);
        _continueBtn.Hide();
        _continueBtn.Show(true);
    }

    public void InitGiftBox()
    {
        Function.ShowBgLight(_target!, FindObj("GiftParticlePoint")?.Transform);
        var giftBox = FindObj("GiftBox");
        giftBox?.SetActive(true);
        GiftBoxAni = giftBox?.GetComponentInChildren<Animator>(true);
        Function.DelayActionWithLock(BackdropArmDelay, () => { if (_target.Exists()) BgAddEvent(); });
        if (DataGuide.instance.GetEventCount(DataGuide.EventType.FinishGiftBox) == 0)
            Function.WaitActionWithLock(new WaitForSeconds(GuideDelay), () => { if (_target.Exists()) StartGiftBoxGuide(); });
        SoundUtils.PlaySound(Sounds.GiftBox, false, 0f);
        Function.DelayActionWithLock(GiftInDelay, () => SoundUtils.PlaySound(Sounds.GiftIn, false, 0f));
    }

    /// <summary>The very first full box: the finger taps on it until the player taps the backdrop.</summary>
    private void StartGiftBoxGuide()
    {
        var hint = GuideHint.instance;
        var point = FindObj("PointGuide")?.Transform.Position ?? Vector3.Zero;
        hint.ShowClickHint(point, 0f, 6f, null);
        hint.isPopupGuiding = true;
        BrightquillHelper.Instance?.Track("newGuide", 16, 0);
        var bg = FindObj("BG");
        if (bg == null) return;
        var onClick = bg.GetEvent("OnClick");
        Action<List<object?>>? done = null;
        done = _ =>
        {
            onClick.call -= done;
            DataGuide.instance.IncrementEventCount(DataGuide.EventType.FinishGiftBox, 1);
            hint.Reset();
            hint.isPopupGuiding = false;
            BrightquillHelper.Instance?.Track("newGuide", 16, 1);
        };
        onClick.call += done;
    }

    /// <summary>From now on a tap anywhere on the backdrop opens the box, once.</summary>
    public void BgAddEvent()
    {
        var bg = FindObj("BG");
        if (bg == null) return;
        var opened = false;
        bg.GetEvent("OnClick").call += _ =>
        {
            if (opened) return;
            opened = true;
            OnClickOpenBox();
        };
        TouchEventTrigger.Get(bg).onClick += (_, _) => bg.GetEvent("OnClick").Invoke(new List<object?>());
    }

    private void OnClickOpenBox()
    {
        GiftBoxAni?.Play("open");
        Function.PlayParticle(GiftOpenParticle, FindObj("PointParticle")?.Transform, null, -1f, null, Function.UnchangedSortingOrder, null);
        Function.DelayActionWithLock(ObtainGiftDelay, () => { if (_target.Exists()) OpenUIPopupObtainGift(); });
        SoundUtils.PlaySound(Sounds.Open, false, 0f);
        SoundUtils.PlaySound(Sounds.GiftOpen, false, 0f);
    }

    /// <summary>
    /// Hands out the ladder's next step (its first three on the player's very first gift) in the obtain-gift popup and
    /// closes; the opener hears <see cref="onComplete"/> once the gift popup has gone. With no step left, or no gift
    /// popup to open, the popup closes itself rather than leave the player before an empty box.
    /// </summary>
    public void OpenUIPopupObtainGift()
    {
        GiftBoxAni?.SceneObject.Transform.Parent?.SceneObject.SetActive(false);
        var ladder = DataSettlementRewards.instance;
        if (ladder.HasGotAllRewards())
        {
            Log.Warning("UIPopupFinish: no settlement step is left to hand out; the popup closes without a gift");
            CloseAndComplete();
            return;
        }
        var reward = ladder.GetIndexRewards(ladder.index) ?? "";
        ladder.GotRewards();
        DataTemporary.instance.SetGiftProgress(0f);
        var extras = new List<string>();
        if (StoredSettings.GetInt(IsFirstGotGiftKey, 0) == 0)
        {
            StoredSettings.SetInt(IsFirstGotGiftKey, 1);
            // A ladder shorter than three steps gives what it has, never one step twice.
            for (var i = 0; i < 2 && !ladder.HasGotAllRewards(); i++)
            {
                var extra = ladder.GetIndexRewards(ladder.index);
                ladder.GotRewards();
                if (!string.IsNullOrEmpty(extra)) extras.Add(extra);
            }
        }
        var gift = obtainGiftOpener?.Invoke(reward, extras);
        if (gift == null)
        {
            // The steps are claimed: without a popup to show them they are still given.
            Log.Error("UIPopupFinish: no obtain-gift popup to show '" + reward + "'; the rewards are unlocked and the popup closes");
            foreach (var key in extras.Prepend(reward))
                if (!string.IsNullOrEmpty(key)) DataGetFree.instance.Unlock(key, true);
            CloseAndComplete();
            return;
        }
        gift.OnNextDismissed(() => onComplete?.Invoke());
        gift.Present(Transtion.UIPopupScaleIn).onComplete += () =>
        {
            GuideHint.instance.isPopupGuiding = false;
            Dismiss(Transtion.UIPopupScaleOut);
        };
    }

    /// <summary>The obtain-gift popup for the reward and its extras, not yet presented.</summary>
    public static IController? OpenObtainGift(string itemKey, IReadOnlyList<string> otherItems)
    {
        var gift = UIPopupObtainGift.Create();
        gift.itemKey = itemKey;
        gift.otherItems.AddRange(otherItems);
        return gift;
    }

    private void OnClickContinue()
    {
        GuideHint.instance.isPopupGuiding = false;
        CloseAndComplete();
    }

    private void CloseAndComplete() => Dismiss(Transtion.UIPopupScaleOut).onComplete += () => onComplete?.Invoke();

    private void OnClickRewardVideo()
    {
        BQSource.rewardedVideoSource = ERewardedVideoSource.P002GiftBox;
        Function.TryPlayRewardVideo(VideoKey);
    }

    private void UnlockListener(object[] values)
    {
        if (values.Length == 0 || values[0] as string != VideoKey) return;
        DataTemporary.instance.SetGiftProgress(1f);
    }

    private void RemoveProgressListener()
    {
        if (_progressListener != null) DataTemporary.instance.onGiftProgressChanged -= _progressListener;
        _progressListener = null;
    }
}
