using System.Buffers.Binary;

namespace Tintaloo.Engine;

/// <summary>
/// A quick look at a TrueType/OpenType file's table directory, enough to tell a truncated or garbled file from a
/// font before it reaches the glyph rasteriser (which would quietly fall back to its own ASCII font).
/// </summary>
internal static class FontFileCheck
{
    private static readonly string[] s_required = { "cmap", "head", "hhea", "hmtx", "maxp" };

    /// <summary>What is wrong with the file, or null when its directory is sound.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return $"{data.Length} bytes are too few for a font";
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        var offset = 0;
        if (tag == 0x74746366) // "ttcf": a collection; its first font is the one used
        {
            if (data.Length < 16) return "the collection header is cut short";
            offset = checked((int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[12..]), int.MaxValue));
            if (offset + 12 > data.Length) return "the collection's first font lies past the end of the file";
            tag = BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
        }
        if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F)) // 1.0, "true", "OTTO"
            return "it does not start like a TrueType or OpenType font";
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 4)..]);
        if (count == 0) return "it holds no tables";
        if (offset + 12 + count * 16 > data.Length) return "its table directory is cut short";
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = data.Slice(offset + 12 + i * 16, 16);
            var name = System.Text.Encoding.ASCII.GetString(record[..4]);
            var start = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)start + length > (ulong)data.Length) return $"table '{name.TrimEnd()}' lies past the end of the file";
            found.Add(name);
        }
        foreach (var required in s_required)
            if (!found.Contains(required)) return $"it has no '{required}' table";
        if (!found.Contains("glyf") && !found.Contains("CFF ") && !found.Contains("CFF2")) return "it has no glyph outlines";
        return null;
    }
}
