/*
 * Covers the settings panel: what its buttons send to the platform, the music toggle, the ways of
 * closing it and the hand-over to the redeem-code panel. Open shows the panel for a config and
 * runs 45 frames before a test taps its children, which are found by path under Container. Results
 * are read from the fixture's record of sent actions and from the global sound state. The last
 * test works on the template directly, to remove buttons before the panel is shown.
 */
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.Sound;
using ZORVA.MODULE;

namespace Tintaloo.Game.Tests.CommonUI.Panels;

public class SettingsPanelTests : IDisposable
{
    private readonly StockPanelFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a new object on each call, so a test can add its own callback without touching
    /// another panel's config.
    /// </summary>
    private static GameSettingConfig Config() => new()
    {
        appId = "app-7",
        followUrl = "https://follow.example/tintaloo",
        contactUrl = "help@tintaloo.example",
        rateUsUrl = "https://store.example/tintaloo",
        forParentsUrl = "https://tintaloo.example/parents",
        userTermsUrl = "https://tintaloo.example/terms",
        privacyUrl = "https://tintaloo.example/privacy",
        awardHost = "https://award.example",
        musicOn = "UI/Icons/music_on",
        musicOff = "UI/Icons/music_off",
    };

    private GameSettingScript Open(GameSettingConfig config)
    {
        var panel = GameSettingManager.Show(config)!;
        _f.Host.RunFrames(45);
        return panel;
    }

    /// <summary>
    /// Each expected string is the action number, a colon and the parameter. The contact address
    /// goes out unchanged, the parents, terms and privacy pages gain the suffix "|||1", and the
    /// award show joins appId with awardHost and a path.
    /// </summary>
    public static TheoryData<string, string> ButtonActions => new()
    {
        { "follow", "1:https://follow.example/tintaloo" },
        { "contactus", "2:help@tintaloo.example" },
        { "rateus", "23:,,https://store.example/tintaloo,0" },
        { "forparents", "1:https://tintaloo.example/parents|||1" },
        { "userterms", "1:https://tintaloo.example/terms|||1" },
        { "privacy", "1:https://tintaloo.example/privacy|||1" },
        { "show", "29:app-7|https://award.example/award/award_show.action" },
    };

    [Theory]
    [MemberData(nameof(ButtonActions))]
    public void Each_button_sends_its_bridge_action_with_its_parameter(string button, string sent)
    {
        var panel = Open(Config());
        var tapped = new List<string>();
        // Receives the name of the tapped button, which equals the name of its child object.
        panel.onClickedBtn = tapped.Add;
        _f.Tap(StockPanelFixture.Child(panel, "Container/" + button));
        Assert.Contains(sent, _f.Sent);
        Assert.Equal(new[] { button }, tapped);
        // Gives a closing panel time to shrink and be destroyed before its existence is checked.
        _f.Host.RunFrames(20);
        // Only the award show closes the panel.
        Assert.Equal(button != "show", panel.SceneObject.Exists());
    }

