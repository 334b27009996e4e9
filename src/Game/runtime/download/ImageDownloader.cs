using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.Download;

/// <summary>
/// Downloads images into textures through a queue: at most <see cref="MAX_REQUEST"/> at once, and at most one new
/// download started per frame. A failed download gives its own callback null, so a caller never waits for ever.
/// </summary>
public sealed class ImageDownloader : MonoSingleton<ImageDownloader>
{
    public const int MAX_REQUEST = 10;

    public sealed record TaskInfo(string url, Action<Texture2D?>? callback);

    private readonly Queue<TaskInfo> mQueue = new();
    private int mCurrentCount;

    /// <summary>Every failed download: the request and its error text.</summary>
    public Action<WebRequest, string>? OnError;

    /// <summary>Every finished download: the request and its texture.</summary>
    public Action<WebRequest, Texture2D>? OnDone;

    /// <summary>Downloads running now.</summary>
    public int CurrentCount => mCurrentCount;

    /// <summary>Entries waiting for a free slot.</summary>
    public int QueuedCount => mQueue.Count;

    public void GetOne(string url, Action<Texture2D?>? callback) => Enqueue(url, callback);

    public void Enqueue(string url, Action<Texture2D?>? callback) => mQueue.Enqueue(new TaskInfo(url, callback));

    /// <summary>Every url in order, each with the callback at its position (none when the callback list is shorter).</summary>
    public void GetAll(IReadOnlyList<string> urls, IReadOnlyList<Action<Texture2D?>?>? callbacks)
    {
        for (var i = 0; i < urls.Count; i++)
            Enqueue(urls[i], callbacks != null && i < callbacks.Count ? callbacks[i] : null);
    }

    protected override void Update()
    {
        if (mCurrentCount < MAX_REQUEST) StartTask(Download());
    }

    private IEnumerator Download()
    {
        if (mQueue.Count == 0) yield break;
        var info = mQueue.Dequeue();
        Log.Info("Start: " + info.url);
        var request = WebRequest.GetTexture(info.url);
        mCurrentCount++;
        try
        {
            yield return request.Send();
            if (request.Error != null || request.Texture is not Texture2D texture)
            {
                var error = request.Error ?? "Downloaded data is not an image";
                Log.Error(error);
                Notify(() => OnError?.Invoke(request, error));
                Notify(() => info.callback?.Invoke(null));
            }
            else
            {
                Notify(() => info.callback?.Invoke(texture));
                Notify(() => OnDone?.Invoke(request, texture));
            }
        }
        finally
        {
            mCurrentCount--;
            request.Dispose();
        }
    }

    /// <summary>A throwing listener is logged; the slot is still freed and the other listeners still hear.</summary>
    private static void Notify(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e, "Image download callback"); }
    }
}
