/*
 * Walks the table directory of an sfnt font to name a face or to rebuild it as a file of its own.
 * A caller takes a position from FaceOffsets and hands it, with the same whole-file bytes, to
 * FamilyName or ExtractFace; both get their table list from Tables. Nothing is kept between calls,
 * and the numbers in the font are read and written big-endian.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tintaloo.ContentBuilder.Fonts;

/// <summary>
/// Reads TrueType/OpenType files and collections (.ttc), and writes one face of a collection as a plain .ttf:
/// the font loader of the game reads single-face files only.
/// </summary>
public static class SfntFile
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    /// <summary>
    /// The 12-byte minimum spans the tag, the version and the face count, so FaceOffsets can read
    /// the count at byte 8 once this returns true.
    /// </summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>Byte offsets of each face's table directory (one entry, 0, for a plain font).</summary>
    public static IReadOnlyList<int> FaceOffsets(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) return new[] { 0 };
        var count = (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        var offsets = new int[count];
        for (var i = 0; i < count; i++) offsets[i] = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * i)..]);
        return offsets;
    }

    /// <summary>
    /// Offset counts from the start of the whole file, not from the face, which is why faces of a
    /// collection can share a table.
    /// </summary>
    private readonly record struct Table(uint Tag, uint Checksum, int Offset, int Length);

    private static List<Table> Tables(ReadOnlySpan<byte> data, int faceOffset)
    {
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(data[(faceOffset + 4)..]);
        var tables = new List<Table>(numTables);
        for (var i = 0; i < numTables; i++)
        {
            var rec = data[(faceOffset + 12 + 16 * i)..];
            tables.Add(new Table(BinaryPrimitives.ReadUInt32BigEndian(rec), BinaryPrimitives.ReadUInt32BigEndian(rec[4..]),
                (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..])));
        }
        return tables;
    }

    /// <summary>The English family name (name id 1) of a face, or "".</summary>
    public static string FamilyName(ReadOnlySpan<byte> data, int faceOffset)
    {
        foreach (var t in Tables(data, faceOffset))
        {
            if (t.Tag != 0x6E616D65) continue; // "name"
            var name = data.Slice(t.Offset, t.Length);
            var count = BinaryPrimitives.ReadUInt16BigEndian(name[2..]);
            var strings = BinaryPrimitives.ReadUInt16BigEndian(name[4..]);
            string? fallback = null;
            for (var i = 0; i < count; i++)
            {
                var r = name[(6 + 12 * i)..];
                var platform = BinaryPrimitives.ReadUInt16BigEndian(r);
                var language = BinaryPrimitives.ReadUInt16BigEndian(r[4..]);
                var nameId = BinaryPrimitives.ReadUInt16BigEndian(r[6..]);
                var len = BinaryPrimitives.ReadUInt16BigEndian(r[8..]);
                var off = BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
                if (nameId != 1) continue;
                var bytes = name.Slice(strings + off, len);
                // A Windows US English record wins at once, wherever it stands; of the Macintosh
                // English ones the first is kept, in case no such record follows.
                if (platform == 3 && language == 0x0409) return Encoding.BigEndianUnicode.GetString(bytes);
                if (platform == 1 && language == 0) fallback ??= Encoding.Latin1.GetString(bytes);
            }
            return fallback ?? "";
        }
        return "";
    }

    /// <summary>One face as a standalone font file (tables copied, offsets and the whole-file checksum redone).</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int faceOffset)
    {
        // The format wants directory records in ascending tag order.
        var tables = Tables(data, faceOffset).OrderBy(t => t.Tag).ToList();
        var headerSize = 12 + 16 * tables.Count;
        var size = headerSize + tables.Sum(t => Pad4(t.Length));
        var output = new byte[size];
        data.Slice(faceOffset, 12).CopyTo(output); // sfnt version and the search fields (same table count)
        var pos = headerSize;
        var headOffset = -1;
        for (var i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            var rec = output.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(rec, t.Tag);
            // The table checksum still holds because the bytes are copied unchanged; for head it
            // is defined with the adjustment field taken as zero.
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)pos);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)t.Length);
            data.Slice(t.Offset, t.Length).CopyTo(output.AsSpan(pos));
            if (t.Tag == 0x68656164) headOffset = pos; // "head"
            pos += Pad4(t.Length);
        }
        if (headOffset >= 0 && headOffset + 12 <= output.Length)
        {
            // The adjustment field must be zero while the file is summed; it is then set so that
            // the sum of the finished file comes to 0xB1B0AFBA. Pad4 made the length a multiple of
            // 4, so the last read has its four bytes.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(headOffset + 8), 0);
            uint sum = 0;
            for (var i = 0; i < output.Length; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(output.AsSpan(i));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(headOffset + 8), 0xB1B0AFBA - sum);
        }
        return output;
    }

    /// <summary>
    /// Rounds up to a multiple of 4: 5 gives 8, while 0 and 8 stay as they are.
    /// </summary>
    private static int Pad4(int n) => (n + 3) & ~3;
}
