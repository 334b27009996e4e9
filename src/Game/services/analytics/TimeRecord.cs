using Tintaloo.Engine;

namespace ZORVA.Brightquill;

/// <summary>A stopwatch on the wall clock: the last start, and the seconds recorded so far.</summary>
public sealed class TimeRecord
{
    public DateTimeOffset time = WallClock.Now;
    public double totalSeconds;

    public void StartRecord() => time = WallClock.Now;

    /// <summary>Seconds since the last start.</summary>
    public double GetTime() => (WallClock.Now - time).TotalSeconds;

    /// <summary>Adds the seconds since the last start to the total and starts again.</summary>
    public void RecordTime()
    {
        var now = WallClock.Now;
        totalSeconds += (now - time).TotalSeconds;
        time = now;
    }

    public void ResetRecordTime() => totalSeconds = 0;

    public double GetRecordTime() => totalSeconds;
}

/// <summary>Why an ad did not show, as analytics reports it.</summary>
public enum AdsFailReason
{
    None = 0,
    NetworkNotReachable = 1,
    NotReady = 2,
    UserCancel = 3,
    Timeout = 4,
    Cooldown = 5,
}
