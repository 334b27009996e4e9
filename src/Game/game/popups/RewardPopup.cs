using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;
using Tintaloo.Services.Promote;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.Game.Popups;

/// <summary>
/// The life both reward popups share: a main item (a doll shown in 3D, or an icon), extras beside it, a continue
/// button that shows after its delay, a video button that asks for the popup's own video, and the reward event for
/// that video. What is offered and what a watched video grants is each popup's own.
/// </summary>
public abstract class RewardPopup<T> : UIPopupBase<T> where T : RewardPopup<T>, new()
{
    public const string ParentName = "PopupUI";
    public const string ParticleSound = "Common:particle";
    public const string GrantSound = "Common:003";

    private readonly string _awardsSound;
    private string? _itemKey;
    protected readonly List<string> _otherItems = new();
    protected bool _isGotOtherItems;
    private DollController? _doll;
    protected bool _isSpecial;
    protected AutoDelayShowBtn? _continueBtn;
    protected Transform? _rewardVideoBtn;
    private DataDelegate? _unlockListener;
    private RenderTexture? _dollPicture;

    protected RewardPopup(string templatePath, string awardsSound)
    {
        _awardsSound = awardsSound;
        _loader = new ResourcesLoader(templatePath, static () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    /// <summary>The item offered, normally a doll key.</summary>
    public string? itemKey
    {
        get => _itemKey;
        set => _itemKey = value;
    }

    /// <summary>The popup's extras are granted.</summary>
    public bool isGotOtherItems => _isGotOtherItems;

    public DollController? doll => _doll;

    /// <summary>The key this popup's own video is asked for under.</summary>
    protected static string OwnVideoKey => RewardPopupParts.VideoKey(typeof(T).Name);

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
            OnMainItemShown(_itemKey);
        }
        ShowExtras(view);

        SetGotView(_isGotOtherItems);
        _unlockListener = values =>
        {
            if (RewardPopupParts.IsOwnReward(values, OwnVideoKey)) OnOwnVideoRewarded();
        };
        DataGetFree.instance.onUnlockOther += _unlockListener;
    }

    /// <summary>Called once the main item is on the popup.</summary>
    protected virtual void OnMainItemShown(string itemKey) { }

    /// <summary>Chooses the extras and puts their icons on the popup.</summary>
    protected abstract void ShowExtras(SceneObject view);

    /// <summary>The video button's look (and the continue button's) for offered or granted.</summary>
    public abstract void SetGotView(bool value);

    protected abstract void OnClickRewardVideo();

    /// <summary>The popup's own video has been watched to the end.</summary>
    protected abstract void OnOwnVideoRewarded();

    protected override void DidLoad()
    {
        base.DidLoad();
        RewardPopupParts.PlayEffect(_target, RewardPopupParts.AwardsParticle);
        SoundUtils.PlaySound(_awardsSound);
    }

    protected override void WillAppear()
    {
        base.WillAppear();
        if (_continueBtn != null && _continueBtn.SceneObject.ActiveSelf) _continueBtn.Show(true);
    }

    protected override void DidAppear()
    {
        base.DidAppear();
        if (_isSpecial) RewardPopupParts.SetActive(_target, "HiddenMark", true);
        _doll?.dollView?.PlayShowAnimation(-1f, 6f);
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
}
