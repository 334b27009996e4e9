/*
 * Runs the timer manager through simulated frames of fixed length, so each remaining time can be
 * worked out by hand. A restart is imitated by disposing the host and building another on the same
 * writable folder; the manager must then be fetched again and its callbacks reattached, which
 * Watched does. The callbacks write "frame kind name" lines into one shared list, from which the
 * tests read how often and in which frame something happened. Other tests write the stored text
 * directly to check its format and how unreadable content is handled.
 */
using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>Persisted countdowns: counted down by frame time, expiring once, stored on focus loss and quit, read back at start.</summary>
public class OnlineTimerTests : IDisposable
{
    /// <summary>
    /// One folder per test instance, kept across Restart so that the next run finds what the last
    /// one stored.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tintaloo-test-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;
    private readonly List<string> _events = new();

    public OnlineTimerTests() => _host = NewRun();

    public void Dispose()
    {
        // The host goes first because quitting still writes the settings into this folder. A
        // failed delete is ignored so that cleanup cannot fail a test.
        _host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private HeadlessHost NewRun()
    {
        var temp = HeadlessHost.TempOptions();
        return new HeadlessHost(new HostOptions
        {
            WritableFolder = _folder,
            PackagedFolder = temp.PackagedFolder,
            SystemLanguage = temp.SystemLanguage,
            DeviceId = temp.DeviceId,
        });
    }

    /// <summary>The game quits and starts again on the same stored settings.</summary>
    private OnlineTimerManager Restart()
    {
        // The old run must end before the new one is built: its quit stores the timers that the
        // new one reads.
        _host.Dispose();
        _host = NewRun();
        return Watched();
    }

    private OnlineTimerManager Watched()
    {
        var timers = OnlineTimerManager.instance;
        // Names used with these callbacks should hold no space if a test splits the lines on
        // spaces.
        timers.onTimerUpdated = name => _events.Add($"{Time.FrameCount} update {name}");
        timers.onTimerExpired = name => _events.Add($"{Time.FrameCount} expired {name}");
        return timers;
    }

    [Fact]
    public void A_one_second_timer_expires_once_in_the_frame_that_reaches_a_second_and_is_not_updated_after()
    {
        var timers = Watched();
        timers.AddTimer("OnlineRewards", 1);
        _host.RunFrames(10, 0.25f);

        var frames = _events.Select(e => e.Split(' ')).ToList();
        // Four frames of 0.25 s use up the one second, so the fourth brings both the last update
        // and, after it, the expiry. The other six frames raise nothing but still lower the
        // duration: 1 - 2.5 = -1.5.
        Assert.Equal(4, frames.Count(e => e[1] == "update"));
        var expiry = Assert.Single(frames, e => e[1] == "expired");
        var lastUpdate = frames.Last(e => e[1] == "update");
        Assert.Equal(expiry[0], lastUpdate[0]);
        Assert.Equal("expired", frames[^1][1]);
        Assert.True(timers.GetTimer("OnlineRewards").isExpired);
        Assert.Equal(-1.5, timers.GetTimer("OnlineRewards").duration, 3);

        // Reading the remaining time of an expired timer gives 0 and also resets its duration to
        // 0. That is why one more frame leaves -0.25 and not -1.75, without a second expiry.
        Assert.Equal(0, timers.GetRemainingTime("OnlineRewards"));
        _host.Step(0.25f);
        Assert.Equal(-0.25, timers.GetTimer("OnlineRewards").duration, 3);
        Assert.Single(_events, e => e.EndsWith("expired OnlineRewards", StringComparison.Ordinal));
    }

    [Fact]
    public void Adding_a_timer_under_a_name_in_use_restarts_it_expired_or_not()
    {
        var timers = Watched();
        timers.AddTimer("A", 0.5);
        _host.RunFrames(3, 0.25f);
        Assert.True(timers.GetTimer("A").isExpired);

        timers.AddTimer("A", 2);
        Assert.False(timers.GetTimer("A").isExpired);
        Assert.Equal(2, timers.GetRemainingTime("A"));
        // Eight frames of 0.25 s use up the new two seconds, which adds a second expiry to the one
        // from the first countdown.
        _host.RunFrames(8, 0.25f);
        Assert.Equal(2, _events.Count(e => e.EndsWith("expired A", StringComparison.Ordinal)));
        Assert.Equal(new[] { "A" }, timers.GetTimerNameList());
    }

    [Fact]
    public void A_countdown_survives_a_restart_with_the_time_it_had_left_and_expires_once_and_one_stored_expired_stays_quiet()
    {
        var timers = Watched();
        timers.AddTimer("OnlineRewards", 10);
        timers.AddTimer("Done", 0.1);
        // 16 frames are 4 s, so 6 s are left when the focus loss stores the timers. The four
        // frames after it take another second, and reading 5 after the restart shows that the quit
        // stored again.
        _host.RunFrames(16, 0.25f);
        Assert.Single(_events, e => e.EndsWith("expired Done", StringComparison.Ordinal));
        _host.NotifyFocus(false);
        // Played on after the focus came back; the quit stores that too.
        _host.NotifyFocus(true);
        _host.RunFrames(4, 0.25f);

        timers = Restart();
        _events.Clear();
        Assert.Equal(5, timers.GetRemainingTime("OnlineRewards"), 3);
        Assert.True(timers.GetTimer("Done").isExpired);

        // 7.5 s is enough to pass the 5 s left, and would also bring out a repeated expiry of the
        // timer stored as expired.
        _host.RunFrames(30, 0.25f);
        Assert.Single(_events, e => e.EndsWith("expired OnlineRewards", StringComparison.Ordinal));
        Assert.DoesNotContain(_events, e => e.EndsWith(" Done", StringComparison.Ordinal));
    }

    [Fact]
    public void Time_while_the_game_is_in_the_background_does_not_count()
    {
        var timers = Watched();
        timers.AddTimer("OnlineRewards", 10);
        _host.RunFrames(4, 0.25f);
        _host.NotifyPause(true);
        // These 40 frames add up to 10 s and would end the timer if they counted. Only the second
        // before and the second after do, leaving 8.
        _host.RunFrames(40, 0.25f);
        _host.NotifyPause(false);
        _host.RunFrames(4, 0.25f);
        Assert.Equal(8, timers.GetRemainingTime("OnlineRewards"), 3);
    }

    [Fact]
    public void The_stored_form_is_one_json_object_of_comma_joined_fields_with_a_period_as_decimal_point_in_any_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, which would clash with the comma between the fields.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var timers = Watched();
            _host.NotifyFocus(false);
            Assert.Equal("{}", StoredSettings.GetString(OnlineTimerManager.StoredKey));

            timers.AddTimer("OnlineRewards", 90.5);
            // A fixed start time makes the stored text predictable.
            timers.GetTimer("OnlineRewards").startTime = 1767225600.25;
            timers.Serialize();
            var stored = StoredSettings.GetString(OnlineTimerManager.StoredKey);
            Assert.Equal("{\n    \"OnlineRewards\": \"OnlineRewards,1767225600.25,90.5,False\"\n}", stored.ReplaceLineEndings("\n"));

            // Stored, this entry has five comma-separated parts instead of four, yet the name has
            // to come back whole.
            timers.AddTimer("With,comma", 3);
            timers.Serialize();
            timers.Deserialize();
            Assert.Equal(new[] { "OnlineRewards", "With,comma" }, timers.GetTimerNameList());
            Assert.Equal("With,comma", timers.GetTimer("With,comma").name);
            Assert.Equal(90.5, timers.GetRemainingTime("OnlineRewards"));
        }
        finally
        {
            // Restored even when an assertion fails, so the German culture does not leak into
            // later code.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Besides broken JSON, the rows cover a wrong root, a missing field, unreadable values, a
    /// value that is not text, and NaN, which parses as a double but is refused. In the last row B
    /// is readable, yet one bad entry discards them all.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"A\": \"A,1,2\" }")]
    [InlineData("{ \"A\": \"A,1,two,False\" }")]
    [InlineData("{ \"A\": \"A,1,2,maybe\" }")]
    [InlineData("{ \"A\": 5 }")]
    [InlineData("{ \"A\": \"A,1,NaN,False\" }")]
    [InlineData("{ \"B\": \"B,1,2,false\", \"A\": null }")]
    public void Stored_timers_that_cannot_be_read_are_logged_and_the_manager_starts_with_none(string stored)
    {
        // Set before the manager is first fetched, because it reads the stored timers as it
        // starts.
        StoredSettings.SetString(OnlineTimerManager.StoredKey, stored);
        using var log = new LogCapture();
        var timers = OnlineTimerManager.instance;
        Assert.Empty(timers.GetTimerNameList());
        Assert.Contains(log.Errors, e => e.StartsWith("OnlineTimerManager:", StringComparison.Ordinal));
        // After the failed read the manager must still work: 1.25 s of frames expire this
        // one-second timer.
        timers.AddTimer("OnlineRewards", 1);
        _host.RunFrames(5, 0.25f);
        Assert.True(timers.GetTimer("OnlineRewards").isExpired);
    }

    [Fact]
    public void The_expiry_flag_reads_in_any_letter_case()
    {
        StoredSettings.SetString(OnlineTimerManager.StoredKey, "{ \"A\": \"A,1,-2,TRUE\", \"B\": \"B,1,4,false\" }");
        var timers = Watched();
        Assert.True(timers.GetTimer("A").isExpired);
        Assert.False(timers.GetTimer("B").isExpired);
    }
}
