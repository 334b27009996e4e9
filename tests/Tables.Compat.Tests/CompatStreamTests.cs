using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Tintaloo.ContentBuilder.Tables;
using Tintaloo.Data;
using Tintaloo.Tables.Compat;

namespace Tintaloo.Tables.Compat.Tests;

/// <summary>
/// Our table streams against what .NET's own serializer writes for the same rows: both decode to the same records,
/// the game reads both the same, and .NET's serializer reads ours back to the same rows.
/// </summary>
public class CompatStreamTests
{
    public static TheoryData<string> TableNames() => new(ConfigTables.All.Select(t => t.Name).Append(EdgeCases));

    private const string EdgeCases = "edge cases";

    private static IConfigTable Table(string name)
    {
        if (name == EdgeCases) return EdgeCaseTable();
        var errors = new List<string>();
        var tables = ConfigTablesStep.Load(ContentConfig(), errors.Add);
        Assert.Empty(errors);
        // The theories pass the type's Name, so this match needs TableName to equal it; Single
        // throws unless exactly one loaded table matches.
        return tables.Single(t => t.TableName == name);
    }

    private static IConfigTable EdgeCaseTable()
    {
        // Indexes 3 to 298 stay null, a run of 296, which is more than the format's one-byte null
        // count (255) can hold. Rows 1 and 2 share one interned string, which BinaryFormatter
        // writes once and then refers back to. Null and empty texts are both present.
        var rows = new StringsByte.Strings?[300];
        rows[0] = new() { key = "A:1", text = null };
        rows[1] = new() { key = "A:2", text = "same" };
        rows[2] = new() { key = "A:3", text = "same" };
        rows[299] = new() { key = "A:4", text = "" };
        // The second array opens with a null, repeats a key from the first, and mixes three- and
        // four-byte UTF-8 characters with a literal backslash and n.
        var table = new StringsByte();
        ((IConfigTable)table).SetRows(0, rows);
        ((IConfigTable)table).SetRows(1, new StringsByte.Strings?[] { null, new() { key = "A:2", text = "中文\\n🎀" } });
        return table;
    }

    private static string ContentConfig()
    {
        // Climbs from the test binaries' folder, so the nearest ancestor holding content/config
        // wins; Parent is null at the root, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "config");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/config");
    }

    private static byte[] CompatBytes(IConfigTable table)
    {
        using var buffer = new MemoryStream();
#pragma warning disable SYSLIB0011
        new BinaryFormatter().Serialize(buffer, CompatTypes.Shared.From(table));
#pragma warning restore SYSLIB0011
        return buffer.ToArray();
    }

    [Theory]
    [MemberData(nameof(TableNames))]
    public void Both_streams_decode_to_the_same_records(string name)
    {
        var table = Table(name);
        // The dump holds no library names or object ids and expands null runs into elements, so
        // the streams may differ in those and still match.
        Assert.Equal(Dump(CompatBytes(table)), Dump(ConfigTableStreamWriter.Write(table)));
    }

    [Theory]
    [MemberData(nameof(TableNames))]
    public void The_game_reads_both_streams_to_the_same_rows(string name)
    {
        var table = Table(name);
        var rowType = table.RowType;
        var ours = ReadAsGame(table, ConfigTableStreamWriter.Write(table));
        var theirs = ReadAsGame(table, CompatBytes(table));
        // Each result is compared with the source rows, so a mistake the reader makes on both
        // streams alike still fails.
        Assert.Equal(Rows(table), ours);
        Assert.Equal(Rows(table), theirs);
        Assert.NotNull(rowType);
    }

    [Theory]
    [MemberData(nameof(TableNames))]
    public void The_compat_serializer_reads_our_stream_to_the_same_rows(string name)
    {
        var table = Table(name);
#pragma warning disable SYSLIB0011
        var formatter = new BinaryFormatter { Binder = CompatTypes.Shared.Binder };
        var compat = formatter.Deserialize(new MemoryStream(ConfigTableStreamWriter.Write(table)));
#pragma warning restore SYSLIB0011
        Assert.Equal(Rows(table), Rows(CompatTypes.Shared.ToGame(compat, table.GetType())));
    }

    private static List<string> ReadAsGame(IConfigTable table, byte[] bytes)
    {
        // The row type is known only at run time, so the generic Read is closed by reflection; an
        // exception inside it arrives wrapped in TargetInvocationException. Array m of the result
        // must belong to ArrayMembers[m].
        var read = typeof(ConfigTableReader).GetMethod(nameof(ConfigTableReader.Read))!.MakeGenericMethod(table.RowType);
        var arrays = (Array[])read.Invoke(null, [bytes, table.TableName, table.ArrayMembers])!;
        var game = (IConfigTable)Activator.CreateInstance(table.GetType())!;
        for (var m = 0; m < arrays.Length; m++) game.SetRows(m, arrays[m]);
        return Rows(game);
    }

    /// <summary>Every row of every array as one line of column values (null rows and null texts marked).</summary>
    private static List<string> Rows(IConfigTable table)
    {
        var schema = ConfigRowSchema.For(table.RowType);
        var lines = new List<string>();
        for (var m = 0; m < table.ArrayMembers.Count; m++)
            foreach (var row in table.GetRows(m))
                lines.Add(table.ArrayMembers[m] + ": " + (row == null ? "<null row>" :
                    string.Join(" | ", schema.Columns.Select((_, c) => Show(schema.Get(row, c))))));
        return lines;
    }

    /// <summary>The decoded record tree: class names, member names and values, array elements, nulls.</summary>
    private static string Dump(byte[] bytes)
    {
        var text = new StringBuilder();
        Write(NrbfDecoder.Decode(new MemoryStream(bytes)), text, 0);
        return text.ToString();
    }

    private static void Write(object? value, StringBuilder text, int depth)
    {
        switch (value)
        {
            case ClassRecord c:
                text.Append(c.TypeName.FullName).Append(" {\n");
                foreach (var member in c.MemberNames)
                {
                    text.Append(' ', depth + 2).Append(member).Append(" = ");
                    Write(c.GetRawValue(member), text, depth + 2);
                    text.Append('\n');
                }
                text.Append(' ', depth).Append('}');
                break;
            case SZArrayRecord<SerializationRecord> a:
                text.Append(a.TypeName.FullName).Append(" [\n");
                foreach (var element in a.GetArray())
                {
                    text.Append(' ', depth + 2);
                    Write(element, text, depth + 2);
                    text.Append('\n');
                }
                text.Append(' ', depth).Append(']');
                break;
            // Other records show their kind alone; a primitive array, for example, would add no
            // elements to the dump.
            case SerializationRecord other:
                text.Append("<").Append(other.RecordType).Append('>');
                break;
            default:
                text.Append(Show(value));
                break;
        }
    }

    /// <summary>
    /// Quotes keep an empty text apart from null. The "R" format round-trips floats, and the suffix
    /// separates a float 1 (1f) from an integer 1.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "<null>",
        string s => "\"" + s + "\"",
        float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "f",
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!,
    };
}
