using System.Net;

namespace Tintaloo.DevTools.RemoteConsole;

/// <summary>How the console server writes its answers.</summary>
public static class ResponseExtension
{
    public const int ChunkBytes = 65536;

    /// <summary>
    /// Headers on every answer: the browser must take the content type as given and run nothing from a served file.
    /// </summary>
    public static void AddSafetyHeaders(this HttpListenerResponse response, string contentSecurityPolicy = Res.FilePolicy)
    {
        response.Headers["X-Content-Type-Options"] = "nosniff";
        response.Headers["Content-Security-Policy"] = contentSecurityPolicy;
        response.Headers["Cache-Control"] = "no-store";
    }

    /// <summary>Status 200 "OK" with the bytes (headers only for HEAD).</summary>
    public static void WriteBytes(this HttpListenerResponse response, byte[] bytes, bool headOnly = false)
    {
        response.StatusCode = 200;
        response.StatusDescription = "OK";
        response.ContentLength64 = bytes.LongLength;
        if (!headOnly) response.OutputStream.Write(bytes);
    }

    /// <summary>
    /// Status 200 "OK" with the file, copied in chunks; a download carries the attachment header with the name quoted.
    /// The file is opened before anything is answered, so a file that cannot be read throws with the status unset.
    /// </summary>
    public static void WriteFile(this HttpListenerResponse response, string path, string type, bool download, bool headOnly = false)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, FileOptions.SequentialScan);
        response.StatusCode = 200;
        response.StatusDescription = "OK";
        response.ContentLength64 = file.Length;
        response.ContentType = type;
        if (download) response.Headers["Content-Disposition"] = "attachment; filename=\"" + QuotedName(Path.GetFileName(path)) + "\"";
        if (headOnly) return;
        var buffer = new byte[ChunkBytes];
        var left = file.Length;
        while (left > 0)
        {
            var n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n <= 0) break;
            response.OutputStream.Write(buffer, 0, n);
            left -= n;
            Thread.Yield();
        }
    }

    private static string QuotedName(string name)
    {
        var chars = name.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (chars[i] is '"' or '\\' || char.IsControl(chars[i]) || chars[i] > '~') chars[i] = '_';
        return new string(chars);
    }
}
