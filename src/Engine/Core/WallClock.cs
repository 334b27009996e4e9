namespace Tintaloo.Engine;

/// <summary>
/// The date and time of day, as the player's device tells them: UTC now, the local time zone and local now. Frame
/// time (<see cref="Time"/>) is for animation; this is for what a calendar or a server sees. A test pretends with its
/// own <see cref="Provider"/>, which belongs to the run.
/// </summary>
public static class WallClock
{
    private sealed class Settings
    {
        public TimeProvider? Provider;
    }

    private static Settings S => RunState.Get<Settings>();

    /// <summary>Where the time comes from; the machine's clock and zone unless a test set another.</summary>
    public static TimeProvider Provider
    {
        get => S.Provider ?? TimeProvider.System;
        set => S.Provider = value;
    }

    public static DateTimeOffset UtcNow => Provider.GetUtcNow();

    public static TimeZoneInfo LocalZone => Provider.LocalTimeZone;

    /// <summary>Now in the local zone, with that zone's offset at this moment (daylight saving included).</summary>
    public static DateTimeOffset Now => TimeZoneInfo.ConvertTime(UtcNow, LocalZone);

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC, rounded down.</summary>
    public static long ToUnixSeconds(DateTimeOffset time) => time.ToUnixTimeSeconds();
}
