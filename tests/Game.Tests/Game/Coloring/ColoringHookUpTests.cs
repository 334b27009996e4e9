/*
 * Runs the real colouring page through ColoringPageFixture and checks what passes between it and
 * the buttons, popups and side bars around it. Most tests open the page on a free or a video doll,
 * move it on by posting the finish notification, and then read the tracked events, the stored
 * settings and the page now in the scene. Two finishes bring the page to step 2 and a third ends
 * the doll; input must be free again before the third. Moving on to another doll loads a new page,
 * so tests compare page references to tell staying from reloading.
 */
using System.Numerics;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;
using Tintaloo.Game.Coloring;
using Tintaloo.Game.Popups;
using Tintaloo.Platform;

namespace Tintaloo.Game.Tests.Game.Coloring;

/// <summary>
/// What the page hands to the shared parts it uses: the corner buttons' taps, the locked-doll offer at the start, the
/// video-doll offer before the next free doll, and the side bars' entries the lessons point at.
/// </summary>
public sealed class ColoringHookUpTests : IDisposable
{
    /// <summary>A doll a video unlocks, the first of the doll reward order.</summary>
    private const string VideoDoll = "Princess:004";

    private readonly ColoringPageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Posts what a tap on the finish button posts, without needing the button, which is still
    /// hidden when the page has just opened.
    /// </summary>
    private static void Finish() => NotificationCenter.Post(NotificationName.OnClickFinish, NotificationName.OnClickFinish);

    private void RunUntilFree() =>
        Assert.True(_f.Host.RunUntil(() => !ControlManager.isLocked, 400, ColoringPageFixture.WaitFrameSeconds), "input stayed locked");

    /// <summary>Loads the page on the doll and runs until the popup shows, without closing it.</summary>
    private P002Coloring OpenUntilPopup(string dollKey, string popup)
    {
        // Mode and doll must be set before the scene loads, as the page starts from them. The
        // tracker can be attached only afterwards, when the page exists. Unlike the fixture's
        // Open, this leaves the popup on screen for the test to handle.
        var progress = DataTemporary.instance;
        progress.gameMode = GameMode.Free;
        progress.selectedDollKey = dollKey;
        _f.Host.Scenes.LoadScene(ColoringPageFixture.SceneName);
        var page = _f.Page;
        page.tracker = (name, values) => _f.Events.Add((name, values));
        Assert.True(_f.Host.RunUntil(() => SceneObject.Find(popup) != null, 1000, ColoringPageFixture.WaitFrameSeconds), "no " + popup);
        return page;
    }

    /// <summary>A press and a release in the middle of the button as it is drawn, then frames for its grow-back.</summary>
    private void TapOnScreen(SceneObject button)
    {
        var input = HeadlessInputDevice.Of(_f.Host);
        var corners = new Vector2[4];
        // Corners 0 and 2 are diagonal opposites, so their average is the middle of the button:
        // (100, 200) and (180, 280) give (140, 240).
        RectTransformUtility.GetScreenCorners((RectTransform)button.Transform, corners);
        var at = (corners[0] + corners[2]) / 2;
        input.MoveTo(at);
        // A frame runs after the move and another after the press, so that each is seen
        // separately; the release is picked up by the frames that follow.
        _f.Host.Step();
        input.Press(at);
        _f.Host.Step();
        input.Release();
        _f.Host.RunFrames(20);
    }

    /// <summary>
    /// Counts only the posts made while the action runs, including those from frames it steps. The
    /// observer is removed even if the action throws, otherwise it would go on listening in the
    /// shared notification center.
    /// </summary>
    private static int CountPosts(string notification, Action act)
    {
        var heard = 0;
        Action<object?, object?> listen = (_, _) => heard++;
        NotificationCenter.AddObserver(notification, listen);
        try { act(); }
        finally { NotificationCenter.RemoveObserver(notification, listen); }
        return heard;
    }

    [Fact]
    public void The_corner_buttons_are_the_scenes_own_and_each_tap_posts_its_meaning_once()
    {
        var page = _f.Open(GameMode.Free, "Princess:001");
        var finish = SceneObject.Find(P002Coloring.FinishButtonName)!;
        var home = SceneObject.Find(P002Coloring.HomeButtonName)!;
        // The shared button controllers must have taken over the objects already in the scene; a
        // view of their own would leave the scene's button without effect.
        Assert.Same(finish, UIButtonFinish.instance.target);
        Assert.Same(home, UIButtonHome.instance.target);
        Assert.False(finish.ActiveSelf);

        page.dataDoll!.SetMaterial(0, "Solid:003");
        // The first finish is posted because the button is not yet visible. It makes the button
        // appear, and the second is then a true tap on the screen.
        Finish();
        Assert.True(finish.ActiveInHierarchy);
        Assert.Equal(1, CountPosts(NotificationName.OnClickFinish, () => TapOnScreen(finish)));
        Assert.Equal(2, page.gameStep);
        // The step change locks input, so the tap on the home button has to wait until it is free.
        RunUntilFree();

        Assert.Equal(1, CountPosts(NotificationName.OnClickHome, () => TapOnScreen(home)));
        Assert.True(_f.Host.RunUntil(() => DataPage.instance.willGotoPage == PageNumber.P001, 600), "Home never left the page");
        Assert.Single(_f.EventsNamed("colorEnd"));
    }

