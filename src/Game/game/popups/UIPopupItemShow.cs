using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;
using Tintaloo.Services.Promote;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.Game.Popups;

/// <summary>
/// Offered after a free colouring: the next doll locked behind a video, shown in 3D in its list colours, with the
/// next video-locked material and show item beside it. One video watched from the popup unlocks them all (the
/// extras first, then the doll) and the popup closes itself 3 s later; continuing unlocks nothing.
/// </summary>
public sealed class UIPopupItemShow : UIPopupBase<UIPopupItemShow>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UIPopupItemShow.prefab";
    public const string ParentName = "PopupUI";
    public const string AwardsSound = "Common:SFX";
    public const string ParticleSound = "Common:particle";
    public const string GrantSound = "Common:003";

    private string? _itemKey;
    private readonly List<string> _otherItems = new();
    private bool _isGotOtherItems;
    private DollController? _doll;
    private bool _isSpecial;
    private AutoDelayShowBtn? _continueBtn;
    private DataDelegate? _unlockListener;
    private RenderTexture? _dollPicture;

    public UIPopupItemShow()
    {
        _loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    public static string VideoKey => RewardPopupParts.VideoKey(nameof(UIPopupItemShow));

    /// <summary>The item offered, normally a doll key.</summary>
    public string? itemKey
    {
        get => _itemKey;
        set => _itemKey = value;
    }

    /// <summary>The extras offered with it.</summary>
    public IReadOnlyList<string> otherItems => _otherItems;

    /// <summary>The popup's video has been watched.</summary>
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
        var video = RewardPopupParts.Find(view, "UIButtonRewardVideo");
        if (video != null) video.SceneObject.GetEvent(InteractionType.OnClick).call = _ => OnClickRewardVideo();

        if (!string.IsNullOrEmpty(_itemKey))
            (_doll, _isSpecial) = RewardPopupParts.ShowMainItem(this, view, _itemKey, picture => _dollPicture = picture);

        // Each offer moves its reward order on, whether or not the video is then watched.
        var progress = DataTemporary.instance;
        var material = progress.GetAvailableMaterial(GetFreeType.RewardVideo);
        var show = progress.GetAvailableShow(GetFreeType.RewardVideo);
        if (material != null) _otherItems.Add(material);
        if (show != null) _otherItems.Add(show);
        if (material != null && show != null)
        {
            RewardPopupParts.AddIcon(this, view, "PointIcon2", material);
            RewardPopupParts.AddIcon(this, view, "PointIcon3", show);
        }
        else if (_otherItems.Count == 1)
        {
            RewardPopupParts.AddIcon(this, view, "PointIcon4", _otherItems[0]);
        }

        SetGotView(false);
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

    /// <summary>The video button's label: 4 while offered, 10 once watched. The button stays shown.</summary>
    public void SetGotView(bool value) =>
        RewardPopupParts.Find(_target, "UIButtonRewardVideo")?.SceneObject.GetComponent<UIButtonRewardVideoView>()?.SetStyle(value ? 10 : 4);

    private void OnClickRewardVideo()
    {
        if (_isGotOtherItems) return;
        BQSource.rewardedVideoSource = ERewardedVideoSource.P002ItemShow;
        Function.TryPlayRewardVideo(VideoKey);
    }

    private void UnlockListener(object[] values)
    {
        if (!RewardPopupParts.IsOwnReward(values, VideoKey)) return;
        _isGotOtherItems = true;
        var free = DataGetFree.instance;
        foreach (var item in _otherItems.ToArray()) free.Unlock(item, true);
        RewardPopupParts.SetActive(_target, "ADLock", false);
        RewardPopupParts.CloseAfterLockedWait(() => Dismiss(Transtion.UIPopupScaleOut));
        SetGotView(true);
        if (!string.IsNullOrEmpty(_itemKey)) free.Unlock(_itemKey, true);
        SoundUtils.PlaySound(GrantSound);
        RewardPopupParts.PlayEffect(_target, RewardPopupParts.GetRewardParticle);
        SoundUtils.PlaySound(ParticleSound);
    }
}
