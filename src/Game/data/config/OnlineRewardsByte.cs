namespace Tintaloo.Data;

/// <summary>The ladder of gifts for time spent playing, keyed by the index ("1" first).</summary>
public sealed class OnlineRewardsByte : ConfigTable<OnlineRewardsByte, OnlineRewardsByte.OnlineRewards>
{
    /// <summary>The rows whose key begins with the given parts (none: every row), in table order.</summary>
    public List<OnlineRewards> Lis(params string[] keys) => ListByPrefix(keys);

    public sealed class OnlineRewards : IConfigRow
    {
        /// <summary>Reward index.</summary>
        public string? key;
        /// <summary>Seconds of play before this reward can be claimed.</summary>
        public int interval;
        /// <summary>Item key granted: a doll, material or show key.</summary>
        public string? reward;

        string? IConfigRow.RowKey => key;
    }
}
