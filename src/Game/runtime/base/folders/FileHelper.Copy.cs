using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Folders;

public static partial class FileHelper
{
    /// <summary>
    /// Copies a packaged file (a path or an address) to <paramref name="dest"/> as a stepwise task: a source without
    /// "///" gets "file:///" in front; an address is fetched by web request, waited for frame by frame.
    /// </summary>
    public static IEnumerator CopyStreamingAssetsToFile(string src, string dest)
    {
        src = WithScheme(src);
        if (src.Contains("://", StringComparison.Ordinal))
        {
            using var request = WebRequest.Get(src);
            request.Send();
            while (!request.IsDone) yield return null;
            if (request.Error != null)
                Log.Error(request.Error + "\nurl:" + request.Url + "\nsrc :" + src + "\ndest:" + dest);
            else
                Save(dest, request.Data);
            yield break;
        }
        CopyLocal(src, dest);
    }

    /// <summary>The same copy within the call: the request is waited for without returning to the frame loop.</summary>
    public static void SyncCopyStreamingAssetsToFile(string src, string dest)
    {
        src = WithScheme(src);
        if (src.Contains("://", StringComparison.Ordinal))
        {
            using var request = WebRequest.Get(src);
            request.SendBlocking();
            if (request.Error != null)
                Log.Error(request.Error + ":" + request.Url + " src:" + src + " dest:" + dest);
            else
                Save(dest, request.Data);
            return;
        }
        CopyLocal(src, dest);
    }

    // An absolute Unix path keeps one slash after the scheme's three, so the address names the local file.
    private static string WithScheme(string src) =>
        src.Contains("///", StringComparison.Ordinal) ? src : "file:///" + src.TrimStart('/');

    private static void CopyLocal(string src, string dest)
    {
        if (!File.Exists(src))
        {
            Log.Error("Not exist: " + src);
            return;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(src); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read " + src + ": " + e.Message);
            return;
        }
        Save(dest, bytes);
    }

    // A full disk or a locked file is logged rather than thrown into the caller's frame.
    private static void Save(string dest, byte[]? bytes) => WriteBytesToFile(dest, bytes, bytes?.Length ?? 0);
}
