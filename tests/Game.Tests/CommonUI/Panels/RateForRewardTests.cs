/*
 * Checks the offer that rewards the player for a visit to the store page: OnRate stores the time
 * of the tap, and a return to the game more than five seconds after it raises OnFinishRate once.
 * Time comes from a manual clock placed in WallClock, so Away can simulate an absence of any
 * length in two frames. Offer builds a small panel by hand around a given platform answer, while
 * the packaged tests load the real template. The platform answer and stored flags must be set
 * before the offer starts, since they decide whether it stays.
 */
using System.Globalization;
using System.Numerics;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Game.Tests.CommonUI.Panels;

public class RateForRewardTests : IDisposable
{
    /// <summary>
    /// Time stands still until a test adds to Now, and the UTC zone keeps local times independent
    /// of the machine that runs the tests.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 12, 27, 10, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    private readonly StockPanelFixture _f = new();
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Captured at construction because one test switches the current culture; Dispose puts this
    /// one back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private int _rewards;

    /// <summary>
    /// Field initialisers run before this body, so the fixture exists by now, and no offer has yet
    /// read the time.
    /// </summary>
    public RateForRewardTests() => WallClock.Provider = _clock;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _f.Dispose();
    }

    /// <summary>
    /// Returns the offer after 30 frames, enough for it to reach full scale. With an answer that
    /// declines the offer, the returned component's object is already gone, so callers check Exists
    /// first.
    /// </summary>
    private FiveStarRateScript Offer(string answer = """{"ifButtShow":true,"buttCloseCountdown":2}""")
    {
        _f.Platform.Settings.RateForReward = answer;
        var o = PanelFixtureRect("5StarRate", new Vector2(600, 300));
        var close = PanelFixtureRect("Close", new Vector2(120, 120), o.Transform);
        // Kept inactive while it is assembled, so that the offer starts only once its close
        // button, url and listener are in place.
        o.SetActive(false);
        var offer = o.AddComponent<FiveStarRateScript>();
        offer.closeBtn = close.AddComponent<RawImage>();
        offer.url = "https://store.example/tintaloo";
        offer.OnFinishRate.AddListener(() => _rewards++);
        o.SetActive(true);
        _f.Host.RunFrames(30);
        return offer;
    }

    private SceneObject PanelFixtureRect(string name, Vector2 size, Transform? parent = null)
    {
        var o = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent ?? _f.Ui.Root, false);
        rt.SizeDelta = size;
        // Only the root gets its graphic here; the close object receives a RawImage in Offer.
        if (parent == null) o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// The clock moves between the two notices, and the step after each lets the host deal with it
    /// before the next change.
    /// </summary>
    private void Away(double seconds)
    {
        _f.Platform.SendNotice("ApplicationDidEnterBackground");
        _f.Host.Step();
        _clock.Now += TimeSpan.FromSeconds(seconds);
        _f.Platform.SendNotice("ApplicationWillEnterForeground");
        _f.Host.Step();
    }

    [Fact]
    public void Only_a_visit_of_more_than_five_seconds_is_rewarded_and_only_once()
    {
        var offer = Offer();
        offer.OnRate();
        Assert.Contains("1:https://store.example/tintaloo", _f.Sent);
        // Exactly 5 s earns nothing, as the limit is exclusive. The next trip makes it 5.5 s since
        // the tap, which does.
        Away(5);
        Assert.Equal(0, _rewards);
        // A later trip still counts: the time is from the tap.
        Away(0.5);
        Assert.Equal(1, _rewards);
        Assert.Equal(1, StoredSettings.GetInt(FiveStarRateScript.ReviewedKey));
        // The offer still exists and hears this return too, so the single reward does not depend
        // on the panel being gone.
        Away(30);
        Assert.Equal(1, _rewards);
        Assert.True(offer.SceneObject.Exists());
    }

    [Fact]
    public void On_the_desktop_the_store_visit_is_the_window_losing_and_regaining_the_focus()
    {
        var offer = Offer();
        // Focus lost and regained with no page opened is no visit.
        _f.Host.NotifyFocus(false);
        _f.Host.Step();
        _f.Host.NotifyFocus(true);
        _f.Host.Step();
        Assert.DoesNotContain("ApplicationDidEnterBackground", _f.Platform.Delivered);

        offer.OnRate();
        _f.Host.NotifyFocus(false);
        _f.Host.Step();
        _clock.Now += TimeSpan.FromSeconds(8);
        _f.Host.NotifyFocus(true);
        _f.Host.Step();
        Assert.Equal(new[] { "ApplicationDidEnterBackground", "ApplicationWillEnterForeground" }, _f.Platform.Delivered);
        Assert.Equal(1, _rewards);

        // Minimised during a trip outside, the game hears of one stay in the background, not two.
        Tintaloo.Runtime.Bridge.ZVNative.Instance.OpenURL("https://store.example/other", false);
        // Focus and pause both signal the same absence here, and their order on the way back
        // mirrors the way out. Only one pair of notices may result.
        _f.Host.NotifyFocus(false);
        _f.Host.NotifyPause(true);
        _f.Host.Step();
        _f.Host.NotifyPause(false);
        _f.Host.NotifyFocus(true);
        _f.Host.Step();
        // Skips the pair delivered by the first visit.
        Assert.Equal(new[] { "ApplicationDidEnterBackground", "ApplicationWillEnterForeground" }, _f.Platform.Delivered.Skip(2));
    }

    [Fact]
    public void The_tap_time_is_stored_in_the_invariant_culture_and_reads_back_under_another()
    {
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        var offer = Offer();
        offer.OnRate();
        var stored = StoredSettings.GetString(FiveStarRateScript.RewardTimeKey);
        // The clock's day is 27, which cannot pass for a month, so text written day first would
        // fail to parse here instead of silently swapping day and month.
        Assert.Equal(_clock.Now, DateTimeOffset.Parse(stored, CultureInfo.InvariantCulture));
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        Away(6);
        Assert.Equal(1, _rewards);
    }

    [Fact]
    public void Without_a_tap_or_while_offline_nothing_is_stored_or_rewarded()
    {
        var offer = Offer();
        Away(60);
        Assert.Equal(0, _rewards);
        _f.Platform.Behaviour.Reachability = InternetReachability.NotReachable;
        // Gives the host a frame with the new reachability before the tap relies on it.
        _f.Host.Step();
        offer.OnRate();
        Assert.Equal(new[] { I18N.Get("CHECK_NETWORK") }, _f.MessageBoxes);
        Assert.Equal("", StoredSettings.GetString(FiveStarRateScript.RewardTimeKey));
        // A stored value that does not parse must count as no tap: the return raises no reward and
        // no exception.
        StoredSettings.SetString(FiveStarRateScript.RewardTimeKey, "not a time");
        Away(60);
        Assert.Equal(0, _rewards);
    }

    /// <summary>
    /// An explicit refusal, text that is not JSON and an empty answer all end alike, with the
    /// offer's object destroyed.
    /// </summary>
    [Theory]
    [InlineData("""{"ifButtShow":false,"buttCloseCountdown":0}""")]
    [InlineData("not json")]
    [InlineData("")]
    public void The_offer_removes_itself_when_the_platform_does_not_want_it(string answer)
    {
        var offer = Offer(answer);
        Assert.False(offer.SceneObject.Exists());
    }

    [Fact]
    public void The_close_button_appears_after_the_countdown_and_closes_the_offer()
    {
        var offer = Offer();
        Assert.Equal(Vector3.One, offer.Transform.LocalScale);
        // The button exists from the start and is hidden by a zero scale, not by being inactive.
        Assert.Equal(Vector3.Zero, offer.closeBtn!.Transform.LocalScale);
        // At 60 frames a second the 2 s countdown takes 120 frames; the other 40 let the button
        // grow to full size.
        _f.Host.RunFrames(60 * 2 + 40);
        Assert.Equal(Vector3.One, offer.closeBtn.Transform.LocalScale);
        _f.Tap(offer.closeBtn.SceneObject, 30);
        Assert.False(offer.SceneObject.Exists());
    }

    [Fact]
    public void The_packaged_offer_grows_in_and_shows_its_close_button_after_the_platform_countdown()
    {
        _f.Platform.Settings.RateForReward = """{"ifButtShow":true,"buttCloseCountdown":1}""";
        var offer = Resources.Load<Template>("Prefabs/5StarRate")!.Instantiate(_f.Ui.Root)!.GetComponent<FiveStarRateScript>()!;
        _f.Host.RunFrames(30);
        Assert.Equal(Vector3.One, offer.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, offer.closeBtn!.Transform.LocalScale);
        _f.Host.RunFrames(100);
        Assert.Equal(Vector3.One, offer.closeBtn.Transform.LocalScale);
        Assert.Equal(I18N.Get("RATE_US"), offer.SceneObject.GetComponentInChildren<Text>()!.Content);
    }

    [Fact]
    public void The_packaged_close_takes_a_tap_a_fingertip_beside_its_small_icon()
    {
        _f.Platform.Settings.RateForReward = """{"ifButtShow":true,"buttCloseCountdown":0}""";
        var offer = Resources.Load<Template>("Prefabs/5StarRate")!.Instantiate(_f.Ui.Root)!.GetComponent<FiveStarRateScript>()!;
        _f.Host.RunFrames(60);
        var icon = ((RectTransform)offer.closeBtn!.Transform).WorldRect;
        // A child's finger lands up to 80 design units from the middle of what it aims at (160 x 160 at the least).
        var designUnit = _f.Ui.Canvas.ScaleFactor;
        // Converts design units to screen units: at a scale factor of 0.5 the offset is 39. At 78
        // units the tap stays just inside the 80-unit reach, though it may fall outside the drawn
        // icon.
        _f.Ui.Tap(icon.Center + new Vector2(0, -78 * designUnit));
        _f.Host.RunFrames(20);
        Assert.False(offer.SceneObject.Exists(), $"a tap 78 units below the middle of the {icon.Width / designUnit}-unit close icon missed it");
    }

    [Fact]
    public void After_the_reward_the_offer_never_shows_again()
    {
        // The same flag that a paid reward sets, written before the offer starts so that its
        // opening check finds it.
        StoredSettings.SetInt(FiveStarRateScript.ReviewedKey, 1);
        var offer = Offer();
        Assert.False(offer.SceneObject.Exists());
    }
}
