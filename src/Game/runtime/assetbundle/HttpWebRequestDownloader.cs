using System.Net;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.AssetBundles;

/// <summary>
/// Streams a bundle on a thread of its own with HTTP/1.0, resuming a partial file with a byte range (a server that
/// ignores the range gets the file written again from its first byte).
/// The partial file lives beside the final one as "&lt;file&gt;.download" and takes the final name only when its
/// length matches, so a cut-off transfer is never left where the loader would open it.
/// </summary>
public sealed class HttpWebRequestDownloader : BaseDownloader
{
    public static uint ReadBufferSize = 4168;
    public static TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>Bundles are stored compressed already; the transfer is taken as it comes.</summary>
    private static readonly HttpClient s_client = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None });

    private readonly byte[] _readBuffer = new byte[ReadBufferSize];
    private Thread? _thread;
    private FileStream? writer;

    private string PartialPath => info.savePath + ".download";

    public override void Start()
    {
        if (status != RequestStatus.Wait) return;
        Logger.Log("Start download {0}", info.url);
        status = RequestStatus.Progressing;
        var size = info.assetBundleInfo.size;
        try
        {
            if (File.Exists(info.savePath) && new FileInfo(info.savePath).Length > 0)
            {
                var finished = new FileInfo(info.savePath).Length;
                if (size > 0 && finished == size) { status = RequestStatus.Success; return; }
                // A file of the wrong length under the final name is not trusted, not even as the start of the
                // bundle: its transfer starts over from nothing.
                File.Delete(info.savePath);
                File.Delete(PartialPath);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(info.savePath))!);
            var partial = File.Exists(PartialPath) ? new FileInfo(PartialPath).Length : 0;
            if (partial > 0 && (size <= 0 || partial <= size))
            {
                writer = new FileStream(PartialPath, FileMode.Open, FileAccess.Write, FileShare.Read);
                // The last byte is fetched again and overwritten.
                downloadedBytes = partial - 1;
                writer.SetLength(partial - 1);
                writer.Seek(partial - 1, SeekOrigin.Begin);
            }
            else
            {
                // Nothing to resume, or more bytes than the bundle has: start from nothing.
                writer = new FileStream(PartialPath, FileMode.Create, FileAccess.Write, FileShare.Read);
                downloadedBytes = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseWriter();
            Fail(e.Message);
            return;
        }
        _thread = new Thread(Download) { IsBackground = true, Name = "bundle download" };
        _thread.Start();
    }

    private void Download()
    {
        try
        {
            var response = Send(downloadedBytes);
            try
            {
                var offset = downloadedBytes;
                if (offset > 0 && response.StatusCode == HttpStatusCode.PartialContent && !RangeMatches(response, offset))
                {
                    // The answer holds some other part of the file: appending it would corrupt the bundle.
                    Logger.LogWarning("HttpWebRequestDownloader {0}: the server sent {1} for bytes {2}-; starting over",
                        info.url, response.Content.Headers.ContentRange?.ToString() ?? "no range", offset);
                    response.Dispose();
                    writer!.SetLength(0);
                    writer.Seek(0, SeekOrigin.Begin);
                    downloadedBytes = offset = 0;
                    response = Send(0);
                }
                if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                var length = response.Content.Headers.ContentLength ?? 0;
                if (offset > 0 && response.StatusCode != HttpStatusCode.PartialContent)
                {
                    // The server ignored the range and sends the whole file: appending it would corrupt the bundle, and
                    // keeping the partial file would fail every later try the same way. Take the body from the start.
                    Logger.LogWarning("HttpWebRequestDownloader {0} ignored the range from {1}; starting over", info.url, offset);
                    writer!.SetLength(0);
                    writer.Seek(0, SeekOrigin.Begin);
                    downloadedBytes = offset = 0;
                }
                if (length > 0)
                {
                    if (info.assetBundleInfo.size == 0) info.assetBundleInfo.size = length + offset;
                    using var body = response.Content.ReadAsStream();
                    while (downloadedBytes < info.assetBundleInfo.size && status == RequestStatus.Progressing)
                    {
                        // Every read may wait at most Timeout for data: a stalled body ends the download.
                        var n = StallTimeout.Read(body, _readBuffer, Timeout);
                        if (n <= 0) break;
                        writer!.Write(_readBuffer, 0, n);
                        AddDownloaded(n);
                    }
                }
            }
            finally
            {
                response.Dispose();
            }
            writer!.Flush();
            writer.Dispose();
            writer = null;
            var received = downloadedBytes;
            if (received != info.assetBundleInfo.size)
            {
                Fail(string.Format("HttpWebRequestDownloader length {0} mismatch to {1}", received, info.assetBundleInfo.size));
                return;
            }
            File.Move(PartialPath, info.savePath, overwrite: true);
            status = RequestStatus.Success;
        }
        catch (Exception e)
        {
            // Nothing may leave this thread: an exception here would end the process.
            CloseWriter();
            Fail(DiskFull.Is(e) ? "Not enough disk space: " + e.Message : e.Message);
        }
    }

    /// <summary>Asks for the file from <paramref name="offset"/> on; the answer's headers may take at most Timeout.</summary>
    private HttpResponseMessage Send(long offset)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, info.url) { Version = HttpVersion.Version10, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
        if (offset > 0) request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(offset, null);
        return StallTimeout.SendAsync(s_client, request, Timeout, CancellationToken.None).GetAwaiter().GetResult();
    }

    /// <summary>A partial answer fits when it starts where the file stops and, when both are known, its total is the bundle's size.</summary>
    private bool RangeMatches(HttpResponseMessage response, long offset)
    {
        var range = response.Content.Headers.ContentRange;
        if (range is not { HasRange: true, From: { } from }) return false;
        if (from != offset) return false;
        var size = info.assetBundleInfo.size;
        return !(size > 0 && range.HasLength && range.Length != size);
    }

    /// <summary>
    /// Closes the partial file. On a full disk the close itself fails while flushing what is buffered; the file
    /// is kept as far as it got (a later attempt resumes it) and the failure is only logged.
    /// </summary>
    private void CloseWriter()
    {
        var w = writer;
        writer = null;
        if (w == null) return;
        try { w.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Logger.LogWarning("HttpWebRequestDownloader could not close {0}: {1}", PartialPath, e.Message);
        }
    }
}
