/*
 * Tests the embedded icon button that opens the more-games dialog: what it reports, when it
 * accepts a tap, how its picture changes and how the parental gate holds it back. MoreGamesFixture
 * supplies the host, input and services, and records the messages sent to the platform, which
 * SentOf filters by action. Much of the behaviour hangs on the global frame counter, so tests
 * first step to a known frame. The promotion list arrives by request, so a test that needs it
 * waits before it goes on.
 */
using System.Numerics;
using Tintaloo.CommonUI.MoreGames;
using Tintaloo.CommonUI.MoreGames.UI;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Tests.CommonUI.MoreGames;

public class EmbeddedButtonTests : IDisposable
{
    /// <summary>
    /// The middle of a 540x960 screen, where Button places its icon, so a tap here hits it.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);
    private readonly MoreGamesFixture _f = new();
    /// <summary>
    /// Each line is stored with the frame it was logged on, so that a test can check the timing of
    /// icon changes.
    /// </summary>
    private readonly List<(int Frame, string Line)> _promoteLog = new();

    public EmbeddedButtonTests()
    {
        // The hook is static, so each test instance replaces the one before it and logs only into
        // its own list.
        PromoteManager.OnRecordLogMsg = line => _promoteLog.Add((Time.FrameCount, line));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A 200x200 icon button in the middle of the screen, with the plain picture its template gives.</summary>
    private EmbededMoreGameScript Button(bool mark = false)
    {
        var icon = MoreGamesFixture.Rect("MoreGameIcon", _f.Root, new Vector2(200, 200));
        icon.AddComponent<RawImage>();
        var button = icon.AddComponent<EmbededMoreGameScript>();
        button.IsShowAdCornerMark = mark;
        // Gives the button a few frames to start and replace its plain image before a test looks
        // at it.
        _f.Host.RunFrames(3);
        return button;
    }

    /// <summary>
    /// Stops one frame past a multiple of 60, for example at 121 when called at 75, so nearly a
    /// whole window lies ahead for the taps. Called on a multiple, it takes just the one extra
    /// step.
    /// </summary>
    private void RunToFrameMultipleOf60()
    {
        while (Time.FrameCount % 60 != 0) _f.Host.Step();
        _f.Host.Step();
    }

    private void WaitForButtonList(PromoteManager manager) => _f.Until(() => manager.IsEntryDataReady, "the button list");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Its_start_reports_the_show_and_a_tap_opens_the_dialog_reporting_the_click_only_with_the_list(bool listServed)
    {
        // Has to be set before the list is waited for; the request then finishes without the list
        // ever becoming ready, which is why the other branch waits for a different flag.
        if (!listServed) _f.Services.Promotion.IconListAct = 0;
        var manager = PromoteManager.Instance!;
        if (listServed) WaitForButtonList(manager);
        else _f.Until(() => manager.IsEntryDataFetchFinished, "the list request");
        var button = Button();
        // The template has a plain RawImage, so this type shows that the button's start has
        // swapped it.
        Assert.IsType<WebImage>(button.mRawImage);
        Assert.Equal(new[] { "moregame_butt_game_own" }, _f.SentOf(PlatformActions.MoreGamesShown));

        RunToFrameMultipleOf60();
        _f.Tap(Centre);
        Assert.Equal(new[] { "," }, _f.SentOf(PlatformActions.MoreGamesDialog));
        Assert.Equal(listServed, manager.IsEntryDataReady);
        // The dialog opens in both cases, but the click is reported only when the list is there.
        Assert.Equal(listServed ? new[] { "moregame_butt_game_own" } : Array.Empty<string>(), _f.SentOf(PlatformActions.MoreGamesClicked));
    }

    [Fact]
    public void Two_taps_in_one_60_frame_window_click_once_and_a_drag_never_clicks()
    {
        Button();
        RunToFrameMultipleOf60();
        _f.Tap(Centre);
        _f.Tap(Centre);
        Assert.Single(_f.SentOf(PlatformActions.MoreGamesDialog));

        // A new window opens here, so the drag that follows is refused for its movement and not
        // because of the earlier tap.
        RunToFrameMultipleOf60();
        _f.Input.Press(Centre.X, Centre.Y);
        _f.Host.Step();
        _f.Input.MoveTo(Centre.X + 40, Centre.Y);
        _f.Host.Step();
        _f.Input.Release();
        _f.Host.Step();
        Assert.Single(_f.SentOf(PlatformActions.MoreGamesDialog));

        // Still in the drag's window: the tap counts, so the drag has not used the window up.
        _f.Tap(Centre);
        Assert.Equal(2, _f.SentOf(PlatformActions.MoreGamesDialog).Count);
    }

    [Fact]
    public void The_icon_changes_on_every_600th_frame()
    {
        var manager = PromoteManager.Instance!;
        Button();
        WaitForButtonList(manager);
        // Drops what was logged while the list loaded, so only changes from here on are counted.
        _promoteLog.Clear();
        // The run of 1300 frames is meant to take in two multiples of 600: from frame 100 it
        // reaches 1400 and passes 600 and 1200.
        var start = Time.FrameCount;
        while (Time.FrameCount < start + 1300) _f.Host.Step();
        var frames = _promoteLog.Where(l => l.Line.Contains("MoreGame Internal open", StringComparison.Ordinal)).Select(l => l.Frame).ToList();
        Assert.Equal(2, frames.Count);
        Assert.All(frames, f => Assert.Equal(0, f % 600));
    }

    [Fact]
    public void A_served_icon_is_downloaded_into_the_image_and_the_ad_mark_sits_on_its_corner()
    {
        var manager = PromoteManager.Instance!;
        WaitForButtonList(manager);
        var button = Button(mark: true);
        _f.Until(() => button.mRawImage!.Texture != null, "the served icon");
        Assert.True(button.mRawImage!.Texture!.Width >= 64);

        var mark = button.cornerMark!;
        Assert.Equal("ad", mark.Texture!.Name);
        var rt = mark.RectTransform!;
        // A 200-wide icon gets a mark 60 wide, its lower-left corner on the icon's.
        Assert.Equal(60f, rt.SizeDelta.X, 3);
        // A centred icon 200 wide reaches from -100 to 100 on both axes, so its lower-left corner
        // is at (-100, -100).
        Assert.Equal(new Vector3(-100, -100, 0), rt.LocalPosition);
        var round = mark.SceneObject.GetComponent<RoundedCorners>()!;
        // Only one of the four radii is set, so the mark is rounded at a single corner.
        Assert.Equal(new Vector4(15, 0, 0, 0), round.CornerRadii);
    }

    [Fact]
    public void When_the_settings_ask_the_gate_comes_first_and_only_a_passed_gate_opens_the_dialog()
    {
        // Switched on before the button is created and tapped, so the tap leads to the gate
        // instead of the dialog.
        SettingReader.ScriptableObject!.IsParentControlEnable = true;
        Button();
        RunToFrameMultipleOf60();
        _f.Tap(Centre);
        var gate = SceneObject.FindObjectsOfType<ParentControlScript>().Single();
        Assert.Empty(_f.SentOf(PlatformActions.MoreGamesDialog));

        // The gate's callback is called by hand in place of a player's answer. A refusal sends
        // nothing, and a pass on the same gate afterwards still opens the dialog.
        gate.OnValidated!(false);
        Assert.Empty(_f.SentOf(PlatformActions.MoreGamesDialog));
        gate.OnValidated!(true);
        Assert.Equal(new[] { "," }, _f.SentOf(PlatformActions.MoreGamesDialog));
    }
}
