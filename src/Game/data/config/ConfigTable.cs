using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Data;

/// <summary>
/// The mechanism every config table shares: a lazily loaded instance read from the built-in resource
/// "Config/" + the class name, a language map built on first use, exact lookup <see cref="Tem"/> on ":"-joined keys
/// and prefix lookup (<c>Lis</c>, offered by the tables that have it).
/// A loaded table belongs to the run (host) that loaded it and is never reloaded within that run.
/// </summary>
public abstract class ConfigTable<TTable, TRow> : IConfigTable
    where TTable : ConfigTable<TTable, TRow>, new()
    where TRow : class, IConfigRow, new()
{
    /// <summary>The table loaded in this run.</summary>
    private sealed class RunData
    {
        public TTable? Instance;
    }

    private static RunData S => RunState.Get<RunData>();

    private static readonly string[] s_englishOnly = ["data"];

    /// <summary>The English rows, in table order (a null element is a null row of the stream).</summary>
    public TRow?[] data = [];

    private Dictionary<string, Dictionary<string, TRow>>? _dataDic;
    private Dictionary<string, TRow[]>? _rowsInOrder;

    public static string ResourcePath => "Config/" + typeof(TTable).Name;

    /// <summary>The table, loading it first while none is held; null while loading fails (every access retries).</summary>
    public static TTable? Instance
    {
        get
        {
            if (S.Instance == null) Reload(ResourcePath);
            return S.Instance;
        }
    }

    /// <summary>Loads the built-in resource at path and makes it the table, or logs why it cannot.</summary>
    public static void Reload(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("Error Empty Path");
            return;
        }
        var bytes = Resources.LoadBytes(path);
        if (bytes == null)
        {
            Log.Error(path + " not be FOUND!");
            return;
        }
        var table = new TTable();
        try
        {
            var arrays = ConfigTableReader.Read<TRow>(bytes, typeof(TTable).Name, table.ArrayMembers);
            for (var m = 0; m < arrays.Length; m++) table.SetRowArray(m, arrays[m]);
        }
        catch (ConfigTableFormatException e)
        {
            S.Instance = null;
            Log.Error(path + " format not RIGHT!");
            Log.Warning($"{typeof(TTable).Name}: {e.Message}");
            return;
        }
        S.Instance = table;
    }

    /// <summary>Language name -> (key -> row), built on first access.</summary>
    public Dictionary<string, Dictionary<string, TRow>> msData
    {
        get
        {
            if (_dataDic == null) BuildLanguageMap();
            return _dataDic!;
        }
    }

    /// <summary>
    /// The row whose key is the parts joined by ":", from the current language's rows, else from the English rows
    /// (so a language that lacks a row falls back to English row by row); null when neither has it.
    /// </summary>
    public TRow? Tem(params string[] keys)
    {
        if (keys == null || keys.Length == 0) return null;
        var joined = (keys.Length == 1 ? keys[0] : string.Join(':', keys)) ?? "";
        var map = msData;
        if (map.TryGetValue(ConfigLanguage.Current, out var rows) && rows.TryGetValue(joined, out var row)) return row;
        return map.TryGetValue(ConfigLanguage.English, out var english) && english.TryGetValue(joined, out row) ? row : null;
    }

    /// <summary>
    /// A new list of the rows, in table order, whose key followed by ":" begins with every part followed by ":",
    /// taken from the current language's rows when it has any, else the English rows (no row-by-row fallback).
    /// </summary>
    protected List<TRow> ListByPrefix(string[]? keys)
    {
        if (_rowsInOrder == null) BuildLanguageMap();
        var prefix = keys is { Length: > 0 } ? string.Concat(keys.Select(k => k + ":")) : "";
        if (!_rowsInOrder!.TryGetValue(ConfigLanguage.Current, out var rows))
            rows = _rowsInOrder.GetValueOrDefault(ConfigLanguage.English) ?? [];
        var result = new List<TRow>();
        foreach (var row in rows)
            if (KeyHasPrefix(row.RowKey!, prefix)) result.Add(row);
        return result;
    }

    /// <summary>Whether key + ":" begins with prefix (a prefix is empty or ends with ':'), without building the text.</summary>
    internal static bool KeyHasPrefix(string key, string prefix)
    {
        if (prefix.Length == 0) return true;
        var head = prefix.Length - 1;
        return key.Length >= head
            && key.AsSpan(0, head).SequenceEqual(prefix.AsSpan(0, head))
            && (key.Length == head || key[head] == ':');
    }

    /// <summary>The row arrays that make up each language, in the order they enter the map.</summary>
    protected virtual IEnumerable<(string Language, TRow?[] Rows)> LanguageRows()
    {
        yield return (ConfigLanguage.English, data);
    }

    protected virtual IReadOnlyList<string> ArrayMembers => s_englishOnly;

    protected virtual TRow?[] GetRowArray(int member) => data;

    protected virtual void SetRowArray(int member, TRow?[] rows) => data = rows;

    private void BuildLanguageMap()
    {
        var maps = new Dictionary<string, Dictionary<string, TRow>>();
        var ordered = new Dictionary<string, TRow[]>();
        foreach (var (language, rows) in LanguageRows())
        {
            var map = new Dictionary<string, TRow>(rows.Length, StringComparer.Ordinal);
            var order = new List<TRow>(rows.Length);
            foreach (var row in rows)
            {
                if (row == null) continue;
                if (row.RowKey == null)
                {
                    Log.Warning($"{typeof(TTable).Name}: a {language} row has no key and is left out.");
                    continue;
                }
                if (!map.TryAdd(row.RowKey, row))
                {
                    Log.Warning($"{typeof(TTable).Name}: the {language} key '{row.RowKey}' appears twice; the first row is kept.");
                    continue;
                }
                order.Add(row);
            }
            maps[language] = map;
            ordered[language] = order.ToArray();
        }
        _rowsInOrder = ordered;
        _dataDic = maps;
    }

    string IConfigTable.TableName => typeof(TTable).Name;
    Type IConfigTable.RowType => typeof(TRow);
    IReadOnlyList<string> IConfigTable.ArrayMembers => ArrayMembers;
    Array IConfigTable.GetRows(int member) => GetRowArray(member);
    void IConfigTable.SetRows(int member, Array rows) => SetRowArray(member, (TRow?[])rows);
}
