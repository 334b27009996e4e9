namespace Tintaloo.Data;

/// <summary>A row of a config table: every row class starts with its text column <c>key</c>.</summary>
public interface IConfigRow
{
    string? RowKey { get; }
}
