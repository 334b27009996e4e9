namespace Tintaloo.Data;

/// <summary>The order in which locked materials (row "Material") and show items (row "Show") are handed out.</summary>
public sealed class RewardsOderByte : ConfigTable<RewardsOderByte, RewardsOderByte.RewardsOder>
{
    public sealed class RewardsOder : IConfigRow
    {
        /// <summary>"Material" or "Show".</summary>
        public string? key;
        /// <summary>Item keys joined by "|", in reward order.</summary>
        public string? reward;

        string? IConfigRow.RowKey => key;
    }
}
