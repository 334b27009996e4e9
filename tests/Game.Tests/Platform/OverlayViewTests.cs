/*
 * Tests the platform's overlays from the player's side: the first class clicks buttons by name and
 * checks what reaches the game, the second checks the wording and fonts of the quit dialog. Click
 * finds a button's centre through the platform, then presses and releases the headless pointer
 * there over several frames. An overlay therefore needs a frame after the bridge call before it
 * can be clicked.
 */
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Bridge;
using Tintaloo.Platform;

namespace Tintaloo.Game.Tests.Platform;

/// <summary>The overlays as the player meets them: buttons pressed with the pointer on the headless host.</summary>
public class OverlayViewTests : IDisposable
{
    private readonly BridgeFixture _f = new();
    private readonly HeadlessInputDevice _input;

    public OverlayViewTests()
    {
        _input = HeadlessInputDevice.Of(_f.Host);
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Holds the pointer down for one frame so that press and release are seen apart. The three
    /// frames after it leave time for the overlay to close and for replies, which arrive a frame
    /// later. Fails by name if the button is not showing.
    /// </summary>
    private void Click(string button)
    {
        Assert.True(_f.Platform.TryGetButtonCentre(button, out var at), $"no {button} button");
        _input.Press(at);
        _f.Host.Step();
        _input.Release();
        _f.Host.RunFrames(3);
    }

    [Theory]
    [InlineData("Yes", true)]
    [InlineData("No", false)]
    public void The_quit_dialogs_buttons_quit_or_go_back_to_the_game(string button, bool quits)
    {
        _f.Bridge.CallAction_Void(16, "");
        _f.Host.Step();
        Click(button);
        Assert.Equal(quits, _f.Host.QuitRequested);
        Assert.Null(_f.Platform.Active);
        // Once the dialog is gone its button must no longer be found, whichever answer was given.
        Assert.False(_f.Platform.TryGetButtonCentre(button, out _));
    }

    [Fact]
    public void The_close_button_ends_a_video_without_a_reward()
    {
        var events = new List<string>();
        _f.Bridge.OnRewardedVideoReward += (k, t) => events.Add("reward");
        _f.Bridge.OnRewardedVideoClose += (k, t) => events.Add("close");
        _f.Bridge.ShowRewardedVideo("Princess:001", true);
        // Closed after only a few frames, well before the end, so the list must hold "close" alone
        // and the item must stay locked.
        _f.Host.RunFrames(3);
        Click("Close");
        Assert.Equal(new[] { "close" }, events);
        Assert.False(_f.Bridge.IsRewardItemUnlocked("Princess:001"));
    }

    [Fact]
    public void A_yes_no_answer_clicked_reaches_the_callers_reply()
    {
        var replies = new List<string>();
        _f.Bridge.ShowMessageBoxYesNo("Error|Retry?", 0, (tag, value) => replies.Add(value));
        _f.Host.Step();
        Click("No");
        Assert.Equal(new[] { "N" }, replies);
    }
}

/// <summary>The platform's own dialogs in the player's language, drawn with the packaged game fonts.</summary>
public class OverlayLanguageTests
{
    /// <summary>
    /// The channel language wins when set: "english" beats a Chinese system. When it is empty the
    /// system language decides, and French, which has no texts here, gets English.
    /// </summary>
    [Theory]
    [InlineData("chinese", "English", "退出游戏", "是", "否")]
    [InlineData("", "ChineseSimplified", "退出游戏", "是", "否")]
    [InlineData("english", "Chinese", "Quit", "Yes", "No")]
    [InlineData("", "French", "Quit", "Yes", "No")]
    public void The_quit_dialog_speaks_the_players_language_in_the_games_fonts(string channel, string system, string title, string yes, string no)
    {
        var temp = HeadlessHost.TempOptions();
        using var f = new BridgeFixture(new HostOptions
        {
            WritableFolder = temp.WritableFolder,
            PackagedFolder = HostOptions.DefaultPackagedFolder(),
            SystemLanguage = system,
            DeleteWritableFolderOnDispose = true,
        });
        // Set before the dialog opens, so that its texts are made in the chosen language.
        f.Platform.Settings.ChannelLanguage = channel;
        f.Bridge.CallAction_Void(16, "");
        f.Host.Step();

        var texts = SceneObject.Find("[PlatformSide]")!.GetComponentsInChildren<Text>();
        var message = title == "Quit" ? "Do you want to quit the game?" : "要退出游戏吗？";
        // Compares order as well as content: title, message, yes, no. The bold check below relies
        // on the title being first.
        Assert.Equal([title, message, yes, no], texts.Select(t => t.Content));
        Assert.All(texts, t => Assert.True(t.Font.Exists(), $"'{t.Content}' is drawn in the built-in font"));
        Assert.All(texts, t => Assert.Equal("simhei", t.Font!.Name, ignoreCase: true));
        Assert.Equal(FontStyle.Bold, texts[0].FontStyle);
        Assert.True(texts[0].BoldFont.Exists());
    }
}
