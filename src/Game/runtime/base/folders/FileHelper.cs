using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Folders;

/// <summary>File writing and copying of packaged files into the writable folder.</summary>
public static partial class FileHelper
{
    /// <summary>
    /// Writes the first <paramref name="length"/> bytes to the path, creating its folder when missing; null bytes or a
    /// length of 0 or less leave an empty file. The data goes to a temporary file first and then replaces the target,
    /// so a failed write never leaves a half-written file behind. A failure (a full disk, a locked file, a folder that
    /// cannot be made) is logged as "Cannot write" with the path and gives false; the caller's frame goes on.
    /// </summary>
    public static bool WriteBytesToFile(string path, byte[]? bytes, int length)
    {
        var count = bytes == null || length <= 0 ? 0 : Math.Min(length, bytes.Length);
        var temp = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                if (count > 0) stream.Write(bytes!, 0, count);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(temp);
            Log.Error("Cannot write " + path + ": " + e.Message);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
