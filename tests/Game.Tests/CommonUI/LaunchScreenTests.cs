/*
 * Runs the packaged launch screen and checks how it picks the panel for the player's language,
 * moves the progress bar with its runner, and animates the loading text. The language and settings
 * must be in place before the first frame, because the screen makes its choice when it starts;
 * Screen keeps that order for most tests. ProgressTo and ProgressToCoroutine then move the bar
 * over several frames, which the tests step by hand. The runner's position is checked against the
 * bar's value and width.
 */
using System.Numerics;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Framework;
using Tintaloo.Platform;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Game.Tests.CommonUI;

public class LaunchScreenTests : IDisposable
{
    private TouchFixture? _ui;

    public void Dispose() => _ui?.Dispose();

    /// <summary>The packaged launch screen for a player of that language, its settings changed before it starts.</summary>
    private LaunchSceneScript Screen(string language, Action<SettingAsset>? settings = null, Action<LaunchSceneScript>? beforeStart = null)
    {
        _ui = new TouchFixture(packagedContent: true);
        DesktopPlatform.Current.Settings.ChannelLanguage = language;
        // Settings are changed after the fixture exists and before the template is instantiated,
        // so the screen never sees the old values.
        settings?.Invoke(SettingReader.ScriptableObject!);
        var launch = Resources.Load<Template>("Prefabs/LaunchScreen")!.Instantiate()!.GetComponent<LaunchSceneScript>()!;
        // Runs between instantiating and the first frame, the one moment when a test can swap the
        // screen's fields before it starts.
        beforeStart?.Invoke(launch);
        _ui.Host.Step();
        return launch;
    }

    /// <summary>
    /// The cast throws for a runner whose transform is no RectTransform, so the plain-runner test
    /// reads its transform directly.
    /// </summary>
    private static RectTransform Figure(LaunchSceneScript s) => (RectTransform)s.Loading!.Transform;
    private static float BarWidth(LaunchSceneScript s) => ((RectTransform)s.ProgressBar!.Transform).Rect.Width;

    [Theory]
    [InlineData("chinese", true)]
    [InlineData("english", false)]
    public void The_panel_of_the_players_language_shows_and_drives_the_bar(string language, bool chinese)
    {
        var s = Screen(language);
        Assert.Equal(chinese, s.Panel_CN!.SceneObject.ActiveSelf);
        Assert.Equal(!chinese, s.Panel_EN!.SceneObject.ActiveSelf);
        Assert.Same(chinese ? s.ProgressBar_CN : s.ProgressBar_EN, s.ProgressBar);
        Assert.Same(chinese ? s.Loading_CN : s.Loading_EN, s.Loading);
        Assert.Same(chinese ? s.LoadingText_CN : s.LoadingText_EN, s.LoadingText);
        Assert.Equal(chinese ? "加载中..." : "LOADING...", s.LoadingText!.Content);
        Assert.Same(I18N.Font(isBold: true), s.LoadingText.Font);
        // The runner runs: its animator plays the run.
        Assert.True(s.Loading!.GetComponent<Animator>()!.GetCurrentStateInfo().IsName("Run"));
    }

