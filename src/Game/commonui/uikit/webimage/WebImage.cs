using System.Collections;
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.CommonUI.MoreGames.UI;

/// <summary>
/// A rounded raw image whose picture is named by an address. When the address changes it asks the fetch hook
/// (a cache) for a ready texture, else downloads the picture itself (three tries, half a second apart); only a
/// picture at least 64 pixels wide is shown and handed to the cache hook.
/// </summary>
public class WebImage : RoundCornerRawImage
{
    public const int MinWidth = 64;
    public const int Attempts = 3;

    public string url = "";
    public Func<string, Texture2D?>? fetchImageAction;
    public Action<Texture2D, string, bool>? cacheImageAction;

    private Vector2 m_Extend;
    private string mCachUrl = "";
    private bool mIsSucceed;
    private StepTask? mDownload;

    /// <summary>The margin kept around the picture inside the rect.</summary>
    public Vector2 extend
    {
        get => m_Extend;
        set { if (value != m_Extend) m_Extend = value; }
    }

    /// <summary>The address the image last took up (shown, or being downloaded).</summary>
    public string handledUrl => mCachUrl;

    public void SetNativeSize()
    {
        if (Texture == null || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Texture.Width + m_Extend.X, Texture.Height + m_Extend.Y);
    }

    protected override void FixedUpdate()
    {
        if (ShouldFetch()) DoFetch();
    }

    protected bool ShouldFetch() => !string.IsNullOrEmpty(url) && url != mCachUrl;

    protected void DoFetch()
    {
        var address = url;
        mCachUrl = address;
        // A download still running for the address before must not show its picture over this one's.
        mDownload?.Stop();
        mDownload = null;
        if (fetchImageAction?.Invoke(address) is { } ready)
        {
            Texture = ready;
            return;
        }
        mDownload = StartTask(DefaultFetchAction(address, Attempts));
    }

    protected IEnumerator DefaultFetchAction(string address, int retryCount)
    {
        if (Network.Reachability == NetworkReachability.NotReachable) yield break;
        // Each address is tried afresh: an earlier picture's success says nothing about this one.
        mIsSucceed = false;
        for (var tries = 0; tries < retryCount && !mIsSucceed; tries++)
        {
            yield return FetchImage(address);
            if (mIsSucceed) break;
            yield return G.HalfSeconds;
        }
    }

    protected IEnumerator FetchImage(string address)
    {
        Log.Info("Fetching: " + address);
        using var request = WebRequest.GetTexture(address);
        request.Send();
        while (!request.IsDone) yield return null;
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            Log.Error("failed to fetch: " + address + "\n" + request.Error);
            yield break;
        }
        if (request.Texture is not Texture2D texture) yield break;
        if (texture.Width < MinWidth)
        {
            EngineObject.Destroy(texture);
            yield break;
        }
        mIsSucceed = true;
        Texture = texture;
        cacheImageAction?.Invoke(texture, address, false);
    }

    protected override void PopulateMesh(UiMeshBuilder mesh)
    {
        if (RectTransform is not { } rt) return;
        var rect = rt.Rect;
        var start = mesh.VertexCount;
        AddRoundedRect(mesh, rect);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.Width < m_Extend.X || rect.Height < m_Extend.Y || m_Extend == Vector2.Zero) return;
        // Shrinks the picture about the rect's centre so that it keeps the margin inside the rect.
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var scale = new Vector2((rect.Width - m_Extend.X) / rect.Width, (rect.Height - m_Extend.Y) / rect.Height);
        var vertices = mesh.Vertices;
        for (var i = start; i < vertices.Length; i++)
            vertices[i].Position = centre + (vertices[i].Position - centre) * scale;
    }
}
