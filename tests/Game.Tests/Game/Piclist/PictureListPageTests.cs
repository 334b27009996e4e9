/*
 * Runs the picture-list page as a player meets it: the scene is loaded headless on a 540x960
 * screen and then stepped frame by frame. A test sets the tutorial counts with Counts, and any
 * order or channel state, before Open loads the scene, because the page acts on them when it
 * arrives. It then taps by invoking handlers, or presses through the input device, and waits with
 * RunUntil for the outcome. Progress, popups and buttons live in static singletons, so the
 * constructor and Dispose reset what would reach the next test.
 */
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Game.Buttons;
using Tintaloo.Game.Guest;
using Tintaloo.Game.Popups;
using Tintaloo.Game.Piclist;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Platform;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.Game.Piclist;

/// <summary>The picture-list page over the packaged content, headless: arrival, its tutorial step and the idle preview.</summary>
public sealed class PictureListPageTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so the host is already up when the
    /// constructor casts the graphics device and changes the settings.
    /// </summary>
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly LogCapture _log = new();

    public PictureListPageTests()
    {
        ResourcesManifest.Instance = new ResourcesManifest();
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        SettingReader.ScriptableObject!.IsLogEnabled = true;
    }

    public void Dispose()
    {
        // This static flag stops the idle preview. Left true by a popup test, it would hold the
        // list still in the next one.
        P001Test.isOtherPopupUIShowing = false;
        _log.Dispose();
        _host.Dispose();
        ResourcesManifest.Instance = new ResourcesManifest();
    }

    /// <summary>
    /// Writes both tutorial counters. Every test here calls it before Open.
    /// </summary>
    private static void Counts(int colouring, int dialog)
    {
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, colouring);
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideDialog, dialog);
    }

    /// <summary>
    /// Loads the scene and returns once the page is current and its scroll content exists. It does
    /// not wait for the tutorial, the chat or the page buttons, so tests that need those wait for
    /// them.
    /// </summary>
    private P001Test Open()
    {
        _host.Scenes.LoadScene("P001Piclist");
        Assert.True(_host.RunUntil(() => DataPage.instance.currentPage == PageNumber.P001, 600), "the picture list never started");
        var page = SceneObject.FindObjectOfType<P001Test>()!;
        Assert.True(_host.RunUntil(() => page.scrollView?.content != null, 100));
        return page;
    }

    /// <summary>The guest-order chat's view on the popup layer, when one is there.</summary>
    private static SceneObject? ChatView() =>
        TransformUtility.Find(CustomersDemands.ParentName)?.Children
            .FirstOrDefault(c => c.Name.StartsWith("CustomersDemands", StringComparison.Ordinal))?.SceneObject;

    /// <summary>
    /// The content's offset from the top: 0 shows the start of the list, and larger values show
    /// rows further down.
    /// </summary>
    private static float Y(P001Test page) => page.scrollView!.content!.AnchoredPosition.Y;

    [Fact]
    public void With_the_colouring_count_at_2_the_first_doll_is_pointed_at_and_its_tap_opens_that_doll()
    {
        Counts(2, 0);
        var page = Open();
        var hint = GuideHint.instance;
        // The finger must not be there at once; it comes some frames after arrival.
        Assert.False(hint.isClickHintShowing);
        Assert.True(_host.RunUntil(() => hint.isClickHintShowing, 200), "no finger on the first doll");
        Assert.NotNull(hint.onProjectorClicked);

        var first = page.scrollView!.cells[0];
        // Calls the hint's handler directly with the first cell's object, as a tap on the
        // pointed-at spot would.
        hint.onProjectorClicked!(first.target!, new TouchEventData());
        _host.RunFrames(10); // the cell's press feedback runs its handlers 0.1 s later
        // The tap moves the tutorial on by one, from 2 to 3, as well as choosing the doll.
        Assert.Equal(3, DataGuide.instance.GetEventCount(DataGuide.EventType.GuideColoring));
        Assert.Equal(first.itemKey, DataTemporary.instance.selectedDollKey);
        Assert.Equal(GameMode.Free, DataTemporary.instance.gameMode);
        Assert.True(_host.RunUntil(() => DataPage.instance.willGotoPage == PageNumber.P002, 120), "the colouring page was not asked for");
    }

    /// <summary>
    /// At 60 frames a second, 240 frames are 4 s, still short of the limit, and 160 more bring the
    /// total to about 6.7 s, past it.
    /// </summary>
    [Fact]
    public void Idle_for_6_seconds_the_list_scrolls_by_itself_and_a_press_stops_it()
    {
        Counts(5, 1);
        var page = Open();
        var start = Y(page);
        _host.RunFrames(240); // under 6 s of idleness since the page came
        Assert.Equal(start, Y(page));
        _host.RunFrames(160);
        Assert.True(page._isPreviewing);
        Assert.True(Y(page) > start, "the preview did not scroll");

        var input = HeadlessInputDevice.Of(_host);
        // The press lands in a corner, away from the dolls, and press and release each get a frame
        // of their own so that both are seen.
        input.Press(new Vector2(5, 5));
        _host.Step();
        input.Release();
        _host.Step();
        Assert.False(page._isPreviewing);
        var stopped = Y(page);
        // Half a second more without input shows that the list really stays where it was stopped,
        // to within rounding.
        _host.RunFrames(30);
        Assert.Equal(stopped, Y(page), 1);
    }

    [Fact]
    public void A_popup_that_holds_the_idle_behaviour_keeps_the_list_still()
    {
        Counts(5, 1);
        var page = Open();
        // Set after Open, before the 6 s have passed. The 600 frames that follow are 10 s, well
        // beyond the point where a free page would have begun to scroll.
        P001Test.isOtherPopupUIShowing = true;
        var start = Y(page);
        _host.RunFrames(600);
        Assert.False(page._isPreviewing);
        Assert.Equal(start, Y(page));
    }

    [Fact]
    public void A_preview_from_the_end_of_the_list_runs_back_to_the_top_in_a_full_minute()
    {
        Counts(5, 1);
        var page = Open();
        var list = page.scrollView!;
        // The preview's end may lie beyond what this screen can scroll to, so it is clamped to a
        // reachable offset first.
        var end = list.ClampScrollY(list.previewEndPos);
        Assert.True(end > 0);
        // Jumps straight to the end while the page is still idle; the 370 frames after it are just
        // over 6 s, enough for the preview to begin there.
        list.content!.AnchoredPosition = list.content.AnchoredPosition with { Y = end };
        _host.RunFrames(6 * 60 + 10);
        Assert.True(page._isPreviewing);
        Assert.NotNull(page.previewFromHere);
        // From the far end the way back covers the whole distance, so the movement takes the full
        // time and not a share of it.
        Assert.Equal(page._fullMoveTime, page.previewFromHere!.Duration, 2);
        Assert.True(Y(page) < end);
    }

    [Fact]
    public void After_a_coloured_guest_order_its_chat_ends_the_order_before_the_tutorial_step()
    {
        Counts(2, 0);
        var temporary = DataTemporary.instance;
        // This is the state of a player who has just coloured the first order. The colouring count
        // of 2 also leaves a tutorial step waiting, so the test can tell which of the two comes
        // first.
        temporary.currentLevel = 1;
        temporary.levelIndex = 1;
        temporary.isLevelFinish = true;
        Open();
        Assert.True(_host.RunUntil(() => ChatView() != null, 120), "no chat after the coloured order");

        // The chat replays the order and says goodbye; the doll step waits for it to close.
        Assert.True(_host.RunUntil(() => temporary.currentLevel == 2, 400), "the order never moved on");
        Assert.False(GuideHint.instance.isClickHintShowing);
        Assert.True(_host.RunUntil(() => ChatView() == null, 200), "the chat never closed");
        // The finished mark must be cleared once the chat is over, or the next arrival would
        // replay the same order.
        Assert.False(temporary.isLevelFinish);
        Assert.True(_host.RunUntil(() => GuideHint.instance.isClickHintShowing, 200), "the tutorial step never came after the chat");
    }

    [Fact]
    public void Without_a_coloured_order_no_chat_opens_on_arrival()
    {
        Counts(5, 1);
        DataTemporary.instance.isLevelFinish = false;
        Open();
        // The same 120 frames within which the chat must open after a coloured order, so its
        // absence here means something.
        _host.RunFrames(120);
        Assert.Null(ChatView());
        Assert.Equal(1, DataTemporary.instance.currentLevel);
    }

    [Fact]
    public void A_tap_on_the_guest_button_opens_the_current_order_as_a_chat()
    {
        Counts(5, 1);
        Open();
        var button = TransformUtility.Find(LevelBtn.ObjectName)!.SceneObject;
        // Invokes the click event itself with an empty argument list, so neither a touch position
        // nor the press feedback is involved.
        button.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
        Assert.True(_host.RunUntil(() => ChatView() != null, 120), "the guest button opened nothing");
        // Opening the order also puts out the button's mark.
        Assert.False(button.Transform.GetChildByNameRecursively("Mark")!.SceneObject.ActiveSelf);
        // The order waits for the player: nothing moves on by itself.
        _host.RunFrames(300);
        Assert.NotNull(ChatView());
        Assert.Equal(1, DataTemporary.instance.currentLevel);
        // An open chat counts as a popup, so it holds the idle preview as well.
        Assert.True(P001Test.isOtherPopupUIShowing);
    }

    [Fact]
    public void A_finished_rating_is_thanked_with_its_reward_doll_and_the_offer_goes()
    {
        Counts(5, 1);
        Open();
        var offer = TransformUtility.Find("5StarRate");
        Assert.NotNull(offer);
        var rate = offer!.SceneObject.GetComponent<FiveStarRateScript>()!;
        var unlocked = new List<string>();
        // Listens for the unlock event, so the test sees both that the reward was announced and,
        // further down, that it was stored.
        DataGetFree.instance.onUnlock += values => unlocked.Add((string)values[0]);

        rate.OnFinishRate.Invoke();
        // One frame is enough for the offer to be removed, before the thank-you popup has to be
        // there.
        _host.Step();
        Assert.False(offer.SceneObject.Exists());
        Assert.True(_host.RunUntil(() => TransformUtility.Find(UIPopupAddDesktopRewards.ParentName)!.Children.Any(c => c.Name.StartsWith("UIPopupAddDesktopRewards", StringComparison.Ordinal)), 120),
            "no thank-you popup");
        Assert.Contains(UIPopupAddDesktopRewards.RewardDollKey, unlocked);
        Assert.True(DataGetFree.instance.IsUnlocked(UIPopupAddDesktopRewards.RewardDollKey));
    }

    /// <summary>A shown object's rectangle on the screen.</summary>
    private static (float X0, float Y0, float X1, float Y1) Screen(string name)
    {
        var rt = (RectTransform)TransformUtility.Find(name)!;
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return (c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    /// <summary>
    /// True only when the rectangles share some area. The comparisons are strict, so a button
    /// ending at x = 100 beside one starting at 100 does not overlap it.
    /// </summary>
    private static bool Overlap(string a, string b)
    {
        var (ax0, ay0, ax1, ay1) = Screen(a);
        var (bx0, by0, bx1, by1) = Screen(b);
        return ax0 < bx1 && bx0 < ax1 && ay0 < by1 && by0 < ay1;
    }

    [Theory]
    //                     more games shown
    [InlineData("GOOGLE_PLAY", false)]
    [InlineData("OPPO", true)]
    public void The_page_buttons_show_by_channel_side_by_side_under_the_guest_button(string channel, bool moreGames)
    {
        // The channel must be set before the page comes, since it decides which buttons are shown.
        DesktopPlatform.Current.Settings.Channel = channel;
        Counts(5, 1);
        Open();
        // The button gets its target on every channel, even where it stays hidden, so a target
        // means the buttons were presented and says nothing about whether they show.
        Assert.True(_host.RunUntil(() => UIButtonMoreWonder.instance.target != null, 60), "the page's buttons were never presented");
        _host.RunFrames(2);
        Assert.True(UIButtonSettings.instance.target!.ActiveInHierarchy);
        Assert.Equal(moreGames, UIButtonMoreWonder.instance.target!.ActiveInHierarchy);
        Assert.False(UIButtonPrivacyPolicy.instance.target!.ActiveInHierarchy);
        Assert.False(UIButtonAddDesktopIcon.instance.target!.ActiveInHierarchy);

        string[] shown = moreGames ? ["UIButtonMoreWonder", "UIButtonSettings"] : ["UIButtonSettings"];
        foreach (var name in shown)
        {
            Assert.False(Overlap(name, LevelBtn.ObjectName), name + " covers the guest button");
            Assert.False(Overlap(name, "5StarRate"), name + " covers the rate offer");
        }
        if (moreGames) Assert.False(Overlap(shown[0], shown[1]), "the buttons cover each other");
        // The settings button stands right under the guest button.
        var (gx0, _, gx1, _) = Screen(LevelBtn.ObjectName);
        var (sx0, _, sx1, _) = Screen("UIButtonSettings");
        // Compares the horizontal centres only, to one decimal of a pixel.
        Assert.Equal((gx0 + gx1) / 2, (sx0 + sx1) / 2, 1);
    }

    [Fact]
    public void The_settings_button_opens_the_settings_panel_over_the_list_and_holds_the_idle_scroll()
    {
        Counts(5, 1);
        Open();
        Assert.True(_host.RunUntil(() => UIButtonSettings.instance.target != null, 60));
        UIButtonSettings.instance.target!.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
        Assert.True(_host.RunUntil(() => UIButtonSettings.instance.panel != null, 60), "no settings panel");
        // The panel must hang under the popup root, not under the button, so that it is drawn over
        // the list.
        Assert.Same(TransformUtility.Find(UIButtonSettings.PopupRootName), UIButtonSettings.instance.panel!.Transform.Parent);
        Assert.True(_host.RunUntil(() => P001Test.isOtherPopupUIShowing, 60));
    }
}
