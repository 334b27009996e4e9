using System.Formats.Nrbf;

namespace Tintaloo.Data;

/// <summary>
/// Reads a table stream with the safe record decoder (no type is ever instantiated from the stream's names):
/// a root object of the table's class whose members are exactly the given row arrays, every row of the row class
/// with exactly the row class's columns, in order, of their types. Anything else is a <see cref="ConfigTableFormatException"/>.
/// </summary>
public static class ConfigTableReader
{
    /// <summary>The row arrays of a stream, one per member name, null rows kept where the stream has them.</summary>
    public static TRow?[][] Read<TRow>(byte[] bytes, string rootName, IReadOnlyList<string> members) where TRow : class, new()
    {
        try
        {
            return ReadTable<TRow>(bytes, rootName, members);
        }
        catch (Exception e) when (e is not (ConfigTableFormatException or OutOfMemoryException))
        {
            // The decoder resolves references as members are read, so a malformed stream can surface here too,
            // as one of several exception types; all mean the stream is unusable.
            throw new ConfigTableFormatException($"the stream cannot be decoded ({e.GetType().Name}: {e.Message})", e);
        }
    }

    private static TRow?[][] ReadTable<TRow>(byte[] bytes, string rootName, IReadOnlyList<string> members) where TRow : class, new()
    {
        var root = DecodeRoot(bytes);
        if (root.TypeName.FullName != rootName)
            throw new ConfigTableFormatException($"the root object is a '{root.TypeName.FullName}', not a '{rootName}'");
        ExpectMembers(root, members, "the root object");

        var schema = ConfigRowSchema.For(typeof(TRow));
        schema.NoteLoad();
        var result = new TRow?[members.Count][];
        for (var m = 0; m < members.Count; m++)
            result[m] = ReadRows<TRow>(root, members[m], schema);
        return result;
    }

    private static ClassRecord DecodeRoot(byte[] bytes)
    {
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
            throw new ConfigTableFormatException("not a serialized object stream");
        return NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes, writable: false));
    }

    private static TRow?[] ReadRows<TRow>(ClassRecord root, string member, ConfigRowSchema schema) where TRow : class, new()
    {
        var value = root.GetRawValue(member);
        if (value is null) return [];
        if (value is not SZArrayRecord<SerializationRecord> array)
            throw new ConfigTableFormatException($"member '{member}' is not an array of rows");

        var records = array.GetArray();

        var rows = new TRow?[records.Length];
        // Rows after the first usually share its layout; a layout already checked is not checked again.
        object? checkedLayout = null;
        string[] names = [];
        for (var i = 0; i < records.Length; i++)
        {
            if (records[i] is null) continue;
            if (records[i] is not ClassRecord record || record.TypeName.FullName != schema.StreamName)
                throw new ConfigTableFormatException(
                    $"{member}[{i}] is a '{records[i]!.TypeName.FullName}', not a '{schema.StreamName}'");
            if (!ReferenceEquals(record.MemberNames, checkedLayout))
            {
                ExpectMembers(record, schema.ColumnNames, $"{member}[{i}]");
                checkedLayout = record.MemberNames;
                // The layout's own name strings: equal to the column names, and found fastest by the record.
                names = record.MemberNames.ToArray();
            }
            rows[i] = (TRow)ReadRow(record, schema, names, member, i);
        }
        return rows;
    }

    private static object ReadRow(ClassRecord record, ConfigRowSchema schema, string[] names, string member, int index)
    {
        var row = schema.NewRow();
        var columns = schema.Columns;
        for (var c = 0; c < names.Length; c++)
        {
            // The typed reads find the value and check its type in one look-up; a value of another type is
            // described from its raw form.
            try
            {
                switch (columns[c].Kind)
                {
                    case ConfigColumnKind.Text: schema.SetText(row, c, record.GetString(names[c])); break;
                    case ConfigColumnKind.Int32: schema.SetInt32(row, c, record.GetInt32(names[c])); break;
                    case ConfigColumnKind.Single: schema.SetSingle(row, c, record.GetSingle(names[c])); break;
                    default: schema.SetBoolean(row, c, record.GetBoolean(names[c])); break;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or InvalidCastException or NullReferenceException)
            {
                var value = record.GetRawValue(names[c]);
                throw new ConfigTableFormatException(
                    $"{member}[{index}].{schema.NameOf(c)} holds {Describe(value)}, not {columns[c].Kind}");
            }
        }
        return row;
    }

    private static void ExpectMembers(ClassRecord record, IReadOnlyList<string> expected, string where)
    {
        var i = 0;
        foreach (var name in record.MemberNames)
        {
            if (i >= expected.Count || name != expected[i])
                throw new ConfigTableFormatException(
                    $"{where} has the members [{string.Join(", ", record.MemberNames)}], expected [{string.Join(", ", expected)}]");
            i++;
        }
        if (i != expected.Count)
            throw new ConfigTableFormatException(
                $"{where} has the members [{string.Join(", ", record.MemberNames)}], expected [{string.Join(", ", expected)}]");
    }

    private static string Describe(object? value) => value switch
    {
        null => "null",
        SerializationRecord r => $"an object '{r.TypeName.FullName}'",
        _ => $"a {value.GetType().Name}",
    };
}