    /// <summary>
    /// The approval text needs both a Chinese player and the code setting, so the second row,
    /// Chinese with the code off, expects an empty text. The health notice follows its own setting
    /// whatever the language.
    /// </summary>
    [Theory]
    [InlineData("chinese", true, true, true)]
    [InlineData("chinese", false, true, false)]
    [InlineData("english", true, true, false)]
    [InlineData("english", false, false, false)]
    public void The_approval_lines_show_only_for_Chinese_players_when_the_settings_ask(string language, bool code, bool health, bool shown)
    {
        var s = Screen(language, a => { a.showZorvaGameCode = code; a.showHealthNotice = health; });
        var expected = shown ? SettingReader.ScriptableObject!.GetApprovalText() : "";
        Assert.Equal(expected, s.ApprovalText!.Content);
        if (shown) Assert.Contains("ISBN", s.ApprovalText.Content);
        Assert.Equal(health, s.HealthText!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Two_moves_within_the_step_both_run_and_the_runner_always_stands_over_the_bars_value()
    {
        var s = Screen("english");
        // Taken before a move starts, this is the runner's place at value 0, from which the later
        // positions are computed.
        var start = Figure(s).AnchoredPosition;
        var width = BarWidth(s);
        Assert.True(width > 500);
        s.ProgressTo(0.6f);
        _ui!.Host.RunFrames(6);
        // Asked for six frames into the first move, so the two overlap; the bar must still settle
        // on the later target, 0.3.
        s.ProgressTo(0.3f);
        Assert.True(Tween.IsTweening(s.ProgressBar!));
        for (var i = 0; i < 30; i++)
        {
            _ui.Host.Step();
            var v = s.ProgressBar!.Value;
            Assert.InRange(v, 0f, 1f);
            // At value 0.3, for example, the runner stands 0.3 bar widths to the right of its
            // start. Checking this on each frame catches a runner that moves on its own timing.
            Assert.Equal(start.X + v * width, Figure(s).AnchoredPosition.X, 2);
            Assert.Equal(start.Y, Figure(s).AnchoredPosition.Y, 3);
        }
        Assert.Equal(0.3f, s.ProgressBar!.Value, 3);
    }

    [Fact]
    public void A_move_asked_for_before_the_screen_started_drives_the_bar_of_the_players_language()
    {
        _ui = new TouchFixture(packagedContent: true);
        DesktopPlatform.Current.Settings.ChannelLanguage = "chinese";
        var s = Resources.Load<Template>("Prefabs/LaunchScreen")!.Instantiate()!.GetComponent<LaunchSceneScript>()!;
        // No frame has run yet, so the screen has not started; the request must still end up on
        // the Chinese bar.
        s.ProgressTo(0.5f);
        _ui.Host.RunFrames(25);
        Assert.Same(s.ProgressBar_CN, s.ProgressBar);
        Assert.Equal(0.5f, s.ProgressBar_CN!.Value, 3);
        Assert.False(s.Panel_EN!.SceneObject.ActiveSelf);
        // The runner's X at value 0 is -380, and half the bar's width is added for the value 0.5.
        Assert.Equal(-380f + 0.5f * BarWidth(s), Figure(s).AnchoredPosition.X, 1);
    }

    [Fact]
    public void A_step_to_the_value_the_bar_has_still_takes_the_whole_step()
    {
        var s = Screen("english");
        // The bar is already at 0, so there is no distance to cover, yet the step must be running
        // after 15 frames and over after 20. Code that waits for a step can thus rely on its
        // duration.
        var step = s.StartTask(s.ProgressToCoroutine(0f));
        _ui!.Host.RunFrames(15);
        Assert.True(step.IsRunning);
        _ui.Host.RunFrames(5);
        Assert.False(step.IsRunning);
    }

    [Fact]
    public void A_runner_without_a_UI_rectangle_stays_put_while_the_bar_fills()
    {
        var plain = new SceneObject("PlainRunner");
        plain.Transform.LocalPosition = new Vector3(5, 6, 0);
        // This animator sits on an object with a plain transform, so the screen has no rectangle
        // to move and must leave the position alone.
        var s = Screen("english", beforeStart: l => l.Loading_EN = plain.AddComponent<Animator>());
        s.ProgressTo(1f);
        _ui!.Host.RunFrames(25);
        Assert.Equal(1f, s.ProgressBar!.Value);
        Assert.Equal(new Vector3(5, 6, 0), plain.Transform.LocalPosition);
    }

    [Fact]
    public void The_dots_of_the_loading_word_come_one_by_one_and_go_together()
    {
        var s = Screen("english");
        s.StartTask(s.UpdateText());
        // Read before a frame passes: starting the task already resets the word to no dots.
        var seen = new List<string> { s.LoadingText!.Content };
        for (var i = 0; i < 4; i++)
        {
            // One change falls in each 30 frames, so the fourth round shows the wrap from three
            // dots back to none.
            _ui!.Host.RunFrames(30);
            seen.Add(s.LoadingText.Content);
        }
        Assert.Equal(["LOADING", "LOADING.", "LOADING..", "LOADING...", "LOADING"], seen);
    }

    [Fact]
    public void Destroying_the_screen_stops_its_moves()
    {
        var s = Screen("english");
        s.ProgressTo(1f);
        // Kept in a local so that the tween can be looked up after the screen is destroyed.
        var bar = s.ProgressBar!;
        EngineObject.Destroy(s.SceneObject);
        _ui!.Host.Step();
        Assert.False(Tween.IsTweening(bar));
    }
}
