using System.Text;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.Bridge;

/// <summary>Files in the app's writable folder: a path that does not name that folder is taken as relative to it.</summary>
public abstract partial class ZVNative
{
    private static string PersistentFolder => Application.WritableFolder.Replace('\\', '/').TrimEnd('/');

    private static string InPersistentFolder(string path)
    {
        var folder = PersistentFolder;
        return path.Contains(folder, StringComparison.Ordinal) ? path : folder + "/" + path;
    }

    /// <summary>
    /// Creates the directory when it does not exist yet, under the same path rule as <see cref="IsPathExist"/> (a
    /// relative path lies in the writable folder); <paramref name="useDefault"/> is not used. False, with a logged
    /// error, when the directory cannot be made.
    /// </summary>
    public virtual bool CreatePath(string path, bool useDefault = false)
    {
        if (IsPathExist(path, useDefault)) return true;
        var full = InPersistentFolder(path.Replace("//", "/"));
        try
        {
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ZVLibrary: cannot create '{full}': {e.Message}");
            return false;
        }
    }

    /// <summary>The writable folder, "/" and the folder; a named folder is created and the path ends in "/".</summary>
    public virtual string GetWritableFolderPath(string folder, bool useDefault = false)
    {
        var path = PersistentFolder + "/" + folder;
        if (string.IsNullOrEmpty(folder)) return path;
        Directory.CreateDirectory(path);
        return path.EndsWith('/') ? path : path + "/";
    }

    public virtual bool IsPathExist(string path, bool useDefault = false)
    {
        var full = InPersistentFolder(path.Replace("//", "/"));
        return File.Exists(full) || Directory.Exists(full);
    }

    /// <summary>Writes all bytes, replacing any file; the old file stays whole until the new one is complete.</summary>
    public virtual bool WriteFile(string path, byte[] bytes, bool useDefault = false)
    {
        var full = InPersistentFolder(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = full + ".writing";
            File.WriteAllBytes(temp, bytes ?? []);
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ZVLibrary: cannot write '{full}': {e.Message}");
            return false;
        }
    }

    /// <summary>All bytes of the file (the length is not used); null with a logged error when it is missing.</summary>
    public virtual byte[]? ReadFile(string path, int length = 0, bool useDefault = false)
    {
        var full = InPersistentFolder(path);
        if (!File.Exists(full))
        {
            Log.Error("FILE NOT EXIST:" + full);
            return null;
        }
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ZVLibrary: cannot read '{full}': {e.Message}");
            return null;
        }
    }

    public virtual string? ReadFileString(string path)
    {
        var bytes = ReadFile(path);
        if (bytes == null) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public virtual void DeleteFile(string path)
    {
        var full = InPersistentFolder(path);
        try
        {
            if (File.Exists(full)) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ZVLibrary: cannot delete '{full}': {e.Message}");
        }
    }
}