    [Fact]
    public void Labels_come_from_the_word_table_and_the_mask_stays_on_while_open()
    {
        var panel = Open(Config());
        var label = StockPanelFixture.Child(panel, "Container/privacy/Label").GetComponent<Text>()!;
        Assert.Equal("Privacy policy", label.Content);
        Assert.Equal(GameSettingScript.LabelColor, label.Color);
        Assert.True(panel.maskLayer!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Music_tapped_twice_returns_volume_stored_flag_and_icon_to_their_first_state()
    {
        var panel = Open(Config());
        var icon = StockPanelFixture.Child(panel, "Container/music/Icon").GetComponent<Image>()!;
        // A tuple compares item by item, so one assert at the end proves that all four values came
        // back together.
        var first = (AudioListener.Volume, KPSound2D.Mute, StoredSettings.GetInt("isSound2DMute"), icon.Sprite);
        Assert.Equal(1f, first.Volume);
        Assert.Same(panel._config!.MusicOn, icon.Sprite);

        _f.Tap(StockPanelFixture.Child(panel, "Container/music"));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(KPSound2D.Mute);
        Assert.Equal(1, StoredSettings.GetInt("isSound2DMute"));
        Assert.NotSame(first.Sprite, icon.Sprite);

        _f.Tap(StockPanelFixture.Child(panel, "Container/music"));
        Assert.Equal(first, (AudioListener.Volume, KPSound2D.Mute, StoredSettings.GetInt("isSound2DMute"), icon.Sprite));
    }

    [Fact]
    public void At_half_volume_the_icon_shows_music_on_and_the_first_tap_mutes()
    {
        // Set before the panel opens, because the icon is chosen from the volume at that time. A
        // volume of 0.5 counts as on, so the first tap goes to 0 and not up to 1.
        AudioListener.Volume = 0.5f;
        var config = Config();
        var panel = Open(config);
        var icon = StockPanelFixture.Child(panel, "Container/music/Icon").GetComponent<Image>()!;
        Assert.Same(config.MusicOn, icon.Sprite);
        _f.Tap(StockPanelFixture.Child(panel, "Container/music"));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Same(config.MusicOff, icon.Sprite);
    }

    [Fact]
    public void The_close_button_closes_once_per_tap_and_a_release_sent_by_code_closes_too()
    {
        var panel = Open(Config());
        var close = StockPanelFixture.Child(panel, "Container/closeBtn");
        var closes = 0;
        panel.OnClosed.AddListener(() => closes++);
        var shrinks = new List<float>();
        // Tapped without the fixture's own frames, so that the loop can record the scale after
        // each step.
        _f.Ui.Tap(((RectTransform)close.Transform).WorldRect.Center);
        for (var i = 0; i < 40 && panel.SceneObject.Exists(); i++)
        {
            _f.Host.Step();
            shrinks.Add(panel.container!.LocalScale.X);
        }
        Assert.False(panel.SceneObject.Exists());
        Assert.Equal(1, closes);
        // One close: the body only ever shrinks, it never starts over from a fresh shrink.
        Assert.True(shrinks.Zip(shrinks.Skip(1)).All(p => p.Second <= p.First + 1e-4f), string.Join(",", shrinks));

        // The game's home callback sends the close button a pointer release; that closes the panel as a tap would.
        var again = Open(Config());
        // The event data is null here, so the release handler must not depend on it.
        EventTriggerListener.Get(StockPanelFixture.Child(again, "Container/closeBtn")).OnPointerUp(null);
        _f.Host.RunFrames(40);
        Assert.False(again.SceneObject.Exists());
    }

    [Fact]
    public void Redeem_code_closes_the_settings_panel_and_opens_the_redeem_panel_once()
    {
        var heard = new List<int>();
        var config = Config();
        config.onRedeemUsed = heard.Add;
        var panel = Open(config);
        // The 40 frames cover the settings panel's shrinking, after which only the redeem panel
        // should be left.
        _f.Tap(StockPanelFixture.Child(panel, "Container/redeemcode"), 40);
        Assert.False(panel.SceneObject.Exists());
        var redeem = RedeemCodeManager.s_RedeemObj!;
        Assert.NotNull(redeem);
        // With a panel already open, Show returns it and ignores the null callback; the next
        // assert confirms that the one passed on from the config is still there.
        Assert.Same(redeem, RedeemCodeManager.Show(false, null));
        Assert.NotNull(redeem.GetComponent<RedeemCodeScript>()!.onRedeemUsed);
    }

    [Fact]
    public void A_template_with_only_music_and_close_shows_a_working_toggle_and_close_button()
    {
        var instance = Resources.Load<Template>("Prefabs/GameSetting")!.Instantiate(_f.Ui.Root)!;
        var panel = instance.GetComponent<GameSettingScript>()!;
        // These children go before Show is called, and at once, so that its search for buttons no
        // longer finds them.
        foreach (var name in new[] { "follow", "contactus", "rateus", "redeemcode", "forparents", "userterms", "privacy", "show" })
            SceneObject.DestroyImmediate(StockPanelFixture.Child(panel, "Container/" + name));
        panel.Show(Config(), null);
        _f.Host.RunFrames(45);
        // A button absent from the template leaves its field null, and Show must go on to wire up
        // the rest.
        Assert.Null(panel._followBtn);
        _f.Tap(StockPanelFixture.Child(panel, "Container/music"));
        Assert.True(KPSound2D.Mute);
        Assert.DoesNotContain(_f.Platform.Calls, c => c.Action == PlatformActions.OpenUrl);
        _f.Tap(StockPanelFixture.Child(panel, "Container/closeBtn"), 40);
        Assert.False(panel.SceneObject.Exists());
    }
}
