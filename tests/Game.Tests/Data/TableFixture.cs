using Tintaloo.ContentBuilder.Tables;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Data;

/// <summary>Puts small tables into a test host's built-in resources, written the way the content tool writes them.</summary>
public static class TableFixture
{
    public static TTable Make<TTable, TRow>(TRow?[] rows, TRow?[]? chinese = null)
        where TTable : class, IConfigTable, new() where TRow : class
    {
        var table = new TTable();
        table.SetRows(0, rows);
        if (chinese != null) table.SetRows(1, chinese);
        return table;
    }

    public static void Install(IConfigTable table) => InstallBytes(table.TableName, ConfigTableStreamWriter.Write(table));

    public static void InstallBytes(string tableName, byte[] bytes) =>
        Resources.Store.AddMemory($"Config/{tableName}.bytes", bytes);

    /// <summary>Gives the running host a settings asset with that language (the tables read it at every lookup).</summary>
    public static void SetLanguage(SystemLanguage language)
    {
        if (!Resources.Exists("SettingAsset")) Resources.Store.AddMemory("SettingAsset.json", "{}");
        SettingReader.ScriptableObject!.Language = language;
    }
}
