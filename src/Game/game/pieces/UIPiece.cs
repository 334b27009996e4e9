using System.Globalization;
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.DynamicImage;
using Tintaloo.App;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Pieces;

/// <summary>
/// The popup of the diamond group's collected-pieces lock: each rewarded video watched from it adds one piece (two
/// icons fly to the progress ball, then the count grows); once the pieces reach the need ("n/4", 3 on "XYX233") they
/// are spent, "Doll:Diamond" and every still-locked doll of the collect kind are unlocked and the popup closes. The
/// pieces are kept in the stored setting "getFreeCount" across runs. Closed while the last fill still runs, the count
/// stays as it is and the next opening unlocks at once.
/// </summary>
public sealed class UIPiece : UIPopupBase<UIPiece>
{
    public const string TemplatePath = "Contents/P001Piclist/Prefabs/UIPiece.prefab";
    public const string ParentName = "PopupUI";
    public const string CountKey = "getFreeCount";
    public const string DiamondGroupKey = "Doll:Diamond";
    public const string ShortChannel = "XYX233";
    public const string GetPieceParticle = "Particles/Prefabs/P001Piclist/BigLock/gfx_P001_GetPiece.prefab";
    public const string UnlockParticle = "Particles/Prefabs/P001Piclist/BigLock/gfx_P001_BigLock.prefab";
    public const string GetPieceSound = "P001Piclist:getPiece";
    public const string UnlockSound = "P001Piclist:002";
    public const int DefaultNeed = 4;

    private string? _itemKey;
    private Image? _maskImage;
    private Transform? _textTrans;
    private AutoDelayShowBtn? _continueBtn;
    private Transform? _watchAdsButton;
    private Transform? _unlockBtn;
    private Transform? _lockListener;
    private Transform? _tips;
    private Sequence? effectSequence;
    private RectTransform? pieceIcon1;
    private RectTransform? pieceIcon2;
    private Vector2 _icon1Home;
    private Vector2 _icon2Home;
    private RectTransform? targetPos;
    private Transform? ballTrans;
    private Text? _textTip;
    private Transform? charImg;
    private int _needCount = DefaultNeed;
    private float _progress;
    private Tween? _progressTween;
    private DataDelegate? _unlockListener;
    // A piece is in the air between the video's reward and the count: it is counted even if the flight is cut short.
    private bool _pieceInFlight;
    // Between Initialize and DidAppear a dismiss would cut the presentation short; it is carried out once it ends.
    private bool _presenting;
    private bool _dismissWhenShown;

