namespace Tintaloo.Data;

/// <summary>The ladder of gifts the finish popup of guest orders hands out when its gift box is full.</summary>
public sealed class DataSettlementRewards : DataRewardLadder<DataSettlementRewards>
{
    /// <summary>Claims the current step and moves on to the next one while there is one.</summary>
    public void GotRewards()
    {
        var step = index;
        GotRewards(step);
        if (step + 1 <= max) index = step + 1;
    }

    protected override object?[]? Steps() => SettlementByte.Instance?.data;

    protected override string? RewardOf(int step) => SettlementByte.Instance?.Tem(StepKey(step))?.reward;
}
