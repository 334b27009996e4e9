using Tintaloo.Data;

namespace Tintaloo.ContentBuilder.Tables;

/// <summary>
/// Builds the fifteen config tables from content/config/: "&lt;Table&gt;.csv" holds the rows, and for the two-language
/// tables "&lt;Table&gt;.chinese.csv" the Chinese ones. Cross-references are checked; when anything is wrong no
/// table is written and the build fails.
/// </summary>
public sealed class ConfigTablesStep : IBuildStep
{
    public const string SourceFolder = "config";

    public string Name => "config tables";
    public int Order => 100;

    public void Run(BuildContext context)
    {
        var errorsBefore = context.Errors.Count;
        var tables = Load(Path.Combine(context.ContentFolder, SourceFolder), context.Error, context.SourceName);
        if (context.Errors.Count == errorsBefore)
            ConfigCrossReferences.Check(new ConfigTableSet(tables), context.Error);
        if (context.Errors.Count != errorsBefore) return;
        foreach (var table in tables)
            context.WriteResource($"Config/{table.TableName}.bytes", ConfigTableStreamWriter.Write(table));
    }

    /// <summary>Every table of the game, filled from the CSV files of the folder.</summary>
    public static List<IConfigTable> Load(string folder, Action<string> error, Func<string, string>? nameOf = null)
    {
        nameOf ??= Path.GetFileName;
        var tables = new List<IConfigTable>();
        foreach (var type in ConfigTables.All)
        {
            var table = (IConfigTable)Activator.CreateInstance(type)!;
            var schema = ConfigRowSchema.For(table.RowType);
            for (var m = 0; m < table.ArrayMembers.Count; m++)
            {
                var file = Path.Combine(folder, SourceFileName(table, m));
                if (File.Exists(file)) table.SetRows(m, CsvTableSource.Read(file, schema, error, nameOf(file)));
                else if (m == 0) error($"{nameOf(file)}: missing (the rows of {table.TableName})");
                else table.SetRows(m, Array.CreateInstance(table.RowType, 0));
            }
            tables.Add(table);
        }
        return tables;
    }

    public static string SourceFileName(IConfigTable table, int member) =>
        member == 0 ? table.TableName + ".csv" : table.TableName + ".chinese.csv";
}
