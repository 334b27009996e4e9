namespace Tintaloo.Data;

/// <summary>The ladder of gifts from the finish gift box, keyed by the index ("1" first).</summary>
public sealed class SettlementByte : ConfigTable<SettlementByte, SettlementByte.Settlement>
{
    /// <summary>The rows whose key begins with the given parts (none: every row), in table order.</summary>
    public List<Settlement> Lis(params string[] keys) => ListByPrefix(keys);

    public sealed class Settlement : IConfigRow
    {
        /// <summary>Reward index.</summary>
        public string? key;
        /// <summary>Item key granted when the gift box opens at this step.</summary>
        public string? reward;

        string? IConfigRow.RowKey => key;
    }
}
