namespace Tintaloo.Data;

/// <summary>Player-facing texts by text key (Group:Name).</summary>
public sealed class StringsByte : BilingualConfigTable<StringsByte, StringsByte.Strings>
{
    /// <summary>The rows whose key begins with the given parts (none: every row), in table order.</summary>
    public List<Strings> Lis(params string[] keys) => ListByPrefix(keys);

    public sealed class Strings : IConfigRow
    {
        /// <summary>Text key, e.g. "TextHint:GiftHint".</summary>
        public string? key;
        /// <summary>The text shown; a backslash followed by n marks a line break in chat bubbles.</summary>
        public string? text;

        string? IConfigRow.RowKey => key;
    }
}
