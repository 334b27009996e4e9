/*
 * Drives the common page buttons through their controllers, on scene objects named after the
 * controller classes. The usual path is to pick a channel, create the scene button, present its
 * controller and tap it, then look at notifications, platform calls or the settings panel. A
 * SavedStateFixture carries the host, the platform and the channel, and a change of channel
 * replaces it together with its scene. OpenSettings builds a small settings panel and opens it by
 * way of the real button.
 */
using System.Numerics;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;
using Tintaloo.Game.Piclist;
using Tintaloo.Game.Tests.Data.SavedState;
using Tintaloo.Platform;

namespace Tintaloo.Game.Tests.Game.Buttons;

/// <summary>The pages' common buttons on scene objects of their own names, channel by channel.</summary>
public class CommonButtonTests : IDisposable
{
    /// <summary>
    /// Not readonly, because OnChannel swaps it; Dispose releases whichever one is current.
    /// </summary>
    private SavedStateFixture _f;
    private readonly List<string> _posted = new();

    public CommonButtonTests() => _f = Start("GOOGLE_PLAY");

    public void Dispose() => _f.Dispose();

    private static SavedStateFixture Start(string channel)
    {
        var f = new SavedStateFixture(channel, packaged: true);
        // SceneButton hangs its objects under AnchorUI, and the settings panel opens under
        // PopupUI, so these roots must exist before a button is made or tapped.
        foreach (var name in new[] { "GameUI", "AnchorUI", "PopupUI" })
        {
            var root = new SceneObject(name, new RectTransform());
            root.AddComponent<Canvas>();
        }
        f.Host.Step();
        return f;
    }

    /// <summary>
    /// The constructor has already started GOOGLE_PLAY, so that fixture is disposed before the next
    /// begins. Call this first in a test: scene objects made earlier belong to the old host.
    /// </summary>
    private void OnChannel(string channel)
    {
        _f.Dispose();
        _f = Start(channel);
    }

    /// <summary>
    /// The name ties the object to its controller, so it has to be the controller's class name, and
    /// the object must exist before Present is called.
    /// </summary>
    private static SceneObject SceneButton(string name, params string[] children)
    {
        var button = new SceneObject(name, new RectTransform());
        button.Transform.SetParent(TransformUtility.Find("AnchorUI"), false);
        button.AddComponent<Image>();
        button.AddComponent<Clickable>();
        foreach (var child in children) new SceneObject(child, new RectTransform()).Transform.SetParent(button.Transform, false);
        return button;
    }

    private void Present(IController button)
    {
        var op = button.Present(null);
        // Presenting may take several frames; the limit makes one that never completes fail here.
        Assert.True(_f.Host.RunUntil(() => op.isCompleted, maxFrames: 30));
    }

    /// <summary>
    /// Entries read name, colon, then the type name of a controller passed as info, or the text
    /// itself if info is a string. The part before the colon is the constant's value, which can
    /// differ from the constant's name.
    /// </summary>
    private void Observe(params string[] names)
    {
        foreach (var name in names)
            NotificationCenter.AddObserver(name, (sender, info) => _posted.Add(name + ":" + (info as IController)?.GetType().Name + (info as string)));
    }

    private static void Tap(SceneObject button) => button.GetEvent("OnClick").Invoke(new List<object?>());

    [Theory]
    [InlineData(nameof(UIButtonFinish), NotificationName.OnClickFinish)]
    [InlineData(nameof(UIButtonHome), NotificationName.OnClickHome)]
    public void Finish_and_home_post_their_notification_with_the_button_as_sender(string name, string notification)
    {
        var view = SceneButton(name, "PointParticle");
        IController button = name == nameof(UIButtonFinish) ? UIButtonFinish.instance : UIButtonHome.instance;
        Present(button);
        object? sender = null;
        object? info = null;
        // Captures both arguments, to show below that the controller is the sender and that the
        // info repeats the notification's name.
        NotificationCenter.AddObserver(notification, (s, i) => (sender, info) = (s, i));
        Tap(view);
        // The post may come some frames after the tap, so a few are run before checking.
        _f.Host.RunFrames(10);
        Assert.Same(button, sender);
        Assert.Equal(notification, info);
        // The marker object starts without children, so the one found here was added by the tap,
        // and only once.
        if (name == nameof(UIButtonFinish)) Assert.Equal(1, view.Transform.Find("PointParticle")!.ChildCount);
    }

