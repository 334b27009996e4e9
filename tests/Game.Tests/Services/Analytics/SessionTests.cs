/*
 * Checks the events the analytics client sends unasked: install events on a first start, then
 * logins, pauses and resumes, and the change of day. Each test drives an AnalyticsRun, whose clock
 * can be jumped and whose host is stepped, and reads what was sent from run.Sent and what reached
 * the server from the request counts and records. The session number and the session's end are
 * kept in StoredSettings, so starts and resumes work from stored values. Settings, stored values
 * and platform data are put in place before Start, because the first events are built there.
 */
using System.Globalization;
using System.Web;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Platform.Services;
using ZORVA.Brightquill;

namespace Tintaloo.Game.Tests.Services.Analytics;

/// <summary>The client's own events: the first run after installation, logins and sessions, local midnight.</summary>
public class SessionTests
{
    private const string SessionIndex = HelperBase<BrightquillHelper>.SessionIndexKey;

    [Fact]
    public void A_first_start_sends_the_install_events_one_frame_apart_and_a_second_start_none_of_them()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tintaloo-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new AnalyticsRun(folder))
            {
                run.Start();
                run.WaitForBatches(4);
                // The stand-in counts a request when it arrives and records it a moment later: wait for both.
                Assert.True(run.Host.StepUntil(() => run.Services.Analytics.Install.RequestCount == 1 && run.Services.Records.Installs().Count == 1));

                Assert.Equal(["$damnit", "$install", "deviceinfo", "$login"], run.SentActions());
                var install = run.Logs.Single(l => l.Text.StartsWith("Domestic Install Request URL : ", StringComparison.Ordinal));
                // With "$install" in frame F, "deviceinfo" goes in F + 1 and the install request
                // in F + 2.
                Assert.Equal(run.Sent[1].Frame + 1, run.Sent[2].Frame);
                Assert.Equal(run.Sent[2].Frame + 1, install.Frame);
                Assert.True(run.Sent[0].Frame < run.Sent[1].Frame);
                // This stored mark outlives the run, and the second start below, on the same
                // folder, sends none of the install events.
                Assert.Equal(1, StoredSettings.GetInt(HelperBase<BrightquillHelper>.InstallKey));
                Assert.All(run.Services.Records.Batches(), b => Assert.True(b.SignValid));
                Assert.True(Assert.Single(run.Services.Records.Installs()).SignValid);

                var e = run.Sent[1].Json;
                Assert.Equal("desktop", e.GetProperty("v1").GetString());
                Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, e.GetProperty("v2").GetString());
                Assert.Equal("0", e.GetProperty("v3").GetString());
                Assert.Equal("Coordinated Universal Time", e.GetProperty("v4").GetString());
                // The device block is left out here because "deviceinfo" carries that data. With
                // trackDeviceInfo off it moves into this event as "$props", which another test
                // covers.
                Assert.False(e.TryGetProperty("$props", out _));
                Assert.Equal(8, run.Sent[2].Json.EnumerateObject().Count(p => p.Name.StartsWith('v')));
                // Start and length of a run of texture formats: three formats from 0 on.
                // TextureFormatRuns writes this form.
                Assert.Equal("0-3", run.Sent[2].Json.GetProperty("v7").GetString());
            }
            using (var again = new AnalyticsRun(folder))
            {
                again.Start();
                again.WaitForBatches(2);
                // The condition is never met, so this steps until the 0.3 limit runs out, giving a
                // stray install event the chance to appear. The result is ignored for that reason.
                again.Host.StepUntil(() => false, 0.3);
                Assert.Equal(["$damnit", "$login"], again.SentActions());
                Assert.Equal(0, again.Services.Analytics.Install.RequestCount);
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_install_request_escapes_every_value_so_its_sign_holds_and_its_query_reads_back()
    {
        using var run = new AnalyticsRun();
        // Sent raw, the ampersand would cut the value short and the plus would read back as a
        // space.
        DesktopPlatform.Current.Settings.DeviceType = "Pad & Phone+1";
        // Without escaping, network would read back as "GOOGLE_PLAY" and a second country would
        // join the real one, so the check for "CN" below would fail as well.
        DesktopPlatform.Current.Settings.Channel = "GOOGLE_PLAY&country=US";
        run.Start();
        // This text is the start of the success line checked below. The wait needs only the
        // prefix, and the later assertion demands the full line.
        Assert.True(run.Host.StepUntil(() => run.Services.Analytics.Install.RequestCount == 1 && run.LogHas("BQ Get Method")));

        var install = Assert.Single(run.Services.Records.Installs());
        Assert.True(install.SignValid);
        Assert.True(run.LogHas("BQ Get Method succeeds."));
        var query = HttpUtility.ParseQueryString(install.Query);
        Assert.Equal("Pad & Phone+1", query["deviceName"]);
        Assert.Equal("GOOGLE_PLAY&country=US", query["network"]);
        Assert.Equal("CN", query["country"]);
        Assert.Equal("android", query["osName"]);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, query["osVersion"]);
        Assert.Equal(Tintaloo.Runtime.Bridge.ZVNative.Instance.GetDeviceUID(), query["id"]);
        // The request URL is among the logged lines, so this guards against the key being written
        // out with it.
        Assert.DoesNotContain(run.Settings.appKey, string.Join("\n", run.Logs.Select(l => l.Text)));
    }

    [Fact]
    public void With_device_information_left_to_the_install_event_its_block_is_sent_and_deviceinfo_is_not()
    {
        using var run = new AnalyticsRun();
        // Set before Start. Three batches are awaited instead of four, because "deviceinfo" drops
        // out.
        run.Settings.trackDeviceInfo = false;
        run.Start();
        run.WaitForBatches(3);
        Assert.Equal(["$damnit", "$install", "$login"], run.SentActions());
        Assert.Equal("english", run.Sent[1].Json.GetProperty("$props").GetProperty("$language").GetString());
        Assert.True(run.Host.StepUntil(() => run.Services.Analytics.Install.RequestCount == 1));
    }

    [Fact]
    public void A_pause_sends_the_session_and_a_resume_keeps_its_number_within_a_minute_and_grows_it_after()
    {
        using var run = new AnalyticsRun();
        run.Start();
        run.WaitForBatches(4);
        Assert.Equal(1, StoredSettings.GetInt(SessionIndex));
        run.Helper.Track("pending");
        // Taken while "pending" still waits in its batch, so its request is counted among the
        // three awaited further down.
        var batches = run.Track.RequestCount;

        // Makes the session exactly 904,000,000 ticks long, which is 90.4 seconds at ten million
        // ticks a second. Time already played is subtracted: after 2 seconds the jump is 88.4.
        run.Clock.Jump(TimeSpan.FromTicks(904_000_000) - (WallClock.Now - run.Helper.sessionStartTime));
        var pausedAt = WallClock.Now;
        run.Host.NotifyPause(true);

        Assert.Equal(["pending", "background", "$session"], run.SentActions().TakeLast(3));
        Assert.True(run.Helper.isSending, "the pending batch is posted at once");
        // The same length is sent in two forms: "background" gives it with its fraction, 90.4, and
        // "$session" in whole seconds, 90, followed by the session number.
        Assert.Equal("90.4", run.Sent[^2].Json.GetProperty("v1").GetString());
        Assert.Equal(["90", "1"], new[] { "v1", "v2" }.Select(k => run.Sent[^1].Json.GetProperty(k).GetString()));
        // The end is stored as Unix seconds in text. The next login measures the time away from
        // it.
        Assert.Equal(pausedAt.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), StoredSettings.GetString(HelperBase<BrightquillHelper>.SessionOverKey));
        run.WaitForBatches(batches + 3);

        // Thirty seconds away is under a minute: the resume still sends "$login", but the number
        // stays 1.
        run.Clock.Jump(TimeSpan.FromSeconds(30));
        run.Host.NotifyPause(false);
        Assert.Equal("$login", run.SentActions()[^1]);
        Assert.Equal(1, StoredSettings.GetInt(SessionIndex));

        run.Host.NotifyPause(true);
        // Two minutes away is over the limit, so this resume raises the number to 2.
        run.Clock.Jump(TimeSpan.FromMinutes(2));
        run.Host.NotifyPause(false);
        Assert.Equal("$login", run.SentActions()[^1]);
        Assert.Equal(2, StoredSettings.GetInt(SessionIndex));
        // Then: "$login", "background" (the session of no whole second sends no "$session") and "$login".
        run.WaitForBatches(batches + 6);
        Assert.Equal(["$login", "background", "$login"], run.SentActions().TakeLast(3));
        Assert.All(run.Services.Records.Batches(), b => Assert.True(b.SignValid));
    }

    [Fact]
    public void A_stored_session_end_that_is_not_a_number_counts_the_next_login_as_a_new_session()
    {
        using var run = new AnalyticsRun();
        using var log = new LogCapture();
        // Both values must be stored before Start, whose login reads them. The unreadable end is
        // reported as an error and treated as a new session, so 4 becomes 5.
        StoredSettings.SetInt(SessionIndex, 4);
        StoredSettings.SetString(HelperBase<BrightquillHelper>.SessionOverKey, "12,5");
        run.Start();
        Assert.Equal(5, StoredSettings.GetInt(SessionIndex));
        Assert.Contains(log.Errors, e => e.Contains("SessionOver"));
    }

    [Fact]
    public void Two_resumes_within_two_seconds_at_the_start_count_once_and_later_quick_ones_each_log_in()
    {
        using var run = new AnalyticsRun();
        run.Start();
        run.Host.RunFrames(30);
        run.Host.NotifyPause(true);
        run.Host.NotifyPause(false);
        // The one login is the one from Start; the resume so soon after it adds none.
        Assert.Equal(1, run.SentActions().Count(a => a == "$login"));

        run.Host.RunFrames(30);
        run.Host.NotifyPause(true);
        run.Host.NotifyPause(false);
        run.Host.NotifyPause(true);
        run.Host.NotifyPause(false);
        // One login from Start and one for each of the two later resumes make three, though no
        // frame passes between those two.
        Assert.Equal(3, run.SentActions().Count(a => a == "$login"));
    }

    [Fact]
    public void Play_across_local_midnight_ends_the_session_at_23_59_59_and_starts_a_new_one_at_midnight()
    {
        var zone = SteppedClock.MakeZone(-3, -30, "Newfoundland Standard Time");
        // 23:59:56 at three and a half hours behind UTC is 03:29:56 UTC on the next day. A check
        // made on the UTC date would see no change during this test.
        var localLate = new DateTimeOffset(2026, 3, 14, 23, 59, 56, TimeSpan.FromHours(-3.5));
        using var run = new AnalyticsRun(startUtc: localLate.ToUniversalTime(), zone: zone);
        run.Start();
        Assert.Equal(1, StoredSettings.GetInt(SessionIndex));
        var start = run.Sent.Count;

        // Thirty frames of 0.2 seconds carry local time from 23:59:56 to 00:00:02.
        run.Host.RunFrames(30, 0.2f);   // six seconds of play

        var day = run.Sent.Skip(start).ToList();
        Assert.Equal(["background", "$session", "$login"], day.Select(s => s.Action));
        // Frames fall between whole seconds, so the fraction is cut off before comparing.
        Assert.Equal(new TimeSpan(23, 59, 59), TimeSpan.FromSeconds(Math.Floor(day[0].At.TimeOfDay.TotalSeconds)));
        Assert.Equal(TimeSpan.Zero, TimeSpan.FromSeconds(Math.Floor(day[2].At.TimeOfDay.TotalSeconds)));
        // The session that ends still reports number 1; the stored number becomes 2 with the login
        // after it.
        Assert.Equal("1", day[1].Json.GetProperty("v2").GetString());
        Assert.Equal(2, StoredSettings.GetInt(SessionIndex));
        Assert.Equal(day[2].At, run.Helper.sessionStartTime);

        // Four batches from the start and three from midnight make seven. Arrival and recording
        // are both awaited, as the records are read next.
        run.Host.StepUntil(() => run.Track.RequestCount >= 7 && run.Services.Records.Batches().Count >= 7);
        Assert.Contains(run.Services.Records.Batches(), b => b.Body.Contains("\"$timezone\": \"GMT-03:30\""));
        Assert.Equal("Newfoundland Standard Time", run.Sent[1].Json.GetProperty("v4").GetString());
    }

    [Fact]
    public void A_tick_that_skips_the_last_second_of_the_day_still_ends_and_starts_the_session_once()
    {
        var localLate = new DateTimeOffset(2026, 3, 14, 23, 59, 58, 500, TimeSpan.Zero);
        using var run = new AnalyticsRun(startUtc: localLate);
        run.Start();
        var start = run.Sent.Count;

        // From 23:59:58.5 the clock lands on 00:00:01.5, so no frame ever sees 23:59:59 and the
        // end must be found from the change of date.
        run.Clock.Jump(TimeSpan.FromSeconds(3));   // a long hitch over 23:59:59 and midnight
        // Three more seconds of play show that the events are not repeated after the jump.
        run.Host.RunFrames(12, 0.25f);

        Assert.Equal(["background", "$session", "$login"], run.Sent.Skip(start).Select(s => s.Action));
    }

    /// <summary>
    /// Each run is written as its start and its length, not its end, both in hexadecimal; a format
    /// standing alone has no length. So 10 and 11 give "A-2", and 30 to 47, eighteen formats, give
    /// "1E-12". An empty list gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5, 7, 10, 11 }, "1-5|7|A-2")]
    [InlineData(new[] { 0, 1, 2 }, "0-3")]
    [InlineData(new[] { 30, 31, 32, 33, 34, 35, 36, 37, 38, 39, 40, 41, 42, 43, 44, 45, 46, 47 }, "1E-12")]
    [InlineData(new int[0], "")]
    public void Supported_texture_formats_are_written_as_runs_in_hexadecimal(int[] formats, string expected) =>
        Assert.Equal(expected, HelperBase<BrightquillHelper>.TextureFormatRuns(formats));

    [Fact]
    public void The_stopwatches_count_play_less_the_time_away()
    {
        using var run = new AnalyticsRun();
        run.Helper.TimeStart();
        run.Clock.Jump(TimeSpan.FromSeconds(100));
        run.Helper.backTime.StartRecord();
        run.Clock.Jump(TimeSpan.FromSeconds(40));
        run.Helper.backTime.RecordTime();
        // 140 seconds pass on the clock, and the 40 recorded by backTime are taken off, leaving
        // 100. Three decimals are compared.
        Assert.Equal(100, run.Helper.TimeEnd(), 3);
        // 01:00 at one hour ahead of UTC is midnight UTC, so the offset has to be applied before
        // counting seconds.
        Assert.Equal(1741478400L, run.Helper.ConvertToUnixTimestamp(new DateTimeOffset(2025, 3, 9, 1, 0, 0, TimeSpan.FromHours(1))));
        Assert.Equal(new DateTime(2025, 3, 9, 0, 0, 0, DateTimeKind.Utc), run.Helper.ConvertFromUnixTimestamp(1741478400));
        // The two times are one second apart, yet the answer is true: the calendar date decides,
        // not the time elapsed.
        Assert.True(run.Helper.CheckDateChange(new DateTime(2025, 3, 9, 23, 59, 59), new DateTime(2025, 3, 10)));
    }
}
