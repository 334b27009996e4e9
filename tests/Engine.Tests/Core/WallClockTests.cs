/*
 * Checks that WallClock takes its time and zone from a replaceable TimeProvider, and that a new
 * host starts with the system provider again. FixedTime supplies a constant instant and zone, so
 * the local time can be worked out by hand.
 */
namespace Tintaloo.Engine.Tests.Core;

public class WallClockTests
{
    private sealed class FixedTime(DateTimeOffset utc, TimeZoneInfo zone) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => utc;
        public override TimeZoneInfo LocalTimeZone => zone;
    }

    [Fact]
    public void A_clock_set_for_a_run_gives_local_time_in_its_zone_and_the_next_run_reads_the_machine_again()
    {
        var utc = new DateTimeOffset(2026, 1, 1, 2, 15, 0, TimeSpan.Zero);
        var zone = TimeZoneInfo.CreateCustomTimeZone("t", new TimeSpan(-3, -30, 0), "t", "t");
        using (new HeadlessHost())
        {
            WallClock.Provider = new FixedTime(utc, zone);
            // 02:15 UTC less 3 h 30 min is 22:45 on the day before, so the conversion also crosses
            // midnight and a year end.
            Assert.Equal(new DateTimeOffset(2025, 12, 31, 22, 45, 0, new TimeSpan(-3, -30, 0)), WallClock.Now);
            Assert.Equal(new TimeSpan(-3, -30, 0), WallClock.Now.Offset);
            Assert.Equal(utc.ToUnixTimeSeconds(), WallClock.ToUnixSeconds(WallClock.Now));
        }
        using (new HeadlessHost())
        {
            Assert.Same(TimeProvider.System, WallClock.Provider);
            Assert.InRange((WallClock.UtcNow - DateTimeOffset.UtcNow).Duration().TotalSeconds, 0, 5);
        }
    }
}
