using Tintaloo.Data;

namespace Tintaloo.ContentBuilder.Tables;

/// <summary>The tables of one build, by type, for checks that look across tables.</summary>
public sealed class ConfigTableSet
{
    private readonly Dictionary<Type, IConfigTable> _tables;

    public ConfigTableSet(IEnumerable<IConfigTable> tables) => _tables = tables.ToDictionary(t => t.GetType());

    public IEnumerable<IConfigTable> All => _tables.Values;

    public T Get<T>() where T : class, IConfigTable, new() =>
        _tables.TryGetValue(typeof(T), out var t) ? (T)t : new T();

    /// <summary>The non-null rows of one row array of a table.</summary>
    public static IEnumerable<TRow> Rows<TRow>(IConfigTable table, int member = 0) where TRow : class =>
        table.GetRows(member).Cast<TRow?>().OfType<TRow>();

    /// <summary>The keys of the English rows of a table.</summary>
    public HashSet<string> Keys<T>() where T : class, IConfigTable, new()
    {
        var table = Get<T>();
        return Rows<IConfigRow>(table).Select(r => r.RowKey).OfType<string>().ToHashSet(StringComparer.Ordinal);
    }
}
