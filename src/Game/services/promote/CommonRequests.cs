using System.Collections;
using System.Text.Json.Nodes;
using Tintaloo.Engine;

namespace Tintaloo.Services.Promote;

/// <summary>
/// The promotion client's two raw requests, each a stepwise task that its caller runs or waits for: a JSON post
/// whose answer is parsed and handed to a callback, and an image fetch. Each is made once and never retried;
/// every failure is logged and simply leaves the callback uncalled.
/// </summary>
public static class CommonRequests
{
    public const string ContentType = "application/json;charset=utf-8";
    public const int TimeoutSeconds = 5;
    public const int MaxRedirects = 1;

    /// <summary>Images this wide or narrower are placeholders and are dropped.</summary>
    public const int MinImageWidthExclusive = 64;

    public const string NotReachable = "Internet not reachable!";

    /// <summary>
    /// Posts <paramref name="data"/> to <paramref name="url"/>; a non-empty answer is read into a T (a JSON document
    /// when T is <see cref="JsonNode"/>, else a model by its public fields) and passed to the callback.
    /// </summary>
    public static IEnumerator RequestInfo<T>(string url, string data, string signKey, string signKeyValue, Action<WebRequest, T?>? callback)
        where T : class
    {
        if (Network.Reachability == NetworkReachability.NotReachable)
        {
            Log.Error(NotReachable);
            yield break;
        }
        using var request = WebRequest.Post(url, data ?? "", ContentType);
        request.TimeoutSeconds = TimeoutSeconds;
        request.RedirectLimit = MaxRedirects;
        if (!string.IsNullOrEmpty(signKeyValue)) request.SetRequestHeader(signKey, signKeyValue);
        request.Send();
        while (!request.IsDone) yield return null;

        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            Log.Error(ErrorLine(request));
            yield break;
        }
        var body = request.Text ?? "";
        if (body.Length == 0) yield break;
        try
        {
            var result = Parse<T>(body);
            callback?.Invoke(request, result);
        }
        catch (Exception e)
        {
            Log.Error(url + "\n-> " + e.Message + "\n" + e.StackTrace + "\n\n" + body);
        }
    }

    /// <summary>Fetches an image; only one wider than 64 pixels reaches the callback (with its url).</summary>
    public static IEnumerator RequestImage(string url, Action<Texture2D, string>? callback)
    {
        if (Network.Reachability == NetworkReachability.NotReachable)
        {
            Log.Error(NotReachable);
            yield break;
        }
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("You are request a null/empty url of image!");
            yield return null;
            yield break;
        }
        using (var request = WebRequest.GetTexture(url))
        {
            request.TimeoutSeconds = TimeoutSeconds;
            request.RedirectLimit = MaxRedirects;
            request.Send();
            while (!request.IsDone) yield return null;
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                Log.Warning(ErrorLine(request));
            }
            else if (request.Texture is not Texture2D texture)
            {
                Log.Error(url + "\n-> " + (request.Error ?? "Downloaded data is not an image"));
            }
            else if (texture.Width > MinImageWidthExclusive)
            {
                try { callback?.Invoke(texture, url); }
                catch (Exception e) { Log.Error(url + "\n-> " + e.Message + "\n" + e.StackTrace); }
            }
            else
            {
                EngineObject.Destroy(texture);
            }
        }
        yield return null;
    }

    private static T? Parse<T>(string body) where T : class
    {
        if (typeof(T) == typeof(JsonNode)) return (T?)(object?)JsonNode.Parse(body);
        return System.Text.Json.JsonSerializer.Deserialize<T>(body, JsonText.Compact);
    }

    private static string ErrorLine(WebRequest request) =>
        request.Url + "  \n< " + request.ResponseCode + "  <- MOREGAME: " + request.Error + " " + (request.Text ?? "");
}
