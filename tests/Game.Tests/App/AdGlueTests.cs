/*
 * Ad events are sent in as raw platform messages or by playing a simulated video, and the tests
 * compare what AdsManager hands to its trackAds hook. The constructor puts a recorder in that
 * static hook and then initializes AdsManager, so each test starts with both in place. The source
 * in a report comes from the static BQSource fields, which a test sets before the event arrives.
 * Readiness polling and page changes are checked through the list of calls the bridge fixture has
 * sent.
 */
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Platform;
using Tintaloo.Game.Tests.Runtime.Bridge;
using ZORVA.Brightquill;

namespace Tintaloo.Game.Tests.App;

/// <summary>What the ad glue reports to analytics for each ad event the platform side sends, and what it polls.</summary>
public class AdGlueTests : IDisposable
{
    private readonly BridgeFixture _f = new();
    private readonly List<string> _tracked = new();

    public AdGlueTests()
    {
        // Each report is flattened to "name action source reason", with the enum sources showing
        // up as numbers, so a whole run can be compared as a list of strings.
        AdsManager.trackAds = (name, action, source, reason) => _tracked.Add($"{name} {action} {source} {reason}");
        AdsManager.Initialize();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A message has three fields split by "#$#": a leading 0, the value, and the action number
    /// last.
    /// </summary>
    private void Receive(int action, string value = "") => _f.Receive($"0#$#{value}#$#{action}");

    [Theory]
    [InlineData(VideoEnding.WatchToEnd, "rewardedVideo 2 3 None")]
    [InlineData(VideoEnding.CloseEarly, "rewardedVideo 3 3 UserCancel")]
    public void A_rewarded_video_closed_after_its_reward_is_closed_and_before_any_reward_a_cancel(VideoEnding ending, string closed)
    {
        _f.Platform.Behaviour.VideoEnding = ending;
        BQSource.rewardedVideoSource = ERewardedVideoSource.P002Material;
        _f.Bridge.ShowRewardedVideo("Material:Glitter:001", true);
        // The video needs some frames to come up before the early-close case can close it through
        // Platform.Active.
        _f.Host.RunFrames(3);
        if (ending == VideoEnding.CloseEarly) _f.Platform.Active!.Close();
        // Two reports are expected, the opening and the close; the limit of 600 frames turns a
        // missing close into a failure, not a hang.
        Assert.True(_f.Host.RunUntil(() => _tracked.Count == 2, 600));

        Assert.Equal(new[] { "rewardedVideo 1 3 None", closed }, _tracked);
    }

    [Fact]
    public void An_interstitial_close_is_reported_with_its_source_which_then_goes_back_to_none()
    {
        var closes = 0;
        AdsManager.InterstitialCloseCallBack = () => closes++;
        using var log = new LogCapture();
        BQSource.interstitialSource = EInterstitialSource.LevelToMain;
        Receive(PlatformActions.InterstitialStart);
        Receive(PlatformActions.InterstitialClose);
        // The second start sets no new source, so it shows what the close before it left behind.
        Receive(PlatformActions.InterstitialStart);

        // Start and close both carry 4 for LevelToMain, and the next start carries 0. The source
        // is therefore cleared only after the close has been reported.
        Assert.Equal(new[] { "interstitial 1 4 None", "interstitial 2 4 None", "interstitial 1 0 None" }, _tracked);
        Assert.Equal(EInterstitialSource.None, BQSource.interstitialSource);
        Assert.Equal(1, closes);
        Assert.Contains("[Tintaloo] Interstitial CD start counting", log.Of(LogType.Log));
    }

    [Theory]
    [InlineData(1, "banner 4 1 None")]
    [InlineData(2, "interstitial 4 6 None")]
    [InlineData(3, "rewardedVideo 4 10 None")]
    [InlineData(5, null)]
    public void An_ad_click_is_reported_by_its_kind_and_an_unknown_kind_not_at_all(int kind, string? expected)
    {
        // Both sources are set in each case, so a click that picked up the source of the wrong ad
        // kind would show a wrong number: 6 belongs to the interstitial and 10 to the rewarded
        // video.
        BQSource.interstitialSource = EInterstitialSource.ButtonToLevel;
        BQSource.rewardedVideoSource = ERewardedVideoSource.P001Dialogue;
        Receive(PlatformActions.AdClicked, kind.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected == null ? [] : new[] { expected }, _tracked);
    }

    [Fact]
    public void Initialize_runs_once_tells_the_bridge_its_version_and_polls_readiness_only_until_ready()
    {
        // The constructor has already called Initialize, so this is the second call, and the
        // version message must still have been sent just once.
        AdsManager.Initialize();
        Assert.Single(_f.Sent, c => c.StartsWith(PlatformActions.InterfaceVersion + ":", StringComparison.Ordinal));
        Assert.Contains($"{PlatformActions.InterfaceVersion}:2", _f.Sent);

        _f.Platform.Behaviour.RewardedVideoReady = false;
        _f.Host.Step();
        Assert.False(AdsManager.isRewardedVideoReady);
        _f.Platform.Behaviour.RewardedVideoReady = true;
        _f.Host.Step();
        Assert.True(AdsManager.isRewardedVideoReady);

        var asked = _f.Sent.Count(c => c.StartsWith(PlatformActions.IsRewardedVideoReady + ":", StringComparison.Ordinal));
        // Readiness is withdrawn after it has been seen. If polling went on, the flag would drop
        // back to false and the count of questions would grow.
        _f.Platform.Behaviour.RewardedVideoReady = false;
        _f.Host.RunFrames(5);
        // Once it has seen a video ready it asks no more.
        Assert.True(AdsManager.isRewardedVideoReady);
        Assert.Equal(asked, _f.Sent.Count(c => c.StartsWith(PlatformActions.IsRewardedVideoReady + ":", StringComparison.Ordinal)));
    }

    [Fact]
    public void Entering_and_leaving_pages_shows_and_hides_nothing_and_reports_nothing()
    {
        DataPage.instance.WillGotoPage(PageNumber.P002);
        DataPage.instance.EnterPage(PageNumber.P002);
        DataPage.instance.WillGotoPage(PageNumber.P001);
        DataPage.instance.EnterPage(PageNumber.P001);
        _f.Host.Step();

        Assert.Empty(_tracked);
        // Sent calls start with their action number and a colon, so the prefix test matches the
        // action whatever its arguments are.
        Assert.DoesNotContain(_f.Sent, c => c.StartsWith(PlatformActions.ShowBanner + ":", StringComparison.Ordinal)
            || c.StartsWith(PlatformActions.HideBanner + ":", StringComparison.Ordinal));
        Assert.Equal(AdsManager.DefaultBannerUIHeight, AdsManager.bannerUIHeight);
    }
}
