namespace Tintaloo.DevTools.RemoteConsole;

/// <summary>
/// Turns the relative part of a request path into a file under the served folder, or refuses it. A path is refused
/// when it names a parent (".."), holds a backslash, a colon, a NUL or another control character, is rooted, has an
/// extension outside the allowlist, or leads through a symbolic link (or other reparse point); the canonical full
/// path must still lie under the folder.
/// </summary>
public static class ServedPath
{
    /// <summary>Only what the log recorder writes is ever served from disk.</summary>
    public static readonly IReadOnlyList<string> AllowedExtensions = ["log", "txt"];

    public static bool TryResolve(string root, string relative, out string fullPath)
    {
        fullPath = "";
        if (relative.Length == 0 || relative[0] == '/' || Path.IsPathRooted(relative)) return false;
        foreach (var c in relative)
            if (c is '\\' or ':' || char.IsControl(c)) return false;
        var segments = relative.Split('/');
        foreach (var s in segments)
            if (s == "..") return false;
        if (!AllowedExtensions.Contains(ExtensionOf(relative))) return false;

        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var candidate = Path.GetFullPath(Path.Combine(rootFull, relative));
        if (!candidate.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        if (LeadsThroughLink(rootFull, candidate)) return false;
        fullPath = candidate;
        return true;
    }

    /// <summary>The extension without its dot, lower-cased ("" when there is none).</summary>
    public static string ExtensionOf(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Length > 1 ? ext[1..].ToLowerInvariant() : "";
    }

    // Every step below the root is checked, the file itself included: a link anywhere could lead out.
    private static bool LeadsThroughLink(string rootFull, string candidate)
    {
        var rest = candidate[(rootFull.Length + 1)..];
        var current = rootFull;
        foreach (var part in rest.Split(Path.DirectorySeparatorChar))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (!info.Exists) return false; // nothing further can be a link; the file is simply missing
            if (info.LinkTarget != null || info.Attributes.HasFlag(FileAttributes.ReparsePoint)) return true;
        }
        return false;
    }
}
