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
                // A file of the wrong length under the final name is not trusted: start its transfer over.
                File.Move(info.savePath, PartialPath, overwrite: true);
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
            writer?.Dispose();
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
            using var request = new HttpRequestMessage(HttpMethod.Get, info.url) { Version = HttpVersion.Version10, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
            var offset = downloadedBytes;
            if (offset > 0) request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(offset, null);
            using var cts = new CancellationTokenSource(Timeout);
            using var response = s_client.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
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
                using var body = response.Content.ReadAsStream(cts.Token);
                while (downloadedBytes < info.assetBundleInfo.size && status == RequestStatus.Progressing)
                {
                    var n = body.Read(_readBuffer, 0, _readBuffer.Length);
                    if (n <= 0) break;
                    writer!.Write(_readBuffer, 0, n);
                    AddDownloaded(n);
                }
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
            writer?.Dispose();
            writer = null;
            Fail(e.Message);
        }
    }
}
