using System.Collections;
using ContainerCoreMain;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.Sound;
using ZORVA.MODULE;

namespace Tintaloo.CommonUI.Panels;

/// <summary>
/// The settings panel: music on and off, and the buttons to follow, contact, rate, redeem a code, the pages for
/// parents, the terms and the privacy policy, the award show, home and log-out. Each button is a child of the
/// container named for its job; a template leaves out the ones it does not want.
/// </summary>
public class GameSettingScript : BasePanel
{
    public static readonly Color LabelColor = new(0.176f, 0.176f, 0.176f, 1f);

    /// <summary>Told the name of every button tapped.</summary>
    [NonSerialized] public Action<string>? onClickedBtn;

    [NonSerialized] public GameSettingConfig? _config;
    private RectTransform? _rectTransform;
    private bool _closing;
    [NonSerialized] public Image? _homeBtn, _musicBtn, _musicIcon, _followBtn, _followIcon, _contactBtn, _rateUsBtn,
        _redeemBtn, _forParentsBtn, _userTermsBtn, _privacyBtn, _showBtn, _logoutBtn;

    protected override void Awake() => _rectTransform = Transform as RectTransform;

    /// <summary>Binds the container's children by name and hooks their buttons.</summary>
    public void Show(GameSettingConfig config, Transform? origin)
    {
        _config = config;
        mOrigin = origin;
        if (container == null) return;
        for (var i = 0; i < container.ChildCount; i++) Bind(container.GetChild(i).SceneObject);
    }

    private void Bind(SceneObject child)
    {
        var config = _config!;
        Text? label = null;
        if (child.Transform.ChildCount > 0)
        {
            label = child.GetComponentsInChildren<Text>().FirstOrDefault(t => t.SceneObject.ActiveInHierarchy);
            if (label != null)
            {
                label.Font = config.Font ?? label.Font;
                label.Color = LabelColor;
            }
        }
        var image = child.GetComponent<Image>();
        RichTextInfo? text = null;
        Action? action = null;
        switch (child.Name)
        {
            case "home":
                _homeBtn = image; text = config.HomeBtnTxt;
                action = () => { Common(_homeBtn, false); _config?.onClickHome?.Invoke(); };
                break;
            case "music":
                _musicBtn = image; text = config.MusicBtnTxt;
                _musicIcon = child.Transform.ChildCount > 2 ? child.Transform.GetChild(2).SceneObject.GetComponent<Image>() : null;
                UpdateMusicIcon();
                action = () => { Common(_musicBtn, false); ToggleMusic(); };
                break;
            case "follow":
                _followBtn = image; text = config.FollowBtnTxt;
                _followIcon = child.Transform.ChildCount > 0 ? child.Transform.GetChild(0).SceneObject.GetComponent<Image>() : null;
                var followSprite = config.FollowBtnIcon;
                if (_followIcon != null && followSprite != null) _followIcon.Sprite = followSprite;
                action = () => { Common(_followBtn, false); ZVNative.Instance.OpenURL(config.followUrl, false); };
                break;
            case "contactus":
                _contactBtn = image; text = config.ContactUsBtnTxt;
                action = () => { Common(_contactBtn, false); ZVNative.Instance.CallAction_Void(PlatformActions.Contact, config.contactUrl); };
                break;
            case "rateus":
                _rateUsBtn = image; text = config.RateUsBtnTxt;
                action = () => { Common(_rateUsBtn, false); ZVNative.Instance.PromptForRating("", "", config.rateUsUrl, false); };
                break;
            case "redeemcode":
                _redeemBtn = image; text = config.RedeemCodeBtnTxt;
                action = () =>
                {
                    Common(_redeemBtn, true);
                    RedeemCodeManager.Show(Screen.Width > Screen.Height, config.onRedeemUsed, config.RenderCanvas, null);
                };
                break;
            case "forparents":
                _forParentsBtn = image; text = config.ForParentsBtnTxt;
                action = () => { Common(_forParentsBtn, false); ZVNative.Instance.OpenURL(config.forParentsUrl, true); };
                break;
            case "userterms":
                _userTermsBtn = image; text = config.UserTermsBtnTxt;
                action = () => { Common(_userTermsBtn, false); ZVNative.Instance.OpenURL(config.userTermsUrl, true); };
                break;
            case "privacy":
                _privacyBtn = image; text = config.PrivacyBtnTxt;
                action = () => { Common(_privacyBtn, false); ZVNative.Instance.OpenURL(config.privacyUrl, true); };
                break;
            case "show":
                _showBtn = image; text = config.ShowBtnTxt;
                action = () =>
                {
                    Common(_showBtn, true);
                    ZVNative.Instance.ShowAwardDialog(config.appId, config.awardHost.TrimEnd('/') + GameSettingConfig.AwardPath);
                };
                break;
            case "logout":
                _logoutBtn = image; text = config.LogoutBtnTxt;
                action = () => { Common(_logoutBtn, false); _config?.onLogout?.Invoke(); };
                break;
            case "closeBtn":
                // A tap runs the panel's own close handler (hooked when it starts). The press feedback stays, so a
                // pointer release sent by code closes the panel too, but never a second time after a tap.
                closeBtn = image;
                child.OnUpClick((_, _) =>
                {
                    if (_closing) return;
                    _closing = true;
                    PlaySound("close");
                    Close();
                }, doScale: true);
                return;
            default:
                return;
        }
        if (label != null) label.Set(text!);
        else Log.Error($"Settings panel: button '{child.Name}' has no label.");
        child.OnUpClick((_, _) => action(), doScale: true);
    }

    /// <summary>What every button does first: report its name, stop its tweens, click, and close the panel when asked.</summary>
    public void DOBtnCommonThings(Image? button, bool isClose) => Common(button, isClose);

    private void Common(Image? button, bool isClose)
    {
        if (button == null) return;
        onClickedBtn?.Invoke(button.SceneObject.Name);
        Tween.Kill(button.Transform);
        PlaySound("button");
        if (isClose) Close();
    }

    /// <summary>Sound counts as off while the listener is silent; a tap turns it on, else off, and stores it.</summary>
    public void ToggleMusic()
    {
        if (IsSilent)
        {
            AudioListener.Volume = 1f;
            KPSound2D.Mute = false;
        }
        else
        {
            AudioListener.Volume = 0f;
            KPSound2D.Mute = true;
        }
        UpdateMusicIcon();
    }

    private static bool IsSilent => MathF.Abs(AudioListener.Volume) < float.Epsilon;

    private void UpdateMusicIcon()
    {
        if (_musicIcon == null || _config == null) return;
        var sprite = IsSilent ? _config.MusicOff : _config.MusicOn;
        if (sprite != null) _musicIcon.Sprite = sprite;
    }

    protected override IEnumerator StartStep()
    {
        yield return base.StartStep();
        // The base has hooked the close button's tap; this marks the panel as closing right after it.
        if (closeBtn != null) EventTriggerListener.Get(closeBtn.SceneObject).OnEngineClick?.AddListener(() => _closing = true);
        yield return Open(null);
        // The mask stays on behind the panel while it is open: the page below takes no taps.
        ChangeMask(true, false);
    }
}
