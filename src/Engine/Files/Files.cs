namespace Tintaloo.Engine;

/// <summary>
/// File helpers over the packaged folder (read-only, beside the executable) and the writable folder.
/// Writes go to a temporary file first and replace the target in one step, so a crash never leaves half a file.
/// Failures are logged and reported by the return value, never thrown.
/// </summary>
public static class Files
{
    public static string PackagedFolder => Application.PackagedFolder;
    public static string WritableFolder => Application.WritableFolder;

    /// <summary>A path inside the packaged folder.</summary>
    public static string PackagedPath(string relative) => Path.Combine(PackagedFolder, relative.TrimStart('/', '\\'));

    /// <summary>A path inside the writable folder.</summary>
    public static string WritablePath(string relative) => Path.Combine(WritableFolder, relative.TrimStart('/', '\\'));

    public static bool Exists(string path) => File.Exists(path);
    public static bool DirectoryExists(string path) => Directory.Exists(path);

    /// <summary>The file's length in bytes, or -1 when it does not exist.</summary>
    public static long Length(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : -1;
    }

    public static DateTime? LastWriteTimeUtc(string path) => File.Exists(path) ? File.GetLastWriteTimeUtc(path) : null;

    public static byte[]? ReadBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"File '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    public static string? ReadText(string path) => ReadBytes(path) is { } b ? TextAsset.DecodeUtf8(b) : null;

    /// <summary>Writes the bytes (creating the folder), replacing the file only once all of it is written.</summary>
    public static bool WriteBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".writing";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"File '{path}' could not be written: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }

    public static bool WriteText(string path, string text) => WriteBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static bool Delete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"File '{path}' could not be deleted: {e.Message}");
            return false;
        }
    }

    public static bool CreateDirectory(string path)
    {
        try { Directory.CreateDirectory(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Folder '{path}' could not be created: {e.Message}");
            return false;
        }
    }

    /// <summary>Deletes a folder and everything in it; false when it was not there or could not be removed.</summary>
    public static bool DeleteDirectory(string path)
    {
        try
        {
            if (!Directory.Exists(path)) return false;
            Directory.Delete(path, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Folder '{path}' could not be deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Copies a file or URL (http, https, file) to <paramref name="dest"/> within the call. Returns null on success,
    /// else the error text (also logged).
    /// </summary>
    public static string? Copy(string source, string dest)
    {
        if (!source.Contains("://")) return CopyLocal(source, dest);
        using var request = WebRequest.Get(source);
        request.SendBlocking();
        return Finish(request, source, dest);
    }

    /// <summary>
    /// The same copy, stepwise: the operation completes (or fails with the error text) in a later frame.
    /// A task can yield it.
    /// </summary>
    public static AsyncOperation CopyAsync(string source, string dest)
    {
        var op = new AsyncOperation();
        if (!source.Contains("://"))
        {
            var error = CopyLocal(source, dest);
            if (error == null) op.Complete(dest); else op.Fail(error);
            return op;
        }
        var request = WebRequest.Get(source);
        request.Send().Completed += _ =>
        {
            var error = Finish(request, source, dest);
            request.Dispose();
            if (error == null) op.Complete(dest); else op.Fail(error);
        };
        return op;
    }

    private static string? Finish(WebRequest request, string source, string dest)
    {
        if (request.Error != null)
        {
            var error = $"Copy of '{source}' failed: {request.Error}";
            Log.Error(error);
            return error;
        }
        return WriteBytes(dest, request.Data ?? Array.Empty<byte>()) ? null : $"Copy of '{source}' could not write '{dest}'";
    }

    private static string? CopyLocal(string source, string dest)
    {
        var bytes = File.Exists(source) ? ReadBytes(source) : null;
        if (bytes == null)
        {
            var error = $"Copy of '{source}' failed: it does not exist";
            Log.Error(error);
            return error;
        }
        return WriteBytes(dest, bytes) ? null : $"Copy of '{source}' could not write '{dest}'";
    }
}