    public UIPiece()
    {
        _loader = new ResourcesLoader(TemplatePath, () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    public static string VideoKey => nameof(UIPiece) + "_RewardVideo";

    /// <summary>The doll-area key ("Doll:" and the area's type) whose picture the popup shows.</summary>
    public string? itemKey
    {
        get => _itemKey;
        set => _itemKey = value;
    }

    /// <summary>The pieces needed for the unlock.</summary>
    public int needCount => _needCount;

    /// <summary>The progress shown, 0 to 1.</summary>
    public float progress => _progress;

    public static int GetGetFreeCount() => StoredSettings.GetInt(CountKey, 0);

    public static void SetGetFreeCount(int count) => StoredSettings.SetInt(CountKey, count);

    /// <summary>The explanation with the number needed written in place of its first 4 (text after a second 4 is left out).</summary>
    public static string RewriteTip(string tip, int need)
    {
        var first = tip.IndexOf('4');
        if (first < 0)
        {
            Log.Warning($"UIPiece: the tip \"{tip}\" has no 4 to replace by {need.ToString(CultureInfo.InvariantCulture)}; shown as it is");
            return tip;
        }
        var second = tip.IndexOf('4', first + 1);
        var tail = second < 0 ? tip[(first + 1)..] : tip[(first + 1)..second];
        return tip[..first] + need.ToString(CultureInfo.InvariantCulture) + tail;
    }

    protected override void Initialize()
    {
        base.Initialize();
        _presenting = true;
        _dismissWhenShown = false;
        if (!_target.Exists()) return;
        var view = _target!.Transform;
        var foreGround = view.GetChildByNameRecursively("ForeGround");
        _maskImage = foreGround?.SceneObject.GetComponent<Image>();
        _textTrans = view.GetChildByNameRecursively("Current");
        _continueBtn = view.GetChildByNameRecursively("UIButtonContinue")?.SceneObject.GetComponent<AutoDelayShowBtn>();
        _watchAdsButton = view.GetChildByNameRecursively("UIButtonRewardVideo");
        _unlockBtn = view.GetChildByNameRecursively("UnlockBtn");
        _lockListener = _unlockBtn?.GetChildByNameRecursively("UIButtonUnlock");
        _tips = view.GetChildByNameRecursively("UITips");
        pieceIcon1 = view.GetChildByNameRecursively("Piece1") as RectTransform;
        pieceIcon2 = view.GetChildByNameRecursively("Piece2") as RectTransform;
        targetPos = view.GetChildByNameRecursively("TargetPos") as RectTransform;
        ballTrans = view.GetChildByNameRecursively("Progress");
        _textTip = view.GetChildByNameRecursively("TextTip")?.SceneObject.GetComponent<Text>();
        charImg = view.GetChildByNameRecursively("Character");
        _unlockBtn?.SceneObject.SetActive(false);

        _needCount = DefaultNeed;
        if (ZVNative.Instance.CachedChannelName == ShortChannel)
        {
            _needCount = 3;
            if (_textTip != null) _textTip.Content = RewriteTip(_textTip.Content, _needCount);
        }

        UpdateProgress(false);
        BuildEffectSequence();
        LoadCharacter();

        if (_watchAdsButton != null)
            _watchAdsButton.GetEvent("OnClick").call = _ =>
            {
                BQSource.rewardedVideoSource = ERewardedVideoSource.P001Piece;
                Function.TryPlayRewardVideo(VideoKey);
            };
        if (_continueBtn != null)
        {
            _continueBtn.SceneObject.SetActive(false);
            _continueBtn.SceneObject.GetEvent("OnClick").call = _ =>
            {
                DataTemporary.instance.isPlayAnim = false;
                Dismiss(Transtion.UIPopupScaleOut);
            };
        }
        _unlockListener = UnlockListener;
        DataGetFree.instance.onUnlockOther += _unlockListener;
    }

    protected override void WillAppear()
    {
        base.WillAppear();
        if (_continueBtn != null && _continueBtn.SceneObject.ActiveSelf) _continueBtn.Show(true);
    }

    protected override void DidAppear()
    {
        base.DidAppear();
        _presenting = false;
        DataTemporary.instance.isPlayAnim = true;
        if (_dismissWhenShown)
        {
            _dismissWhenShown = false;
            Dismiss(null);
        }
    }

    protected override void Deinitialize()
    {
        _presenting = false;
        if (_pieceInFlight)
        {
            // The flight was cut short (a page switch kills every tween): the watched video still counts.
            _pieceInFlight = false;
            SetGetFreeCount(GetGetFreeCount() + 1);
        }
        effectSequence?.Kill();
        effectSequence = null;
        // The fill's callback is dropped with it: the pieces stay stored and the next opening unlocks at once.
        _progressTween?.Kill();
        _progressTween = null;
        if (_unlockListener != null) DataGetFree.instance.onUnlockOther -= _unlockListener;
        _unlockListener = null;
        base.Deinitialize();
    }

    /// <summary>Shows the stored count (over 1 s when a piece has just arrived) and unlocks once the need is reached.</summary>
    public void UpdateProgress(bool isFinished)
    {
        var finished = GetGetFreeCount();
        var required = _needCount;
        SetProgress(finished / (float)required, isFinished ? 1f : 0f, () =>
        {
            if (finished >= required) UnLockDoll();
        });
        SetProgressText(finished, required);
        if (GetGetFreeCount() >= _needCount) UnPackSuccess();
    }

    public void SetProgress(float target, float duration, Action? callback)
    {
        _progressTween?.Kill();
        _progressTween = null;
        if (duration <= 0f)
        {
            _progress = target;
            ShowFill();
            callback?.Invoke();
            return;
        }
        _progressTween = Tween.Float(_progress, target, duration, v =>
        {
            _progress = v;
            ShowFill();
        }).OnComplete(() =>
        {
            _progressTween = null;
            callback?.Invoke();
        });
    }

    public void SetProgressText(int count, int total)
    {
        var label = _textTrans?.SceneObject.GetComponentInChildren<Text>(true);
        if (label != null) label.Content = count.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Spends the pieces, unlocks the diamond group and every still-locked collect doll, and closes.</summary>
    public void UnLockDoll()
    {
        SoundUtils.PlaySound(UnlockSound, false, 0f);
        Function.PlayParticle(UnlockParticle, TransformUtility.Find("GameUI"), null, 4f, "PopupUI1", 10000);
        SetGetFreeCount(GetGetFreeCount() - _needCount);
        _lockListener?.SceneObject.SetActive(false);
        DataTemporary.instance.isPlayAnim = false;
        var free = DataGetFree.instance;
        free.Unlock(DiamondGroupKey, true);
        if (_presenting) _dismissWhenShown = true;
        else Dismiss(null);
        foreach (var row in ItemDollByte.Instance?.Lis() ?? new List<ItemDollByte.ItemDoll>())
        {
            if (string.IsNullOrEmpty(row.key)) continue;
            if (free.GetGetFreeType(row.key) == GetFreeType.Collect && !free.IsUnlocked(row.key)) free.Unlock(row.key, true);
        }
    }

    private void UnPackSuccess()
    {
        _watchAdsButton?.SceneObject.SetActive(false);
        _tips?.SceneObject.SetActive(false);
    }

    private void ShowFill()
    {
        if (_maskImage != null) _maskImage.FillAmount = 1f - _progress;
    }

    private void BuildEffectSequence()
    {
        if (pieceIcon1 == null || pieceIcon2 == null || targetPos == null) return;
        _icon1Home = pieceIcon1.AnchoredPosition;
        _icon2Home = pieceIcon2.AnchoredPosition;
        var sequence = Tween.Sequence();
        sequence.Append(Tween.AnchoredMove(pieceIcon1, targetPos.AnchoredPosition, 0.2f).SetEase(Ease.Linear));
        sequence.AppendInterval(0.01f);
        sequence.Insert(0.2f, Tween.AnchoredMove(pieceIcon2, targetPos.AnchoredPosition, 0.2f).SetEase(Ease.Linear));
        sequence.SetEase(Ease.Linear);
        sequence.SetAutoKill(false);
        sequence.OnComplete(OnComplete);
        sequence.Pause();
        effectSequence = sequence;
    }

    private void LoadCharacter()
    {
        if (string.IsNullOrEmpty(_itemKey) || charImg == null) return;
        var row = ItemDollTypeByte.Instance?.Tem(_itemKey);
        if (row == null || string.IsNullOrEmpty(row.iconPath))
        {
            Log.Warning($"UIPiece: no picture for {_itemKey}");
            return;
        }
        var image = charImg.SceneObject.GetComponent<DynamicAsset>() ?? charImg.SceneObject.AddComponent<DynamicAsset>();
        var spriteName = row.iconName ?? "";
        // The sheet carries words: its "EN/" version for players who do not read Chinese.
        Utilities.LoadByRelativePathPromise<DynamicAssetData>(Utilities.ForPlayerLanguage(row.iconPath + "_dynamic.asset"))
            .Then(data =>
            {
                if (!image.Exists()) return;
                image.dynamicAssetData = data;
                image.spriteName = spriteName;
                image.LoadTexture(true, true);
            })
            .Catch(e => Log.Warning($"UIPiece: the picture of {_itemKey} cannot be loaded ({e.Message})"));
    }

    private void UnlockListener(object[] values)
    {
        if (values.Length == 0 || values[0] as string != VideoKey || !_target.Exists()) return;
        Function.DelayActionWithLock(0.8f, null);
        var effectPos = _target!.Transform.GetChildByNameRecursively("EffectPos");
        Function.PlayParticle(GetPieceParticle, effectPos, null, 3f, "PopupUI1", 10000);
        _pieceInFlight = true;
        if (effectSequence == null || pieceIcon1 == null || pieceIcon2 == null)
        {
            OnComplete();
            return;
        }
        pieceIcon1.SceneObject.SetActive(true);
        pieceIcon2.SceneObject.SetActive(true);
        pieceIcon1.AnchoredPosition = _icon1Home;
        pieceIcon2.AnchoredPosition = _icon2Home;
        effectSequence.Restart();
    }

    private void OnComplete()
    {
        if (!_pieceInFlight) return;
        _pieceInFlight = false;
        if (ballTrans != null)
            Tween.Scale(ballTrans, ballTrans.LocalScale * 1.3f, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        pieceIcon1?.SceneObject.SetActive(false);
        pieceIcon2?.SceneObject.SetActive(false);
        SoundUtils.PlaySound(GetPieceSound, false, 0f);
        SetGetFreeCount(GetGetFreeCount() + 1);
        UpdateProgress(true);
    }
}
