using System.Globalization;
using System.Text;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.LruCache;

/// <summary>
/// The cache map as one stored text: a line per entry, least recent first, of name, access time, creation time,
/// size and version joined by "|", each ended by a line feed.
/// </summary>
internal static class StoredMapFormat
{
    public static string Write(IEnumerable<FileInfo> entries)
    {
        var sb = new StringBuilder();
        foreach (var e in entries)
        {
            sb.Append(e.fileName).Append('|').Append(e.accessTime).Append('|').Append(e.createTime).Append('|')
              .Append(e.fileSize.ToString(CultureInfo.InvariantCulture)).Append('|').Append(e.fileVersion).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// The records of the stored text in order. Lines of three fields or fewer are skipped; a line whose size is
    /// not a decimal number of bytes (garbage, negative, past the 64-bit range) is logged and skipped; the first line of a
    /// name wins. The sum of the sizes kept is returned in <paramref name="totalSize"/>.
    /// </summary>
    public static List<FileInfo> Read(string text, out long totalSize)
    {
        var list = new List<FileInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        totalSize = 0;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            var f = line.Split('|');
            if (f.Length <= 3) continue;
            if (!long.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            {
                Log.Error("LRU map: skipped an entry with a bad size: " + Shorten(line));
                continue;
            }
            if (!names.Add(f[0])) continue;
            totalSize = SaturatingAdd(totalSize, size);
            list.Add(new FileInfo
            {
                fileName = f[0],
                accessTime = f[1],
                createTime = f[2],
                fileSize = size,
                fileVersion = f.Length > 4 ? f[4] : "",
            });
        }
        return list;
    }

    /// <summary>Sizes are never negative here; a sum past the largest value stays there instead of wrapping.</summary>
    public static long SaturatingAdd(long a, long b) => b > 0 && a > long.MaxValue - b ? long.MaxValue : a + b;

    private static string Shorten(string line) => line.Length <= 200 ? line : line[..200] + "...";
}
