/*
 * Checks the promotion client's queue of ad reports. ReportAd turns each call into one JSON
 * string, a work-loop pass sends up to five of them, and what remains is saved in the stored
 * settings as one string joined by "+++". Queue adds numbered reports and Stored splits the saved
 * string, so a test can compare the static in-memory queue with its saved copy. Tests that need
 * the reports to stay queued go offline before the client's first pass.
 */
using System.Text.Json;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Tests.Services.Promote;

public class ReportQueueTests : IDisposable
{
    private readonly PromoteFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The number goes into the promoted game's name, which is how tests check order. Pass from to
    /// continue the numbering after an earlier call.
    /// </summary>
    private static void Queue(PromoteManager manager, int count, int from = 0)
    {
        for (var i = from; i < from + count; i++)
            manager.ReportAd("game-" + i, "show", "pic-" + i, "inner", "inter", "inner", "", "", "", "pic-" + i);
    }

    /// <summary>
    /// Dropping empty entries makes an empty setting count as zero reports; a plain Split would
    /// return one empty string.
    /// </summary>
    private static string[] Stored() =>
        StoredSettings.GetString(PromoteManager.MORE_GAME_REPORT_EVENT).Split("+++", StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_report_is_compact_json_of_every_field_in_order_with_local_time_and_whole_hour_zone()
    {
        Network.Override = NetworkReachability.NotReachable;
        var manager = _f.Start();
        manager.ReportAd("com.other.game", "click", "p1", "inner", "inter", "inner", "", "v-name", "v-id", "p-name");

        // QueuedReports is static and belongs to no single client, so Single also shows that
        // nothing was left over in it.
        var json = Assert.Single(PromoteManager.QueuedReports);
        using var doc = JsonDocument.Parse(json);
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "udid", "appId", "promoteAppId", "deviceType", "channel", "version", "actionType", "adSource", "adShowType",
            "entranceSource", "pictureId", "videoName", "videoId", "pictureName", "adLocation", "localTime", "localTimeZone" }, names);
        var r = doc.RootElement;
        Assert.Equal(ZVNative.Instance.GetAppBundleID(), r.GetProperty("appId").GetString());
        Assert.Equal(ZVNative.Instance.GetDeviceUID(), r.GetProperty("udid").GetString());
        Assert.Equal("IOS", r.GetProperty("deviceType").GetString());
        Assert.Equal("GOOGLE_PLAY", r.GetProperty("channel").GetString());
        Assert.Equal(("click", "p1", "v-name", "v-id", "p-name"), (r.GetProperty("actionType").GetString(), r.GetProperty("pictureId").GetString(),
            r.GetProperty("videoName").GetString(), r.GetProperty("videoId").GetString(), r.GetProperty("pictureName").GetString()));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", r.GetProperty("localTime").GetString());
        Assert.Equal(PromoteManager.TimeZoneText(TimeZoneInfo.Local.GetUtcOffset(DateTime.Now)), r.GetProperty("localTimeZone").GetString());
        Assert.DoesNotContain("\n", json);
    }

    /// <summary>
    /// Minutes are dropped toward zero, not rounded down: -9:30 gives "-09:00", not "-10:00". Zero
    /// takes a plus sign.
    /// </summary>
    [Theory]
    [InlineData(8, 0, "+08:00")]
    [InlineData(-3, 0, "-03:00")]
    [InlineData(5, 30, "+05:00")]
    [InlineData(-9, -30, "-09:00")]
    [InlineData(0, 0, "+00:00")]
    [InlineData(12, 45, "+12:00")]
    public void The_zone_keeps_whole_hours_only(int hours, int minutes, string expected) =>
        Assert.Equal(expected, PromoteManager.TimeZoneText(new TimeSpan(hours, minutes, 0)));

    [Fact]
    public void Each_pass_sends_five_signed_reports_one_after_another_and_stores_what_is_left()
    {
        var manager = _f.Start();
        // Start has already run the first pass with nothing queued, so these seven wait for the
        // pass at about ten seconds. That pass sends game-0 to game-4 and the following one sends
        // the last two.
        Queue(manager, 7);

        _f.RunGameSeconds(10.5f);
        // The stand-in counts a report when it arrives and records it a moment later: wait for both.
        _f.Until(() => _f.Services.Reports.Report.RequestCount == 5 && _f.Services.Records.Reports().Count >= 5 && Stored().Length == 2, "the first pass's five");
        // The extra frames give a wrongly sent sixth report time to arrive before the count is
        // checked.
        _f.Settle();
        var reports = _f.Services.Records.Reports();
        Assert.Equal(5, reports.Count);
        Assert.All(reports, r => Assert.True(r.SignValid));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "game-" + i),
            reports.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("promoteAppId").GetString()));
        Assert.Equal(new[] { "game-5", "game-6" }, Stored().Select(s => JsonDocument.Parse(s).RootElement.GetProperty("promoteAppId").GetString()));
        var first = _f.Services.Reports.Report.Requests[0];
        // The signature is recomputed over the body exactly as received, so it must cover the same
        // text that was sent.
        Assert.Equal(Requests.GetSignValue(ZVNative.Instance.GetAppBundleID(), first.Text), first.Header("sign"));
        Assert.Equal("application/json;charset=utf-8", first.ContentType);

        _f.RunGameSeconds(10.5f);
        _f.Until(() => _f.Services.Reports.Report.RequestCount == 7 && Stored().Length == 0, "the second pass's two");
    }

    [Fact]
    public void Offline_reports_stay_queued_and_are_stored_and_a_pause_stores_them_too()
    {
        Network.Override = NetworkReachability.NotReachable;
        var manager = _f.Start();
        Queue(manager, 3);
        _f.RunGameSeconds(10.5f);
        // Being offline does not use up reports: the pass saves all three and also keeps them in
        // memory.
        Assert.Equal(3, Stored().Length);
        Assert.Equal(3, PromoteManager.QueuedReports.Count);

        Queue(manager, 1, from: 3);
        // The fourth report was queued after the last pass, so the pause is what takes the saved
        // count from 3 to 4.
        _f.Host.NotifyPause(true);
        Assert.Equal(4, Stored().Length);
        Assert.Equal(0, _f.Services.Reports.Report.RequestCount);
    }

    [Fact]
    public void The_stored_queue_is_loaded_at_start_in_order_without_empty_entries()
    {
        // Written before Start because the queue is loaded when the client starts. The text splits
        // into four parts, two of them empty, and only the two objects are kept.
        StoredSettings.SetString(PromoteManager.MORE_GAME_REPORT_EVENT, "{\"a\":1}++++++{\"b\":2}+++");
        Network.Override = NetworkReachability.NotReachable;
        _f.Start();
        Assert.Equal(new[] { "{\"a\":1}", "{\"b\":2}" }, PromoteManager.QueuedReports);
    }

    [Fact]
    public void With_2000_queued_a_new_report_pushes_out_the_oldest()
    {
        Network.Override = NetworkReachability.NotReachable;
        var manager = _f.Start();
        // This queues 2001 reports, game-0 to game-2000, so one must go and game-1 becomes the
        // first. The quotes in the check below keep "game-1" from matching game-10 or game-1000.
        Queue(manager, PromoteManager.SaveMaxNum + 1);
        Assert.Equal(PromoteManager.SaveMaxNum, PromoteManager.QueuedReports.Count);
        Assert.Contains("\"game-1\"", PromoteManager.QueuedReports.First());
        Assert.Contains("\"game-2000\"", PromoteManager.QueuedReports.Last());
    }

    [Fact]
    public void A_report_the_service_refuses_is_logged_and_lost()
    {
        var manager = _f.Start();
        _f.Services.Reports.Report.Reply = Tintaloo.Platform.Services.StandInReply.ServerError;
        Queue(manager, 1);
        using var log = new LogCapture();
        _f.RunGameSeconds(10.5f);
        _f.Until(() => log.Errors.Any(e => e.Contains(Report.Path) && e.Contains("< 500")), "the logged failure");
        // Unlike a report held back offline, one that was sent and answered with a server error is
        // not queued again, in memory or in the settings.
        Assert.Empty(PromoteManager.QueuedReports);
        Assert.Empty(Stored());
    }

    [Fact]
    public void Destroying_the_client_stores_the_queue_and_empties_it_in_memory()
    {
        Network.Override = NetworkReachability.NotReachable;
        var manager = _f.Start();
        Queue(manager, 2);
        manager.DestroySelf();
        // The checks come after one more frame, so they do not require DestroySelf to have stored
        // the queue before it returned.
        _f.Host.Step();
        Assert.Equal(2, Stored().Length);
        Assert.Empty(PromoteManager.QueuedReports);
    }

    [Fact]
    public void Reports_queued_when_the_game_quits_are_back_in_the_queue_in_the_next_run()
    {
        // Both hosts must share one writable folder for the settings to carry over, so the test
        // makes its own and deletes it at the end.
        var folder = Path.Combine(Path.GetTempPath(), "tintaloo-test-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions { WritableFolder = folder, PackagedFolder = Path.Combine(AppContext.BaseDirectory, "packaged"), SystemLanguage = "English" };
        // The fixture's host is closed before another one starts. xUnit calls Dispose again after
        // the test, so a second call must do no harm.
        _f.Dispose();
        using (var first = new HeadlessHost(options))
        {
            Network.Override = NetworkReachability.NotReachable;
            var manager = PromoteManager.Instance!;
            first.Step();
            // Nothing here saves the queue by hand; leaving the using block disposes the host,
            // which stands for quitting the game.
            Queue(manager, 2);
        }
        using var next = new HeadlessHost(options);
        // Set again for the new host before its first step, so that the loaded reports are not
        // sent before they are counted.
        Network.Override = NetworkReachability.NotReachable;
        Assert.NotNull(PromoteManager.Instance);
        next.Step();
        Assert.Equal(2, PromoteManager.QueuedReports.Count);
        // The using declaration would dispose the host only at the end of the method, after the
        // folder is deleted, so it is closed here first.
        next.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
