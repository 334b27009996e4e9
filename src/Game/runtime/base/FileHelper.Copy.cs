using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base;

public static partial class FileHelper
{
    /// <summary>
    /// Copies a packaged file to the writable folder, frame by frame. A source without "///" becomes a
    /// "file:///" address; an address is fetched with a web request, anything else read from disk.
    /// </summary>
    public static IEnumerator CopyStreamingAssetsToFile(string src, string dest)
    {
        var address = ToAddress(src);
        if (address.Contains("://", StringComparison.Ordinal))
        {
            using var request = WebRequest.Get(address);
            yield return request.Send();
            if (request.Result != WebRequestResult.Success || request.Data == null)
            {
                Log.Error(request.Error + "\nurl:" + request.Url + "\nsrc :" + src + "\ndest:" + dest);
                yield break;
            }
            Write(dest, request.Data);
            yield break;
        }
        CopyFromDisk(address, dest);
    }

    /// <summary>The same copy, finished before the call returns.</summary>
    public static void SyncCopyStreamingAssetsToFile(string src, string dest)
    {
        var address = ToAddress(src);
        if (address.Contains("://", StringComparison.Ordinal))
        {
            using var request = WebRequest.Get(address);
            request.SendBlocking();
            if (request.Result != WebRequestResult.Success || request.Data == null)
            {
                Log.Error(request.Error + ":" + request.Url + " src:" + src + " dest:" + dest);
                return;
            }
            Write(dest, request.Data);
            return;
        }
        CopyFromDisk(address, dest);
    }

    private static string ToAddress(string src) => src.Contains("///", StringComparison.Ordinal) ? src : "file:///" + src.TrimStart('/');

    private static void CopyFromDisk(string src, string dest)
    {
        if (!File.Exists(src)) { Log.Error("Not exist: " + src); return; }
        Write(dest, File.ReadAllBytes(src));
    }

    /// <summary>Writes through a temporary file so a failed copy never leaves a half-written file under its name.</summary>
    private static void Write(string dest, byte[] data)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(dest))!);
            var tmp = dest + ".part";
            File.WriteAllBytes(tmp, data);
            File.Move(tmp, dest, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write " + dest + ": " + e.Message);
        }
    }
}
