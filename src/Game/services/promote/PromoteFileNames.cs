using System.Globalization;
using System.Text;

namespace Tintaloo.Services.Promote;

/// <summary>
/// File names for what the promotion service points at. Addresses come from the server, so a name taken from one
/// is used only when it is a plain file name; anything else (a "../", a back-slash, a query, an odd character)
/// is replaced by a hash of the whole address that stays the same in every run.
/// </summary>
public static class PromoteFileNames
{
    private const int MaxNameLength = 100;

    /// <summary>The 32-bit FNV-1a hash of the text's UTF-8 bytes, as a signed number: the same in every run.</summary>
    public static int StableHash(string text)
    {
        unchecked
        {
            var hash = 2166136261u;
            foreach (var b in Encoding.UTF8.GetBytes(text ?? ""))
            {
                hash ^= b;
                hash *= 16777619u;
            }
            return (int)hash;
        }
    }

    public static string StableHashText(string text) => StableHash(text).ToString(CultureInfo.InvariantCulture);

    /// <summary>The address's last "/" segment.</summary>
    public static string LastSegment(string url)
    {
        url ??= "";
        return url[(url.LastIndexOf('/') + 1)..];
    }

    /// <summary>The icon's file name: its last "/" segment when that is a plain name, else its stable hash with ".png".</summary>
    public static string ImageFileName(string url)
    {
        var segment = LastSegment(url);
        return IsPlainName(segment) ? segment : "h" + StableHashText(url) + ".png";
    }

    /// <summary>The address's file extension (".avi"), or none when its path has no plain one.</summary>
    public static string Extension(string url)
    {
        var path = url ?? "";
        var cut = path.IndexOfAny(new[] { '?', '#' });
        if (cut >= 0) path = path[..cut];
        var segment = LastSegment(path);
        var dot = segment.LastIndexOf('.');
        if (dot <= 0) return "";
        var ext = segment[dot..];
        if (ext.Length < 2 || ext.Length > 9) return "";
        for (var i = 1; i < ext.Length; i++)
            if (!char.IsAsciiLetterOrDigit(ext[i])) return "";
        return ext;
    }

    public static bool IsPlainName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name[0] == '.') return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        return true;
    }
}
