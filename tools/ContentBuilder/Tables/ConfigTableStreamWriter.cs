/*
 * Serialises one config table to bytes through NrbfWriter. Write hands out the ids of the arrays
 * and the non-null rows before it writes anything, because the root and the arrays refer to
 * records that only come later in the stream. Texts draw their ids from the same counter while the
 * rows are being written. RowIds, WriteArray and the row loop must agree on which rows are null,
 * or references would point at records that do not exist.
 */
using Tintaloo.Data;

namespace Tintaloo.ContentBuilder.Tables;

/// <summary>
/// Writes a config table as the game reads it: the root object of the table's class holding one reference per
/// row array, then the arrays (elements are references to rows, or null runs), then the rows, the first with
/// its full layout and the rest reusing it. Equal texts are written once and referenced after that.
/// </summary>
public static class ConfigTableStreamWriter
{
    public const string LibraryName = "Tintaloo.Config";

    private const int RootId = 1;
    private const int LibraryId = 2;

    public static byte[] Write(IConfigTable table)
    {
        var schema = ConfigRowSchema.For(table.RowType);
        var members = table.ArrayMembers;
        var arrays = Enumerable.Range(0, members.Count).Select(m => table.GetRows(m)).ToArray();

        // Ids are unique across the stream. With two arrays of two rows and one row, the arrays
        // get 3 and 4, the rows 5, 6 and 7, and the first text 8.
        var nextId = LibraryId + 1;
        // ToArray makes the numbering happen once, here; a lazy sequence would draw new ids each
        // time it was read.
        var arrayIds = arrays.Select(_ => nextId++).ToArray();
        var rowIds = arrays.Select(a => RowIds(a, ref nextId)).ToArray();

        using var buffer = new MemoryStream();
        var w = new NrbfWriter(buffer);
        w.WriteHeader(RootId);
        w.WriteLibrary(LibraryId, LibraryName);

        var arrayClass = schema.StreamName + "[]";
        w.WriteClassWithMembersAndTypes(RootId, table.TableName,
            members.Select(m => NrbfMember.ClassMember(m, arrayClass)).ToArray(), LibraryId);
        for (var m = 0; m < arrays.Length; m++)
        {
            // A missing array still fills its member's place, so the values stay in step with the
            // declared members.
            if (arrays[m] is null) w.WriteNulls(1);
            else w.WriteMemberReference(arrayIds[m]);
        }

        for (var m = 0; m < arrays.Length; m++)
        {
            if (arrays[m] is { } rows) WriteArray(w, arrayIds[m], rows, rowIds[m], schema.StreamName);
        }

        // Shared by all row arrays, so a text in the second can refer to one written with the
        // first.
        var strings = new Dictionary<string, int>(StringComparer.Ordinal);
        var layoutId = 0;
        var columns = schema.Columns.Select(ToMember).ToArray();
        for (var m = 0; m < arrays.Length; m++)
        {
            if (arrays[m] is not { } rows) continue;
            for (var i = 0; i < rows.Length; i++)
            {
                var row = rows.GetValue(i);
                if (row is null) continue;
                // 0 means that no layout is written yet, as real ids start at 3. The first
                // non-null row carries it, whichever array that row is in.
                if (layoutId == 0)
                {
                    layoutId = rowIds[m][i];
                    w.WriteClassWithMembersAndTypes(layoutId, schema.StreamName, columns, LibraryId);
                }
                else
                {
                    w.WriteClassWithId(rowIds[m][i], layoutId);
                }
                WriteValues(w, schema, row, strings, ref nextId);
            }
        }

        w.WriteMessageEnd();
        return buffer.ToArray();
    }

    /// <summary>
    /// The result runs parallel to the rows; a null row keeps 0, which is not read.
    /// </summary>
    private static int[] RowIds(Array? rows, ref int nextId)
    {
        if (rows is null) return [];
        var ids = new int[rows.Length];
        for (var i = 0; i < rows.Length; i++)
            if (rows.GetValue(i) is not null) ids[i] = nextId++;
        return ids;
    }

    private static void WriteArray(NrbfWriter w, int arrayId, Array rows, int[] rowIds, string rowClass)
    {
        w.WriteClassArray(arrayId, rows.Length, rowClass, LibraryId);
        var nulls = 0;
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows.GetValue(i) is null)
            {
                nulls++;
                continue;
            }
            // For row, null, null, row this is called with 0 and then 2, so a count of 0 must
            // write nothing.
            w.WriteNulls(nulls);
            nulls = 0;
            w.WriteMemberReference(rowIds[i]);
        }
        // Nulls at the end have no row after them to flush the count.
        w.WriteNulls(nulls);
    }

    private static void WriteValues(NrbfWriter w, ConfigRowSchema schema, object row, Dictionary<string, int> strings, ref int nextId)
    {
        // Values carry no names, so they must follow the column order declared in the layout.
        for (var c = 0; c < schema.Columns.Count; c++)
        {
            var value = schema.Get(row, c);
            switch (schema.Columns[c].Kind)
            {
                case ConfigColumnKind.Text:
                    // Null becomes a null record, whereas empty text is written as a string.
                    if (value is not string text) w.WriteNulls(1);
                    else if (strings.TryGetValue(text, out var id)) w.WriteMemberReference(id);
                    else
                    {
                        strings[text] = nextId;
                        w.WriteString(nextId++, text);
                    }
                    break;
                case ConfigColumnKind.Int32: w.WriteValue((int)value!); break;
                case ConfigColumnKind.Single: w.WriteValue((float)value!); break;
                case ConfigColumnKind.Boolean: w.WriteValue((bool)value!); break;
            }
        }
    }

    /// <summary>
    /// Kinds are matched here and in WriteValues; a new one needs a case in both, or the layout
    /// would declare a value that is not written.
    /// </summary>
    private static NrbfMember ToMember(ConfigColumn c) => c.Kind switch
    {
        ConfigColumnKind.Text => NrbfMember.Text(c.Name),
        ConfigColumnKind.Int32 => NrbfMember.Of(c.Name, NrbfPrimitive.Int32),
        ConfigColumnKind.Single => NrbfMember.Of(c.Name, NrbfPrimitive.Single),
        _ => NrbfMember.Of(c.Name, NrbfPrimitive.Boolean),
    };
}
