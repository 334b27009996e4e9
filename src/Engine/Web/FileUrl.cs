namespace Tintaloo.Engine;

/// <summary>Turns "file:" URLs into local paths; "file:///abs", "file:////abs" and "file://localhost/abs" all name "/abs".</summary>
public static class FileUrl
{
    public static bool IsFileUrl(string url) => url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    /// <summary>The local path of a file URL, or null when it is not one.</summary>
    public static string? ToPath(string url)
    {
        if (!IsFileUrl(url)) return null;
        var rest = url["file:".Length..];
        if (rest.StartsWith("//localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest["//localhost".Length..];
        var slashes = 0;
        while (slashes < rest.Length && rest[slashes] == '/') slashes++;
        var path = "/" + rest[slashes..];
        path = Uri.UnescapeDataString(path);
        // "file:///C:/dir" on Windows.
        if (OperatingSystem.IsWindows() && path.Length >= 3 && path[2] == ':') path = path[1..];
        return path;
    }

    /// <summary>A "file:///" URL for a local path.</summary>
    public static string FromPath(string path) => "file:///" + Path.GetFullPath(path).Replace('\\', '/').TrimStart('/');
}
