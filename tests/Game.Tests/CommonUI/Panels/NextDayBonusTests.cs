/*
 * Plays the next-day bonus through its states: waiting, shortened by a video, due, and taken. Each
 * test sets the stored due time, builds a panel with Panel, then moves frames or the clock and
 * reads the manager's status, the panel's look and the callbacks noted in _heard. The due time is
 * kept by the manager in stored settings, so a second panel in the same test picks up where the
 * first left off. The stepped clock supplies the time, which is why due times can be compared
 * exactly.
 */
using System.Numerics;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Bridge;
using Tintaloo.Game.Tests.Services.Analytics;
using ZORVA.UI;
using Status = Tintaloo.CommonUI.Panels.NextDayBonusManager.EStatus;

namespace Tintaloo.Game.Tests.CommonUI.Panels;

/// <summary>
/// The next-day bonus panel as a returning player meets it: the one-day countdown, a rewarded video through the
/// desktop platform taking two hours off, and the claim.
/// </summary>
public class NextDayBonusTests : IDisposable
{
    private readonly BridgeFixture _f = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly LogCapture _log = new();
    private readonly SteppedClock _clock;
    private readonly Camera _camera;
    /// <summary>
    /// The panel's callbacks in the order they came: "bonus" for the claim, and "start" or "close"
    /// with the key for a video.
    /// </summary>
    private readonly List<string> _heard = new();

    public NextDayBonusTests()
    {
        _clock = new SteppedClock(_f.Host, new DateTimeOffset(2026, 5, 4, 9, 0, 0, TimeSpan.Zero), TimeZoneInfo.Utc);
        // Set before any panel exists, so each due time is worked out from this clock and Jump can
        // move it.
        WallClock.Provider = _clock;
        // Keeps a video to about a dozen frames, well inside the limits the tests wait for.
        _f.Platform.Behaviour.RewardedVideoSeconds = 0.2f;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var cam = new SceneObject("UICamera");
        _camera = cam.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 5;
        _f.Host.Step();
    }

    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The due time in ticks, or a marker: -1 when no wait has begun, -2 when the bonus has been
    /// taken.
    /// </summary>
    private static long Stored
    {
        get => NextDayBonusManager.NextBonusTimeTicks;
        set => NextDayBonusManager.NextBonusTimeTicks = value;
    }

    private static long Now => NextDayBonusManager.NowTicks;

