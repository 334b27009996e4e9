namespace Tintaloo.DevTools.RemoteConsole;

/// <summary>The console server's routes: downloads, then files by extension, each falling back to the built-in pages.</summary>
public static class ConsoleRoutes
{
    public const string OctetStream = "application/octet-stream";
    public const string PlainText = "text/plain; charset=utf-8";

    /// <summary>Extension → content type. Logs and text are sent as plain text, never as a page.</summary>
    public static readonly IReadOnlyList<(string Extension, string Type)> fileTypes =
    [
        ("js", "application/javascript"), ("json", "application/json"), ("meta", "application/json"),
        ("jpg", "image/jpeg"), ("jpeg", "image/jpeg"), ("gif", "image/gif"), ("png", "image/png"),
        ("css", "text/css"), ("htm", "text/html"), ("html", "text/html"), ("ico", "image/x-icon"),
        ("log", PlainText), ("txt", PlainText),
    ];

    /// <summary>Built-in page name → its bytes as base64 text.</summary>
    public static readonly IReadOnlyDictionary<string, string> internalRes = new Dictionary<string, string>
    {
        ["index.html"] = Res.INDEX_HTML,
        ["console.css"] = Res.INDEX_CSS,
        ["favicon.ico"] = Res.INDEX_ICO,
        ["upload.html"] = Res.UPLOAD_HTML,
    };

    public static readonly string DownloadPattern = "^/download/";
    public static readonly string FilePattern = "^/(.*\\.(" + string.Join("|", fileTypes.Select(t => t.Extension)) + "))$";

    public static IReadOnlyList<RouteAttribute> Build(ConsoleServer server) =>
    [
        new RouteAttribute(DownloadPattern) { m_callback = ctx => FileHandler(server.fileRoot, ctx, download: true) },
        new RouteAttribute(FilePattern) { m_callback = ctx => FileHandler(server.fileRoot, ctx, download: false) },
    ];

    public static string ContentTypeOf(string path)
    {
        var ext = ServedPath.ExtensionOf(path);
        foreach (var (extension, type) in fileTypes)
            if (extension == ext) return type;
        return OctetStream;
    }

    /// <summary>
    /// Serves a file of the developer-log folder, or a built-in page by its file name; passes anything else. The
    /// download prefix is taken off once, at the start only.
    /// </summary>
    public static void FileHandler(string root, RequestContext ctx, bool download)
    {
        var relative = download ? ctx.path![ctx.match!.Length..] : ctx.match!.Groups[1].Value;
        var headOnly = ctx.Request.HttpMethod == "HEAD";
        if (ServedPath.TryResolve(root, relative, out var full) && File.Exists(full))
        {
            ctx.Response.WriteFile(full, download ? OctetStream : ContentTypeOf(full), download, headOnly);
            return;
        }
        var name = relative[(relative.LastIndexOf('/') + 1)..];
        if (internalRes.TryGetValue(name, out var page))
        {
            ctx.Response.AddSafetyHeaders(Res.PagePolicy(name));
            ctx.Response.ContentType = download ? OctetStream : WithCharset(ContentTypeOf(name));
            ctx.Response.WriteBytes(Convert.FromBase64String(page), headOnly);
            return;
        }
        ctx.pass = true;
    }

    private static string WithCharset(string type) =>
        type.StartsWith("text/", StringComparison.Ordinal) && !type.Contains("charset") ? type + "; charset=utf-8" : type;
}
