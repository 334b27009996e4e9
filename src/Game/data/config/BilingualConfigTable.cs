namespace Tintaloo.Data;

/// <summary>A table that also carries Chinese rows, in a second array "data_chinese" after "data".</summary>
public abstract class BilingualConfigTable<TTable, TRow> : ConfigTable<TTable, TRow>
    where TTable : BilingualConfigTable<TTable, TRow>, new()
    where TRow : class, IConfigRow, new()
{
    private static readonly string[] s_members = ["data", "data_chinese"];

    /// <summary>The Chinese rows, in table order.</summary>
    public TRow?[] data_chinese = [];

    protected override IEnumerable<(string Language, TRow?[] Rows)> LanguageRows()
    {
        yield return (ConfigLanguage.English, data);
        yield return (ConfigLanguage.Chinese, data_chinese);
    }

    protected override IReadOnlyList<string> ArrayMembers => s_members;

    protected override TRow?[] GetRowArray(int member) => member == 0 ? data : data_chinese;

    protected override void SetRowArray(int member, TRow?[] rows)
    {
        if (member == 0) data = rows;
        else data_chinese = rows;
    }
}