    [Fact]
    public void A_locked_doll_declined_reloads_the_page_on_another_doll_without_starting_the_first()
    {
        // Open presses the popup's continue button by itself, which here declines the offer, and
        // returns only when a page has fully started.
        _f.Open(GameMode.Free, VideoDoll);

        Assert.Equal("UIPopupDollLock", _f.PopupsShown[0]);
        var next = DataTemporary.instance.selectedDollKey;
        Assert.NotEqual(VideoDoll, next);
        Assert.Equal(next, _f.Page.dataDoll!.dollKey);
        Assert.False(DataGetFree.instance.IsUnlocked(VideoDoll));
        // The fixture attaches its tracker only to the first page, so the recorded events are
        // those of the declined doll's page. It announces the next doll but sends no "stepStart"
        // for its own.
        Assert.Equal([[1, next!, 3]], _f.EventsNamed("colorStart"));
        // The declined doll's page never reached its last link.
        Assert.Empty(_f.EventsNamed("stepStart"));
        Assert.Equal(EInterstitialSource.FreeToNext_Lock, BQSource.interstitialSource);
    }

    [Fact]
    public void A_locked_doll_unlocked_by_its_video_is_coloured_on_the_same_page()
    {
        var page = OpenUntilPopup(VideoDoll, "UIPopupDollLock");
        var popup = ControllerManager.controllers.OfType<UIPopupDollLock>().Single();
        Assert.Equal(VideoDoll, popup.dollKey);
        Assert.Empty(_f.EventsNamed("stepStart"));

        // The way the video ends is chosen before the button is pressed, so the reward is granted
        // when the video closes.
        DesktopPlatform.Current.Behaviour.VideoEnding = VideoEnding.WatchToEnd;
        _f.Host.RunFrames(10);
        popup.target!.Transform.GetChildByNameRecursively("UIButtonRewardVideo")!.GetEvent("OnClick").Invoke(new List<object?>());
        Assert.True(_f.Host.RunUntil(() => page.startChainEnded && !ControlManager.isLocked, 1000, ColoringPageFixture.WaitFrameSeconds),
            "the chain never went on after the video");

        Assert.Same(page, _f.Page);
        Assert.True(DataGetFree.instance.IsUnlocked(VideoDoll));
        Assert.Equal(VideoDoll, DataTemporary.instance.selectedDollKey);
        // The start chain was held by the popup and now runs to its end on the same page, so
        // "stepStart" comes once and names the video doll. No "colorStart" is sent, as the page
        // did not move to another doll.
        Assert.Equal([[1, VideoDoll, 1]], _f.EventsNamed("stepStart"));
        Assert.Empty(_f.EventsNamed("colorStart"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_free_doll_offers_a_video_doll_first_when_one_is_left_and_is_saved_once_the_offer_has_closed(bool videoDollLeft)
    {
        var page = _f.Open(GameMode.Free, "Princess:001");
        var free = DataGetFree.instance;
        // Unlocks every doll that a video would unlock, which leaves the page nothing to offer.
        if (!videoDollLeft)
            foreach (var row in ItemDollByte.Instance!.Lis().Where(r => free.GetGetFreeType(r.key) == GetFreeType.RewardVideo))
                free.Unlock(row.key, true);
        page.dataDoll!.SetMaterial(0, "Solid:003");
        Finish();
        Finish();
        // The first two finishes lead to step 2, which holds input for a while; the third, sent
        // once it is free, ends the doll.
        RunUntilFree();
        Finish();

        // The setting under which the finished doll's colours are stored; its presence tells
        // whether the save has happened.
        const string Stored = "DataDoll_MaterialDict_Princess:001";
        if (videoDollLeft)
        {
            Assert.True(_f.Host.RunUntil(() => SceneObject.Find("UIPopupItemShow") != null, 600, ColoringPageFixture.WaitFrameSeconds), "no video doll offered");
            var offer = ControllerManager.controllers.OfType<UIPopupItemShow>().Single();
            Assert.Equal(VideoDoll, offer.itemKey);
            // "colorEnd" goes out with the offer; the save and the next doll wait for it.
            _f.Host.RunFrames(40, ColoringPageFixture.WaitFrameSeconds);
            // The offer has now been left open for 40 frames of 0.05 s, or 2 s. The end event is
            // already out, but nothing is stored and the page has not changed.
            Assert.Single(_f.EventsNamed("colorEnd"));
            Assert.False(StoredSettings.HasKey(Stored));
            Assert.Same(page, _f.Page);
            Assert.Empty(_f.EventsNamed("colorStart"));
        }
        // Passing the old page makes the wait accept only a different one. On the way it closes
        // the offer and adds it to PopupsShown, which is why the list below holds it exactly once.
        Assert.True(_f.RunUntilStarted(page), "the next doll's page never started");

        Assert.Equal(videoDollLeft ? ["UIPopupItemShow"] : [], _f.PopupsShown);
        Assert.True(StoredSettings.HasKey(Stored));
        Assert.True(free.IsUsed("Princess:001"));
        Assert.Single(_f.EventsNamed("colorEnd"));
        var next = DataTemporary.instance.selectedDollKey;
        Assert.Equal([[1, next!, 3]], _f.EventsNamed("colorStart"));
        Assert.Equal(next, _f.Page.dataDoll!.dollKey);
    }

    /// <summary>A broken template in place of the popup's, so its view can never be made.</summary>
    private static void BreakTemplate(string path) => Resources.Store.AddMemory(path, "not a template");

    /// <summary>
    /// Compares the whole message, so a change to the page's wording has to be made here too.
    /// </summary>
    private bool LoggedNotShown(string popup) =>
        _f.Log.Messages.Any(m => m.Text == "P002Coloring: " + popup + " could not be shown; the page goes on without it");

    [Fact]
    public void A_locked_doll_offer_that_cannot_be_shown_is_logged_and_the_doll_is_coloured()
    {
        // The template is replaced before the page opens, because the lock offer is made during
        // the start chain.
        BreakTemplate(UIPopupDollLock.TemplatePath);
        var page = _f.Open(GameMode.Free, VideoDoll);

        Assert.True(LoggedNotShown(nameof(UIPopupDollLock)));
        Assert.Same(page, _f.Page);
        // The same event as after an unlock by video: a failed offer must let the start chain run
        // on with the chosen doll.
        Assert.Equal([[1, VideoDoll, 1]], _f.EventsNamed("stepStart"));
        Assert.False(ControlManager.isLocked);
    }

    [Fact]
    public void A_video_doll_offer_that_cannot_be_shown_is_logged_and_the_doll_is_saved_and_followed_by_the_next()
    {
        BreakTemplate(UIPopupItemShow.TemplatePath);
        var page = _f.Open(GameMode.Free, "Princess:001");
        // Nothing is coloured here, and the doll must still be stored and followed by the next one
        // when the offer fails.
        Finish();
        Finish();
        RunUntilFree();
        Finish();
        Assert.True(_f.RunUntilStarted(page), "the next doll's page never started");

        Assert.True(LoggedNotShown(nameof(UIPopupItemShow)));
        Assert.True(StoredSettings.HasKey("DataDoll_MaterialDict_Princess:001"));
        Assert.Single(_f.EventsNamed("colorStart"));
    }

    [Fact]
    public void The_lessons_point_at_the_entries_of_the_bars_on_screen()
    {
        var page = _f.Open(GameMode.Free, "Princess:001");
        var parts = page.guideParts;
        var material = page.uiSidebarMaterialMain!;
        // Compares the entries one by one and in order, so the lessons must get the bar's own
        // controllers and not merely as many of them.
        Assert.Equal(material.items.Cast<IController>(), parts.materialTabs()!);
        // The lessons point at index 2, and a shorter list would end them without a hint.
        Assert.True(parts.materialTabs()!.Count >= 3, "fewer than three material tabs");
        Assert.Equal(material.uiSidebarMatrialSecondary!.items.Cast<IController>(), parts.materialCells()!);
        Assert.True(parts.materialCells()!.Count >= 3, "fewer than three material cells");
        Assert.True(parts.materialCells()![2].target.Exists());

        // Two finishes take the page to the step where the show bar is in place; its entries are
        // read only after input is free.
        Finish();
        Finish();
        RunUntilFree();
        var show = page.uiSidebarShowMain!;
        Assert.Equal(show.uiSidebarShowSecondary!.items.Cast<IController>(), parts.showCells()!);
        Assert.True(parts.showCells()!.Count >= 3, "fewer than three show cells");
        Assert.True(parts.showCells()![2].target.Exists());
    }
}
