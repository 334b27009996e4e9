using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;
using Tintaloo.Services.Promote;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.Game.Popups;

/// <summary>
/// Hands the player a reward: one main item (a doll, shown in 3D, or a material or show item), unlocked the moment
/// the popup is built, and up to two extras beside it. Extras given by the opener are unlocked once the popup has
/// appeared and it closes itself 3 s later; without them the next locked material and show item of the video kind
/// are offered, and one video watched from the popup unlocks them together (it then closes itself 3 s later).
/// </summary>
public sealed class UIPopupObtainGift : UIPopupBase<UIPopupObtainGift>
{
    public const string TemplatePath = "Contents/Common/Prefabs/UIPopupObtainGift.prefab";
    public const string ParentName = "PopupUI";
    public const string AwardsSound = "P002Finish:getAwards";
    public const string ParticleSound = "Common:particle";
    public const string GrantSound = "Common:003";

    private string? _itemKey;
    private readonly List<string> _otherItems = new();
    private bool _isGotOtherItems;
    private DollController? _doll;
    private bool _isSpecial;
    private AutoDelayShowBtn? _continueBtn;
    private Transform? _rewardVideoBtn;
    private DataDelegate? _unlockListener;
    private RenderTexture? _dollPicture;

    public UIPopupObtainGift()
    {
        _loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    public static string VideoKey => RewardPopupParts.VideoKey(nameof(UIPopupObtainGift));

    /// <summary>The main item: a doll, material or show-item key.</summary>
    public string? itemKey
    {
        get => _itemKey;
        set => _itemKey = value;
    }

    /// <summary>The extras. Given by the opener before presenting, they are granted as the popup appears.</summary>
    public List<string> otherItems => _otherItems;

    /// <summary>The extras are granted (given by the opener, or unlocked by the popup's video).</summary>
    public bool isGotOtherItems => _isGotOtherItems;

    public DollController? doll => _doll;

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        var view = _target!;
        Function.ShowBgLight(view);

        _continueBtn = RewardPopupParts.Find(view, "UIButtonContinue")?.SceneObject.GetComponent<AutoDelayShowBtn>();
        if (_continueBtn != null)
        {
            _continueBtn.Hide();
            _continueBtn.SceneObject.GetEvent(InteractionType.OnClick).call = _ => Dismiss(Transtion.UIPopupScaleOut);
        }
        _rewardVideoBtn = RewardPopupParts.Find(view, "UIButtonRewardVideo");
        if (_rewardVideoBtn != null) _rewardVideoBtn.SceneObject.GetEvent(InteractionType.OnClick).call = _ => OnClickRewardVideo();

        if (!string.IsNullOrEmpty(_itemKey))
        {
            (_doll, _isSpecial) = RewardPopupParts.ShowMainItem(this, view, _itemKey, picture => _dollPicture = picture);
            DataGetFree.instance.Unlock(_itemKey, true);
            _continueBtn?.SceneObject.GetComponent<UIButtonContinueView>()?.SetStyle(_doll != null ? 5 : 6);
        }

        if (_otherItems.Count > 0)
        {
            _isGotOtherItems = true;
        }
        else
        {
            // Each offer moves its reward order on, whether or not the video is then watched.
            var progress = DataTemporary.instance;
            if (progress.GetAvailableMaterial(GetFreeType.RewardVideo) is { } material) _otherItems.Add(material);
            if (progress.GetAvailableShow(GetFreeType.RewardVideo) is { } show) _otherItems.Add(show);
        }

        if (_otherItems.Count >= 2)
        {
            RewardPopupParts.AddIcon(this, view, "PointIcon2", _otherItems[0]);
            RewardPopupParts.AddIcon(this, view, "PointIcon3", _otherItems[1]);
        }
        else if (_otherItems.Count == 1)
        {
            RewardPopupParts.AddIcon(this, view, "PointIcon4", _otherItems[0]);
        }
        else
        {
            RewardPopupParts.SetActive(view, "Add", false);
        }

        SetGotView(_isGotOtherItems);
        _unlockListener = UnlockListener;
        DataGetFree.instance.onUnlockOther += _unlockListener;
    }

    protected override void DidLoad()
    {
        base.DidLoad();
        RewardPopupParts.PlayEffect(_target, RewardPopupParts.AwardsParticle);
        SoundUtils.PlaySound(AwardsSound);
    }

    protected override void WillAppear()
    {
        base.WillAppear();
        if (_continueBtn != null && _continueBtn.SceneObject.ActiveSelf) _continueBtn.Show(true);
    }

    protected override void DidAppear()
    {
        base.DidAppear();
        RewardPopupParts.SetActive(_target, "GotIt", true);
        if (_isSpecial) RewardPopupParts.SetActive(_target, "HiddenMark", true);
        _doll?.dollView?.PlayShowAnimation(-1f, 6f);
        if (_isGotOtherItems) UnlockOtherItems();
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        RemoveAllChildControllers();
        if (_unlockListener != null) DataGetFree.instance.onUnlockOther -= _unlockListener;
        _unlockListener = null;
        if (_dollPicture.Exists()) EngineObject.Destroy(_dollPicture);
        _dollPicture = null;
    }

    /// <summary>The video button's label (3 offered, 10 granted) and which of the two buttons shows.</summary>
    public void SetGotView(bool value)
    {
        _rewardVideoBtn?.SceneObject.GetComponent<UIButtonRewardVideoView>()?.SetStyle(value ? 10 : 3);
        if (_continueBtn != null)
        {
            if (!value) _continueBtn.Hide();
            else if (_continueBtn.SceneObject.ActiveSelf) _continueBtn.Show(true);
        }
        if (_rewardVideoBtn != null && _rewardVideoBtn.SceneObject.ActiveSelf == value) _rewardVideoBtn.SceneObject.SetActive(!value);
    }

    private void OnClickRewardVideo()
    {
        if (_isGotOtherItems) return;
        BQSource.rewardedVideoSource = BQSource.rewardedVideoSource switch
        {
            ERewardedVideoSource.P002OnlineRewards => ERewardedVideoSource.P002ObtainGift_OnlineRewards,
            ERewardedVideoSource.P002GiftBox => ERewardedVideoSource.P002ObtainGift_GiftBox,
            var other => other,
        };
        Function.TryPlayRewardVideo(VideoKey);
    }

    private void UnlockListener(object[] values)
    {
        if (!RewardPopupParts.IsOwnReward(values, VideoKey)) return;
        UnlockOtherItems();
        SetGotView(true);
    }

    private void UnlockOtherItems()
    {
        _isGotOtherItems = true;
        var free = DataGetFree.instance;
        foreach (var item in _otherItems.ToArray()) free.Unlock(item, true);
        foreach (var child in children.ToArray())
        {
            if (child is not UIPopupObtainGiftItem icon || !icon.target.Exists()) continue;
            var slot = icon.target!.Transform.Parent;
            slot?.GetChildByNameRecursively("GotItSmall")?.SceneObject.SetActive(true);
        }
        RewardPopupParts.CloseAfterLockedWait(() => Dismiss(Transtion.UIPopupScaleOut));
        RewardPopupParts.PlayEffect(_target, RewardPopupParts.GetRewardParticle);
        SoundUtils.PlaySound(ParticleSound);
        SoundUtils.PlaySound(GrantSound);
    }
}
