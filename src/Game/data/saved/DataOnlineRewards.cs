using Tintaloo.Engine;

namespace Tintaloo.Data;

/// <summary>The online-time reward ladder: step n grants its reward after its interval of play.</summary>
public sealed class DataOnlineRewards : DataRewardLadder<DataOnlineRewards>
{
    /// <summary>Seconds of play before the step's reward; 0 (logged) for a step without a row.</summary>
    public int GetIndexInterval(int rewardsIndex)
    {
        var row = Row(rewardsIndex);
        if (row != null) return row.interval;
        Log.Warning($"OnlineRewardsByte has no step {StepKey(rewardsIndex)}; its interval reads 0.");
        return 0;
    }

    protected override object?[]? Steps() => OnlineRewardsByte.Instance?.data;

    protected override string? RewardOf(int step) => Row(step)?.reward;

    private static OnlineRewardsByte.OnlineRewards? Row(int step) => OnlineRewardsByte.Instance?.Tem(StepKey(step));
}