    /// <summary>The panel as its template builds it: every part in place before it wakes.</summary>
    private NextDayBonusScript Panel(int icons = 5, bool show = true)
    {
        var root = new SceneObject("NextDayBonus", new RectTransform());
        // Stays inactive until the fields are filled, because waking already reads the stored due
        // time and begins a wait where there is none.
        root.SetActive(false);
        var panel = root.AddComponent<NextDayBonusScript>();
        panel.RootCanvas = root.AddComponent<Canvas>();
        panel.RootCanvasScaler = root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        panel.ContainerCanvasGroup = root.AddComponent<CanvasGroup>();
        // Parents without keeping the world position, so each node starts at its parent's own
        // place and scale.
        SceneObject Child(string name, Transform parent)
        {
            var o = new SceneObject(name, new RectTransform());
            o.Transform.SetParent(parent, false);
            return o;
        }
        panel.EntityNode = Child("Entity", root.Transform).Transform;
        panel.BgImgNode = Child("Bg", root.Transform).Transform;
        panel.BgImg = panel.BgImgNode.SceneObject.AddComponent<RawImage>();
        panel.TitleTxt = Child("Title", panel.EntityNode).AddComponent<Text>();
        panel.RoleNode = (RectTransform)Child("Role", panel.EntityNode).Transform;
        // There are five picture slots whatever the icons argument says; the argument changes only
        // how many sprites are passed to Show, so a test can make the two disagree.
        panel.IconImgs = Enumerable.Range(0, 5).Select(i => Child($"Icon{i}", Child($"Slot{i}", panel.EntityNode).Transform).AddComponent<Image>()).ToArray();
        panel.TimeCountDownTxt = Child("Countdown", panel.EntityNode).AddComponent<Text>();
        panel.GetHintTxt = Child("Hint", panel.EntityNode).AddComponent<Text>();
        var action = Child("Action", panel.EntityNode);
        action.AddComponent<Image>();
        // One button on the node above both looks, so the same click asks for a video while
        // waiting and claims the bonus once it is due.
        panel.WatchAdBtn = action.AddComponent<ZVButton>();
        panel.WatchAdNode = Child("WatchAd", action.Transform).Transform;
        panel.AdHintTxt = Child("AdHint", Child("AdHintBox", panel.WatchAdNode).Transform).AddComponent<Text>();
        panel.AccelHintTxt = Child("Accel", panel.WatchAdNode).AddComponent<Text>();
        panel.GetBonusNode = Child("GetBonus", action.Transform).Transform;
        panel.GetBonusTxt = Child("Claim", panel.GetBonusNode).AddComponent<Text>();
        var close = Child("Close", panel.EntityNode);
        close.AddComponent<Image>();
        panel.CloseBtn = close.AddComponent<ZVButton>();
        panel.CloseBtnTxt = Child("CloseText", close.Transform).AddComponent<Text>();
        root.SetActive(true);
        // Without Show the panel has only woken, which is enough for tests of the stored time.
        if (show)
        {
            var sprites = Enumerable.Range(0, icons).Select(_ => Sprite.Create(new Texture2D(8, 8))).ToArray();
            panel.Show(_camera, null, "PopupUI", 10, null, null, Vector3.Zero, 1f, sprites,
                () => _heard.Add("bonus"), (k, _) => _heard.Add("start " + k), (k, _) => _heard.Add("close " + k),
                0.5f, null, true, new Vector2(120, 120));
        }
        return panel;
    }

    /// <summary>
    /// Calls the button's handler directly, so neither the camera nor the layout decides whether
    /// the click arrives.
    /// </summary>
    private void Click(ZVButton button)
    {
        button.OnPointerClick(new PointerEventData(EventSystem.Current));
        _f.Host.RunFrames(40); // the button's bounce
    }

    /// <summary>
    /// The claim look needs all three: the claim node on, and both the video node and the countdown
    /// off.
    /// </summary>
    private static bool ClaimLook(NextDayBonusScript p) =>
        p.GetBonusNode!.SceneObject.ActiveSelf && !p.WatchAdNode!.SceneObject.ActiveSelf && !p.TimeCountDownTxt!.SceneObject.ActiveSelf;

    [Fact]
    public void The_first_panel_ever_starts_a_one_day_wait_and_counts_down_from_23_59_59()
    {
        // Nothing is stored yet, so waking sets the due time to exactly one day on; no frame
        // passes in between, so the clock has not moved. The frames after that take a fraction of
        // a second off, and the display drops fractions, hence 23:59:59.
        Assert.Equal(-1, Stored);
        var before = Now;
        var panel = Panel();
        Assert.Equal(before + TimeSpan.TicksPerDay, Stored);
        _f.Host.Step();
        _f.Host.Step();

        Assert.Equal("23:59:59", panel.TimeCountDownTxt!.Content);
        Assert.Equal(Status.CanNotGet, NextDayBonusManager.Status);
        Assert.False(ClaimLook(panel));
        Assert.Equal("Next-day bonus", panel.TitleTxt!.Content);
        Assert.Equal("Come back later", panel.CloseBtnTxt!.Content);
        Assert.True(_f.Host.RunUntil(() => panel.ContainerCanvasGroup!.Alpha >= 1f, maxFrames: 60));
        Assert.False(panel.CloseBtn!.SceneObject.ActiveSelf); // shown after its delay
        Assert.True(_f.Host.RunUntil(() => panel.CloseBtn.SceneObject.ActiveSelf, maxFrames: 60));
    }

