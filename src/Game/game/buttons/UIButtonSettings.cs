/*
 * Runs the settings button from tap to closed panel. The tap calls OpenSettings, which writes the
 * page, rating and contact addresses into a configuration, shows the panel from it, then listens
 * to its opening and closing and adapts its buttons to the channel. Opened and Closed tell the
 * rest of the game through a shared popup flag and notifications. The panel is kept in _script,
 * which the close and home handlers check for existence before they use it.
 */
using Tintaloo.CommonUI.Panels;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Piclist;
using Tintaloo.Platform;
using ContainerCoreMain;
using ZORVA.MODULE;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Game.Buttons;

/// <summary>
/// The settings button: its tap fills the settings panel's pages (privacy, terms, for parents, follow, rating and
/// contact addresses) for the player's language and channel, opens the panel under "PopupUI", fits its buttons to
/// the channel and, while the panel is open, holds the picture list's idle behaviour and the tutorial hints.
/// </summary>
public sealed class UIButtonSettings : UIButtonBase<UIButtonSettings>
{
    public const float PanelScale = 1.40625f;
    public const string FallbackChannel = "OPPO";
    public const string PopupRootName = "PopupUI";

    /// <summary>The account buttons of the panel and the platform actions they send.</summary>
    public static readonly (string Name, int Action)[] AccountButtons =
    [
        ("unregister", PlatformActions.AccountUnregister),
        ("doublelist", PlatformActions.AccountDoubleList),
        ("disagree", PlatformActions.AccountDisagree),
    ];

    /// <summary>
    /// Channels on which FitToChannel hides the rating button. A channel may stand in both lists:
    /// XYX233 loses the rating and the account buttons.
    /// </summary>
    private static readonly string[] s_noRatingChannels = ["VIVO", "TAPTAP", "XYX233", "HONOR"];
    private static readonly string[] s_noAccountChannels = ["GOOGLE_PLAY", "APP_STORE", "XYX233", "AMAZON"];

    /// <summary>
    /// Set by each successful OpenSettings and not cleared on closing, so readers must test
    /// Exists() rather than compare with null.
    /// </summary>
    private GameSettingScript? _script;
    private GameSettingConfig? _gameSettingConfig;

    public UIButtonSettings() => _loader = SceneButton.Loader(nameof(UIButtonSettings));

    /// <summary>The open panel, while it is open.</summary>
    public GameSettingScript? panel => _script.Exists() ? _script : null;

    protected override void Initialize()
    {
        base.Initialize();
        SceneButton.OnTap(_target, () =>
        {
            Log.Info("click");
            OpenSettings();
        });
    }

    /// <summary>The web pages of the panel for the language (the for-parents page also by system: Android or not).</summary>
    public static (string Privacy, string Terms, string ForParents) PageAddresses(string site, bool chinese, bool android)
    {
        // The suffix goes last, after the system name: Chinese off Android gives
        // "/for_parents_ios_zh.html", English on Android "/for_parents_android.html". Every system
        // other than Android gets the ios page.
        var zh = chinese ? "_zh" : "";
        return (site + "/privacy_policy" + zh + ".html",
            site + "/terms_of_use" + zh + ".html",
            site + "/for_parents_" + (android ? "android" : "ios") + zh + ".html");
    }