    /// <summary>
    /// The four outcomes vary independently. APP_STORE, for instance, hides the more games button,
    /// shows rateus, widens the spacing to 20 and hides the account buttons, while VIVO shows only
    /// the account buttons.
    /// </summary>
    [Theory]
    //                          more-wonder  rateus  spacing 20  account buttons
    [InlineData("OPPO", true, true, false, true)]
    [InlineData("APP_STORE", false, true, true, false)]
    [InlineData("VIVO", false, false, false, true)]
    [InlineData("GOOGLE_PLAY", false, true, false, false)]
    [InlineData("AMAZON", false, true, false, false)]
    [InlineData("XYX233", false, false, false, false)]
    [InlineData("TAPTAP", false, false, false, true)]
    [InlineData("HONOR", false, false, false, true)]
    public void The_channel_decides_the_more_games_button_and_the_settings_panel_s_buttons(
        string channel, bool moreWonder, bool rateUs, bool spacing, bool account)
    {
        OnChannel(channel);
        var more = SceneButton(nameof(UIButtonMoreWonder));
        Present(UIButtonMoreWonder.instance);
        Assert.Equal(moreWonder, more.ActiveSelf);

        var panel = OpenSettings();
        Assert.Equal(rateUs, Find(panel, "rateus").ActiveSelf);
        // The test template gives a spacing of 4, so (4, 4) means that the channel left it alone.
        Assert.Equal(spacing ? new Vector2(20, 20) : new Vector2(4, 4), Find(panel, "container").GetComponent<GridLayoutGroup>()!.Spacing);
        foreach (var (name, _) in UIButtonSettings.AccountButtons) Assert.Equal(account, Find(panel, name).ActiveSelf);
    }

    [Fact]
    public void The_more_games_button_asks_the_platform_for_its_page()
    {
        // Of the channels in the table above, only OPPO shows this button.
        OnChannel("OPPO");
        var more = SceneButton(nameof(UIButtonMoreWonder));
        Present(UIButtonMoreWonder.instance);
        Tap(more);
        _f.Host.RunFrames(10);
        Assert.Contains(_f.Platform.Calls, c => c.Action == PlatformActions.MoreGamesPage);
    }

    [Theory]
    [InlineData("unregister", PlatformActions.AccountUnregister, "Delete account")]
    [InlineData("doublelist", PlatformActions.AccountDoubleList, "Information lists")]
    [InlineData("disagree", PlatformActions.AccountDisagree, "Withdraw consent")]
    public void An_account_button_is_answered_by_a_dialog_in_the_player_s_language(string name, int action, string title)
    {
        OnChannel("VIVO");
        // With no answer prepared, the dialog is still the active one when it is inspected below.
        _f.Platform.Behaviour.DialogAnswer = null;
        var panel = OpenSettings();
        var button = Find(panel, name);
        // These buttons answer to pointer-up on their listener, not to the OnClick event that Tap
        // uses.
        button.GetComponent<ZORVA.MODULE.EventTriggerListener>()!.OnPointerUp(null);
        _f.Host.RunFrames(20);
        Assert.Contains(_f.Platform.Calls, c => c.Action == action);
        var dialog = Assert.IsType<MessageBoxDialog>(_f.Platform.Active);
        Assert.Equal(title, dialog.Title);
        Assert.False(string.IsNullOrEmpty(dialog.Message));
    }

    [Fact]
    public void The_settings_pages_follow_the_language_and_the_channel_row()
    {
        // Language adds _zh to all three pages, while the platform flag changes only the page for
        // parents.
        Assert.Equal(("https://x.example/privacy_policy_zh.html", "https://x.example/terms_of_use_zh.html", "https://x.example/for_parents_android_zh.html"),
            UIButtonSettings.PageAddresses("https://x.example", chinese: true, android: true));
        Assert.Equal(("https://x.example/privacy_policy.html", "https://x.example/terms_of_use.html", "https://x.example/for_parents_ios.html"),
            UIButtonSettings.PageAddresses("https://x.example", chinese: false, android: false));

        OpenSettings();
        var config = _config!;
        Assert.Equal(UIButtonSettingsView.DefaultSiteAddress + "/privacy_policy.html", config.privacyUrl);
        // The ios page is expected although the channel is GOOGLE_PLAY, so the channel name alone
        // does not choose it.
        Assert.Equal(UIButtonSettingsView.DefaultSiteAddress + "/for_parents_ios.html", config.forParentsUrl);
        var row = Tintaloo.Data.CommonByte.Instance!.Tem("GOOGLE_PLAY")!;
        Assert.Equal(row.URL_LIKE_US, config.followUrl);
        Assert.Equal(row.RATE_URL, config.rateUsUrl);
        // The feedback address and the app's version name are joined directly, with nothing in
        // between.
        Assert.Equal(row.EMAIL_FEEDBACK + Tintaloo.Runtime.Bridge.ZVNative.Instance.GetThisAppVerName(), config.contactUrl);
    }