    [Fact]
    public void One_rewarded_video_with_an_hour_and_a_half_left_brings_the_due_time_to_now_and_the_claim_look()
    {
        // A video takes off 120 minutes and only 90 are left, so a plain subtraction would land 30
        // minutes in the past; the due time has to stop at now.
        Stored = Now + TimeSpan.FromMinutes(90).Ticks;
        var panel = Panel();
        _f.Host.Step();
        Assert.Equal("01:29:59", panel.TimeCountDownTxt!.Content);

        Click(panel.WatchAdBtn!);
        Assert.Contains("51:AccelNextDayBonus", _f.Sent);
        Assert.True(_f.Host.RunUntil(() => _heard.Contains("close AccelNextDayBonus"), maxFrames: 300));
        Assert.Equal(["start AccelNextDayBonus", "close AccelNextDayBonus"], _heard);
        Assert.True(panel.LockCount > 0); // the speed-up runs with the panel locked

        Assert.True(_f.Host.RunUntil(() => Stored <= Now, maxFrames: 120)); // about a second
        _f.Host.RunFrames(5);
        Assert.Equal(0, panel.LockCount);
        Assert.True(Stored >= Now - TimeSpan.TicksPerSecond); // stopped at now, not two hours early
        _f.Host.Step();
        Assert.Equal(Status.CanGet, NextDayBonusManager.Status);
        Assert.True(ClaimLook(panel));
        // The unlock earned by the video has been used up by the speed-up, so it cannot shorten a
        // later wait.
        Assert.False(_f.Bridge.IsRewardItemUnlocked("AccelNextDayBonus"));
    }

    [Fact]
    public void A_video_for_another_key_closing_while_the_panel_is_open_changes_nothing()
    {
        Stored = Now + TimeSpan.FromHours(5).Ticks;
        var due = Stored;
        var panel = Panel();
        var closed = new List<string>();
        // Listens on the bridge itself, because the panel does not pass on the close of another
        // key's video and _heard would never show it.
        _f.Bridge.OnRewardedVideoClose += (key, _) => closed.Add(key);
        _f.Bridge.ShowRewardedVideo("Doll:002", true);
        Assert.True(_f.Host.RunUntil(() => closed.Contains("Doll:002"), maxFrames: 300));
        Assert.True(_f.Bridge.IsRewardItemUnlocked("Doll:002"));
        // A speed-up takes about a second, so the same time is allowed to pass before checking
        // that the due time stands.
        _f.Host.RunFrames(60);

        Assert.Equal(due, Stored);
        Assert.Equal(0, panel.LockCount);
        Assert.Equal(Status.CanNotGet, NextDayBonusManager.Status);
        Assert.Equal(["start Doll:002"], _heard); // starts are passed on, the other key's close is not
    }

    /// <summary>
    /// The due time lies one second ahead and the clock jumps two, which makes the bonus claimable
    /// without running a day of frames.
    /// </summary>
    [Fact]
    public void Claiming_stores_the_bonus_as_taken_and_a_later_panel_shows_the_claim_look_that_does_nothing()
    {
        Stored = Now + TimeSpan.FromSeconds(1).Ticks;
        var panel = Panel();
        _clock.Jump(TimeSpan.FromSeconds(2));
        _f.Host.Step();
        Assert.Equal(Status.CanGet, NextDayBonusManager.Status);

        // No video is asked for here: with the bonus due, this button runs the claim, which calls
        // back, stores -2 and locks the panel until it closes.
        Click(panel.WatchAdBtn!);
        Assert.Equal(["bonus"], _heard);
        Assert.Equal("-2", StoredSettings.GetString(NextDayBonusManager.NextBonusTimeTicksKey));
        Assert.Equal(Status.Got, NextDayBonusManager.Status);
        Assert.True(panel.LockCount > 0);
        // Kept apart from the panel so that its end can still be checked after the panel is
        // destroyed.
        var root = panel.SceneObject;
        Assert.True(_f.Host.RunUntil(() => !root.Exists(), maxFrames: 400)); // 4 s, then the fade out

        // Reads the -2 left by the first panel, so it comes up as taken: no countdown, and a click
        // neither calls back nor asks for a video.
        var later = Panel();
        _f.Host.Step();
        Assert.Equal(Status.Got, NextDayBonusManager.Status);
        Assert.True(ClaimLook(later));
        Assert.Equal("", later.TimeCountDownTxt!.Content);
        Click(later.WatchAdBtn!);
        Assert.Equal(["bonus"], _heard);
        Assert.DoesNotContain(_f.Sent, s => s.StartsWith("51:"));
        Assert.Equal(-2, Stored);
    }

