using System.Globalization;
using Tintaloo.Engine;

namespace Tintaloo.Data;

/// <summary>
/// A reward ladder: a stored current step ("ClassName_Index", from 1) and a stored claimed flag per step
/// ("ClassName_GotRewards_" + step, set when not 0). Steps are the rows of the ladder's table, keyed by the step
/// in decimal. A step without a row (an empty table, or a stored step beyond a shorter table) has nothing to
/// grant, so the ladder counts as done there.
/// </summary>
public abstract class DataRewardLadder<T> : DataBase<T> where T : DataRewardLadder<T>, new()
{
    /// <summary>[step (int)]: the step's reward was claimed.</summary>
    public event DataDelegate? onGotRewards;

    /// <summary>The current step, stored; a stored value below 1 is damaged and reads as 1.</summary>
    public int index
    {
        get
        {
            var step = StoredSettings.GetInt(StoredKey("Index"), 1);
            if (step >= 1) return step;
            Log.Error($"{StoredKey("Index")} holds {step.ToString(CultureInfo.InvariantCulture)}, which is not a step; reading step 1.");
            return 1;
        }
        set => StoredSettings.SetInt(StoredKey("Index"), value);
    }

    /// <summary>The number of steps (rows of the ladder's table).</summary>
    public int max => Steps()?.Count(r => r != null) ?? 0;

    /// <summary>The reward item key of the step; null when the step has no row.</summary>
    public string? GetIndexRewards(int rewardsIndex) => RewardOf(rewardsIndex);

    public bool HasGotRewards(int rewardsIndex) => StoredSettings.GetInt(ClaimedKey(rewardsIndex), 0) != 0;

    /// <summary>Marks the step claimed and raises <see cref="onGotRewards"/>.</summary>
    public void GotRewards(int rewardsIndex)
    {
        StoredSettings.SetInt(ClaimedKey(rewardsIndex), 1);
        onGotRewards?.Invoke([rewardsIndex]);
    }

    /// <summary>True once the last step is claimed, or when the current step has no row to grant.</summary>
    public bool HasGotAllRewards()
    {
        var step = index;
        var steps = max;
        return step > steps || (step >= steps && HasGotRewards(step));
    }

    /// <summary>The ladder table's rows.</summary>
    protected abstract object?[]? Steps();

    /// <summary>The reward of the step's row, or null when it has none.</summary>
    protected abstract string? RewardOf(int step);

    protected static string StepKey(int step) => step.ToString(CultureInfo.InvariantCulture);

    private static string ClaimedKey(int step) => StoredKey("GotRewards", StepKey(step));
}