    [Fact]
    public void The_open_panel_sits_under_the_popups_scaled_holds_the_list_s_idling_and_closing_it_posts_the_hint_again()
    {
        // Observers are added before the panel opens, or its first notifications would be missed.
        Observe(NotificationName.OnUIPopupWillAppear, NotificationName.OnUIPopupDidAppear, NotificationName.OnShouldHideHint,
            NotificationName.OnUIPopupWillDisappear, NotificationName.OnUIPopupDidDisappear, NotificationName.OnShouldShowHint);
        var panel = OpenSettings();
        Assert.Same(TransformUtility.Find("PopupUI"), panel.Transform.Parent);
        Assert.Equal(UIButtonSettings.PanelScale, panel.Transform.LocalScale.X, 4);
        // The flag is raised some frames after the tap, once the panel has appeared, so it is
        // waited for and not read at once.
        Assert.True(_f.Host.RunUntil(() => P001Test.isOtherPopupUIShowing, maxFrames: 120));
        Assert.Equal(["OnUIPopupWillAppear:UIButtonSettings", "OnUIPopupDidAppear:UIButtonSettings", "OnShouldHideHint:UIButtonSettings"], _posted);

        // Cleared so that the second list holds only what closing posts.
        _posted.Clear();
        _config!.onClickHome!();
        // Ends when the panel is gone or the third entry arrives, whichever is first; the list
        // below still demands all three, in order.
        Assert.True(_f.Host.RunUntil(() => !panel.Exists() || _posted.Count == 3, maxFrames: 200));
        Assert.False(P001Test.isOtherPopupUIShowing);
        // The last entry is OnShouldShowHint, whose value is the text OnCanShowHint.
        Assert.Equal(["OnUIPopupWillDisappear:UIButtonSettings", "OnUIPopupDidDisappear:UIButtonSettings", "OnCanShowHint:UIButtonSettings"], _posted);
    }

    [Fact]
    public void The_add_to_home_screen_and_privacy_buttons_stay_hidden()
    {
        var add = SceneButton(nameof(UIButtonAddDesktopIcon));
        var privacy = SceneButton(nameof(UIButtonPrivacyPolicy));
        Present(UIButtonAddDesktopIcon.instance);
        Present(UIButtonPrivacyPolicy.instance);
        Assert.False(add.ActiveSelf);
        Assert.False(privacy.ActiveSelf);
        // Even the notice that the add-icon window has closed must not bring the button back.
        NotificationCenter.Post(NotificationName.OnAddDesktopIconWindowClosed, null);
        Assert.False(add.ActiveSelf);
    }

    /// <summary>
    /// Set by OpenSettings and null before it. Opening fills in the addresses and the close
    /// callback, which tests then read from this same object.
    /// </summary>
    private GameSettingConfig? _config;

    /// <summary>A settings panel with every button the channel rules touch, opened by the settings button.</summary>
    private SceneObject OpenSettings()
    {
        // Kept in memory under a path that the config's prefab names without its extension. The
        // numbered references connect the script to the container, close button and mask, and the
        // child names are the ones the tests and channel rules look up, so renaming one breaks
        // them.
        Resources.Store.AddMemory("Tests/SettingPanel.template", """
            { "format": "tintaloo-template", "version": 1, "objects": [ {
                "name": "GameSetting", "transform": { "type": "Tintaloo.Engine.RectTransform" },
                "components": [ { "type": "Tintaloo.CommonUI.Panels.GameSettingScript", "fields": { "container": { "$ref": 2 }, "closeBtn": { "$ref": 3 }, "maskLayer": { "$ref": 5 } } } ],
                "children": [
                  { "id": 5, "name": "Mask", "transform": { "type": "Tintaloo.Engine.RectTransform" }, "components": [ { "type": "Tintaloo.Engine.Image" } ] },
                  { "id": 2, "name": "container", "transform": { "type": "Tintaloo.Engine.RectTransform" },
                    "components": [ { "type": "Tintaloo.Engine.GridLayoutGroup", "fields": { "Spacing": [4, 4] } } ],
                    "children": [
                      { "name": "rateus", "transform": { "type": "Tintaloo.Engine.RectTransform" }, "components": [ { "type": "Tintaloo.Engine.Image" } ],
                        "children": [ { "name": "Label", "transform": { "type": "Tintaloo.Engine.RectTransform" }, "components": [ { "type": "Tintaloo.Engine.Text" } ] } ] },
                      { "name": "unregister", "transform": { "type": "Tintaloo.Engine.RectTransform" }, "components": [ { "type": "Tintaloo.Engine.Image" } ] },
                      { "name": "doublelist", "transform": { "type": "Tintaloo.Engine.RectTransform" }, "components": [ { "type": "Tintaloo.Engine.Image" } ] },
                      { "name": "disagree", "transform": { "type": "Tintaloo.Engine.RectTransform" }, "components": [ { "type": "Tintaloo.Engine.Image" } ] },
                      { "id": 3, "name": "closeBtn", "transform": { "type": "Tintaloo.Engine.RectTransform" }, "components": [ { "id": 4, "type": "Tintaloo.Engine.Image" } ] }
                    ] } ] } ] }
            """);
        var button = SceneButton(nameof(UIButtonSettings));
        var view = button.AddComponent<UIButtonSettingsView>();
        // The config must be in place before the tap, as it names the panel to load.
        view.gameSettingConfig = _config = new GameSettingConfig { prefab = "Tests/SettingPanel" };
        Present(UIButtonSettings.instance);
        Tap(button);
        // The panel is read from the controller only after a few frames, which the tap needs to
        // take effect.
        _f.Host.RunFrames(10);
        var panel = UIButtonSettings.instance.panel;
        Assert.NotNull(panel);
        return panel!.SceneObject;
    }

    /// <summary>
    /// The lookup also returns inactive objects, which the checks for hidden buttons depend on; a
    /// missing name throws.
    /// </summary>
    private static SceneObject Find(SceneObject root, string name) => root.Transform.GetChildByNameRecursively(name)!.SceneObject;
}
