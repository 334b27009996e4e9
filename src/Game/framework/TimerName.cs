namespace Tintaloo.Framework;

/// <summary>The names of the persisted online countdowns.</summary>
public static class TimerName
{
    public const string OnlineRewards = "OnlineRewards";
}