    /// <summary>
    /// What is left is the due time less the clock. From 3 hours, going back 1 makes 4; going
    /// forward 4 then uses them all up, and the bonus is due.
    /// </summary>
    [Fact]
    public void A_clock_turned_back_lengthens_the_wait_and_one_turned_forward_shortens_it()
    {
        Stored = Now + TimeSpan.FromHours(3).Ticks;
        var panel = Panel();
        _f.Host.Step();
        Assert.Equal("02:59:59", panel.TimeCountDownTxt!.Content);
        _clock.Jump(TimeSpan.FromHours(-1));
        _f.Host.Step();
        Assert.Equal("03:59:59", panel.TimeCountDownTxt.Content);
        _clock.Jump(TimeSpan.FromHours(4));
        _f.Host.Step();
        Assert.Equal(Status.CanGet, NextDayBonusManager.Status);
    }

    /// <summary>
    /// Four sprites for five slots: Show gives up before the fade, so the alpha is still zero a
    /// second later.
    /// </summary>
    [Fact]
    public void A_wrong_number_of_icon_pictures_leaves_the_panel_hidden_and_says_so()
    {
        var panel = Panel(icons: 4);
        _f.Host.RunFrames(60);
        Assert.Contains("次日登录奖励传入Icon图片数量需为5", _log.Errors);
        Assert.Equal(0f, panel.ContainerCanvasGroup!.Alpha);
    }

    /// <summary>
    /// Waking alone does the repair: the unreadable text is reported and replaced by a due time one
    /// day on, as on a first visit.
    /// </summary>
    [Fact]
    public void A_stored_due_time_that_is_no_number_is_logged_and_the_wait_starts_afresh()
    {
        StoredSettings.SetString(NextDayBonusManager.NextBonusTimeTicksKey, "tomorrow");
        var before = Now;
        Panel(show: false);
        Assert.Contains(_log.Errors, e => e.Contains("'tomorrow' is no number"));
        Assert.Equal(before + TimeSpan.TicksPerDay, Stored);
    }

    /// <summary>
    /// Of three assignments the middle one repeats the value, so two changes are told, and only the
    /// step to CanGet tells that the bonus is due.
    /// </summary>
    [Fact]
    public void The_status_tells_its_listeners_only_of_changes_and_when_the_bonus_becomes_due()
    {
        var changes = 0;
        var due = 0;
        NextDayBonusManager.OnCanGetBonusChanged = () => changes++;
        NextDayBonusManager.OnCanGetBonus = () => due++;
        NextDayBonusManager.Status = Status.CanNotGet;
        NextDayBonusManager.Status = Status.CanNotGet;
        NextDayBonusManager.Status = Status.CanGet;
        Assert.Equal((2, 1), (changes, due));
        Assert.Equal("", NextDayBonusManager.NextBonusRemainFormatTime); // -1: not started
        // The status set by hand does not last: with no wait stored, it is back at NotReady.
        Assert.Equal(Status.NotReady, NextDayBonusManager.Status);
    }
}
