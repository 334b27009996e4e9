/*
 * Keeps the partial file that WebRequestDownload fills, and turns it into the finished file or a
 * resumable remainder. The constructor opens it at once, leaving fs positioned where new bytes
 * belong and the earlier length and time ready for the next request. The downloader then writes
 * through fs, sets state, and calls Close last, because state decides whether the partial file is
 * renamed, kept or deleted. There is no locking here; WebRequestDownload makes its writes and its
 * Close call under its own lock.
 */
using System.Globalization;
using System.Text;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.Download;

/// <summary>
/// The file side of one transfer: "&lt;file&gt;.download" holds the bytes so far, and after a failure that followed an
/// answer, a 32-digit trailer with the server's Last-Modified time in ticks, so the next attempt can resume.
/// </summary>
public sealed class ContentDownload
{
    public const int TrailerLength = 32;

    public readonly string fileFullName;
    /// <summary>
    /// Null once both tries to open have failed, and again after Close.
    /// </summary>
    public FileStream? fs;
    public readonly byte[] buffer = new byte[1024];
    /// <summary>
    /// Bytes kept from earlier attempts, without the trailer; the downloader adds its own
    /// completedSize to this for progress.
    /// </summary>
    public long lastTimeCompletedLength;
    public DateTime? lastModified;
    public ContentStateEnum state = ContentStateEnum.Downloading;

    public ContentDownload(string fileFullName)
    {
        this.fileFullName = fileFullName;
        OpenFile(isNew: false, allowRetry: true);
    }

    public string tempFileFullName => fileFullName + ".download";

    /// <summary>
    /// On an IO or access error the partial file is deleted and creation is tried once more;
    /// allowRetry false stops further recursion.
    /// </summary>
    public void OpenFile(bool isNew, bool allowRetry)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(fileFullName))!);
            if (isNew || !File.Exists(tempFileFullName))
            {
                Log.Info("WebRequestDownload - OpenFile - create new file\n" + tempFileFullName);
                fs = new FileStream(tempFileFullName, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
                lastTimeCompletedLength = 0;
                lastModified = null;
                return;
            }
            Log.Info("WebRequestDownload - OpenFile - read old file\n" + tempFileFullName);
            fs = new FileStream(tempFileFullName, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            lastTimeCompletedLength = 0;
            lastModified = null;
            // A 5,032-byte file with a valid trailer resumes at 5,000. At 32 bytes or fewer, or
            // with an unreadable trailer, writing restarts at 0.
            if (fs.Length > TrailerLength && ReadLastModified(fs) is { } time)
            {
                lastModified = time;
                lastTimeCompletedLength = fs.Length - TrailerLength;
            }
            fs.Position = lastTimeCompletedLength; // new data overwrites the trailer
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("WebRequestDownload - OpenFile:" + e.Message + "\n" + tempFileFullName + "\n" + e.StackTrace);
            fs?.Dispose();
            fs = null;
            TryDelete(tempFileFullName);
            if (allowRetry) OpenFile(isNew: true, allowRetry: false);
        }
    }

    private static DateTime? ReadLastModified(FileStream file)
    {
        try
        {
            var tail = new byte[TrailerLength];
            file.Position = file.Length - TrailerLength;
            file.ReadExactly(tail);
            var text = Encoding.ASCII.GetString(tail);
            // NumberStyles.None accepts digits only, so ordinary file data at the tail is
            // rejected; the range check keeps the DateTime constructor from throwing.
            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) || ticks < 0 || ticks > DateTime.MaxValue.Ticks)
                throw new FormatException("not a time: " + text);
            return new DateTime(ticks, DateTimeKind.Utc);
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            Log.Info("WebRequestDownload - ReadLastModified: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Zero padding gives the fixed width that lets the reader find the trailer by counting back
    /// from the end.
    /// </summary>
    public static string Trailer(DateTime time) => time.Ticks.ToString("D32", CultureInfo.InvariantCulture);

    /// <summary>Closes the file side: a failure with a known time keeps the partial file (with its trailer) for resuming.</summary>
    public void Close(DateTime? responseLastModified)
    {
        if (fs != null)
        {
            try
            {
                if (state == ContentStateEnum.Failed && responseLastModified is { } t)
                {
                    // Cuts what remains of the old trailer: resuming at 5,000 and adding 10 bytes
                    // leaves 22 stale ones after position 5,010.
                    fs.SetLength(fs.Position);
                    fs.Write(Encoding.ASCII.GetBytes(Trailer(t)));
                }
                else if (state == ContentStateEnum.Completed)
                {
                    fs.SetLength(fs.Position);
                }
                fs.Flush();
            }
            catch (IOException e) { Log.Error("WebRequestDownload - Close: " + e.Message); }
            // On a full disk the close fails again flushing what is still buffered: the transfer has failed already.
            try { fs.Dispose(); }
            catch (IOException e) { Log.Error("WebRequestDownload - Close: " + e.Message); }
            fs = null;
        }
        if (!File.Exists(tempFileFullName)) return;
        if (state == ContentStateEnum.Completed)
        {
            // The move comes after Dispose because the stream was opened without delete sharing,
            // which would block a rename on Windows.
            try { File.Move(tempFileFullName, fileFullName, overwrite: true); }
            catch (IOException e) { Log.Error("WebRequestDownload - Close: " + e.Message); }
        }
        else if (responseLastModified == null)
        {
            // Without a time the next attempt could not ask whether the file changed, so the bytes
            // are dropped.
            TryDelete(tempFileFullName);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
