/*
 * Builds doll-table streams record by record, with a chosen defect, to feed the table reader.
 * DollTable takes its columns from the row type's schema and uses one list for both the declared
 * members and the values, which keeps the two in step. Object ids link root, array and row, so ids
 * and call order must agree.
 */
using Tintaloo.ContentBuilder.Tables;
using Tintaloo.Data;

namespace Tintaloo.Game.Tests.Data;

/// <summary>Hand-built doll-table streams, each off in one way, for the reader's failure paths.</summary>
internal static class StreamWriters
{
    public static byte[] DollTable(string rootName = "ItemDollByte", string rowName = "ItemDollByte+ItemDoll", string? dropColumn = null,
        bool sortAsText = false, string rootMember = "data", bool nullArray = false)
    {
        // Filtering here removes the column's declaration and its value together, so the stream
        // stays well formed and merely lacks that column. A null dropColumn keeps them all.
        var columns = ConfigRowSchema.For(typeof(ItemDollByte.ItemDoll)).Columns.Where(c => c.Name != dropColumn).ToArray();
        using var buffer = new MemoryStream();
        var w = new NrbfWriter(buffer);
        w.WriteHeader(1);
        w.WriteLibrary(2, "Fixture");
        w.WriteClassWithMembersAndTypes(1, rootName, [NrbfMember.ClassMember(rootMember, rowName + "[]")], 2);
        // The root's one member is written as null, and the message ends without an array or a
        // row.
        if (nullArray)
        {
            w.WriteNulls(1);
            w.WriteMessageEnd();
            return buffer.ToArray();
        }
        // Id 3 is the array written next and 4 the row inside it; 1 and 2 already belong to the
        // root and the library.
        w.WriteMemberReference(3);
        w.WriteClassArray(3, 1, rowName, 2);
        w.WriteMemberReference(4);
        w.WriteClassWithMembersAndTypes(4, rowName, columns.Select(c => Member(c, sortAsText)).ToArray(), 2);
        // Strings take ids from 5 up. Numbers and booleans are written inline and use none.
        var id = 5;
        foreach (var c in columns)
        {
            if (c.Kind == ConfigColumnKind.Text || (sortAsText && c.Name == "sort")) w.WriteString(id++, c.Name == "key" ? "Princess:001" : "x");
            else if (c.Kind == ConfigColumnKind.Int32) w.WriteValue(1);
            else if (c.Kind == ConfigColumnKind.Single) w.WriteValue(1f);
            else w.WriteValue(true);
        }
        w.WriteMessageEnd();
        return buffer.ToArray();
    }

    /// <summary>A root whose array reference points at an object the stream never holds.</summary>
    public static byte[] DanglingReference()
    {
        using var buffer = new MemoryStream();
        var w = new NrbfWriter(buffer);
        w.WriteHeader(1);
        w.WriteLibrary(2, "Fixture");
        w.WriteClassWithMembersAndTypes(1, "ItemDollByte", [NrbfMember.ClassMember("data", "ItemDollByte+ItemDoll[]")], 2);
        w.WriteMemberReference(99);
        w.WriteMessageEnd();
        return buffer.ToArray();
    }

    /// <summary>
    /// The sort arm must come first, or the column's real kind would match instead. These choices
    /// have to mirror the value loop in DollTable, where a kind not listed is likewise a boolean.
    /// </summary>
    private static NrbfMember Member(ConfigColumn c, bool sortAsText) => c.Kind switch
    {
        _ when sortAsText && c.Name == "sort" => NrbfMember.Text(c.Name),
        ConfigColumnKind.Text => NrbfMember.Text(c.Name),
        ConfigColumnKind.Int32 => NrbfMember.Of(c.Name, NrbfPrimitive.Int32),
        ConfigColumnKind.Single => NrbfMember.Of(c.Name, NrbfPrimitive.Single),
        _ => NrbfMember.Of(c.Name, NrbfPrimitive.Boolean),
    };
}