    public GameSettingScript? OpenSettings()
    {
        var view = _target?.GetComponent<UIButtonSettingsView>();
        // The configuration set on the button's view wins over the shared instance. All its
        // addresses and the home callback are written before Show receives it.
        var config = _gameSettingConfig = view?.gameSettingConfig ?? GameSettingConfig.Instance;
        var channel = ZVNative.Instance.CachedChannelName;
        Log.Info("currentChannelNameIs" + channel);

        var (privacy, terms, forParents) = PageAddresses(view?.siteAddress ?? UIButtonSettingsView.DefaultSiteAddress,
            I18N.isChinese, OperatingSystem.IsAndroid());
        config.privacyUrl = privacy;
        config.userTermsUrl = terms;
        config.forParentsUrl = forParents;
        var table = CommonByte.Instance;
        // A channel without a row borrows the OPPO row's addresses. If that is missing too, the
        // follow and rating addresses become empty and the contact address holds only the app
        // version name.
        var row = table?.Tem(channel) ?? table?.Tem(FallbackChannel);
        config.followUrl = row?.URL_LIKE_US ?? "";
        config.rateUsUrl = row?.RATE_URL ?? "";
        config.contactUrl = (row?.EMAIL_FEEDBACK ?? "") + ZVNative.Instance.GetThisAppVerName();
        config.onClickHome = OnClickHome;

        var script = GameSettingManager.Show(config);
        // No panel was made: _script keeps its earlier value and no listener is added, though the
        // configuration has already been filled.
        if (script == null) return null;
        _script = script;
        script.Transform.LocalScale *= PanelScale;
        var popupUi = TransformUtility.Find(PopupRootName);
        // Without a "PopupUI" object the panel stays where Show put it.
        if (popupUi != null) script.Transform.SetParent(popupUi, false);
        script.OnOpened.AddListener(Opened);
        script.OnClosed.AddListener(Closed);
        // Takes the real channel name, not the fallback, so a channel that borrows OPPO's
        // addresses still gets its own button rules.
        FitToChannel(script.Transform, channel);
        return script;
    }

    private static void FitToChannel(Transform panel, string channel)
    {
        var rateUs = panel.GetChildByNameRecursively("rateus")?.SceneObject;
        if (channel == "APP_STORE")
        {
            if (panel.GetChildByNameRecursively("container")?.SceneObject.GetComponent<GridLayoutGroup>() is { } grid)
                grid.Spacing = new System.Numerics.Vector2(20f, 20f);
            rateUs?.SetActive(true);
        }
        // VIVO hides the rating button and keeps the account buttons, APP_STORE does the opposite,
        // and OPPO, in neither list, leaves them all as the panel made them.
        if (s_noRatingChannels.Contains(channel)) rateUs?.SetActive(false);
        foreach (var (name, action) in AccountButtons)
        {
            var button = panel.GetChildByNameRecursively(name)?.SceneObject;
            if (button == null) continue;
            var format = action == PlatformActions.AccountUnregister ? "CallAction_Void :{0} VIVO" : "callAction_Void :{0} VIVO";
            // Each pass of the loop has its own action and format, so every button's handler sends
            // its own action.
            button.OnUpClick((_, _) =>
            {
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, action));
                ZVNative.Instance.CallAction_Void(action, "");
            });
            if (s_noAccountChannels.Contains(channel)) button.SetActive(false);
        }
    }

    private void Opened()
    {
        // The flag is raised before the notifications, so their observers already find it set.
        P001Test.isOtherPopupUIShowing = true;
        NotificationCenter.Post(NotificationName.OnUIPopupWillAppear, this);
        NotificationCenter.Post(NotificationName.OnUIPopupDidAppear, this);
        NotificationCenter.Post(NotificationName.OnShouldHideHint, this);
    }

    private void Closed()
    {
        // The panel or its close button may be gone by now; the notifications below go out either
        // way.
        if (_script.Exists() && _script!.closeBtn.Exists())
        {
            Log.Info("Close");
            ReleaseOn(_script.closeBtn!.SceneObject);
            P001Test.isOtherPopupUIShowing = false;
        }
        NotificationCenter.Post(NotificationName.OnUIPopupWillDisappear, this);
        NotificationCenter.Post(NotificationName.OnUIPopupDidDisappear, this);
        NotificationCenter.Post(NotificationName.OnShouldShowHint, this);
    }

    /// <summary>The panel's home button closes the panel.</summary>
    private void OnClickHome()
    {
        // Home does not close the panel itself: it passes a release to the close button's
        // listeners, which get null as event data. With no panel or close button it does nothing.
        if (!_script.Exists() || !_script!.closeBtn.Exists()) return;
        ReleaseOn(_script.closeBtn!.SceneObject);
        P001Test.isOtherPopupUIShowing = false;
    }

    /// <summary>Delivers a pointer release, without event data, to the object's release listeners.</summary>
    private static void ReleaseOn(SceneObject target) => target.GetComponent<EventTriggerListener>()?.OnPointerUp(null);
}
