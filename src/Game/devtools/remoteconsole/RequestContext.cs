using System.Net;
using System.Text.RegularExpressions;

namespace Tintaloo.DevTools.RemoteConsole;

/// <summary>One request under way: the listener's exchange, the route's match and whether the handler declined it.</summary>
public sealed class RequestContext
{
    public readonly HttpListenerContext context;
    public Match? match;
    /// <summary>Set by a handler that declines the request, so the next route is tried.</summary>
    public bool pass;
    /// <summary>The request path, decoded once; "/" is "/index.html". Null when the request target is not a plain path.</summary>
    public readonly string? path;
    public int currentRoute;

    public RequestContext(HttpListenerContext context)
    {
        this.context = context;
        path = DecodePath(context.Request.RawUrl);
        if (path == "/") path = "/index.html";
    }

    public HttpListenerRequest Request => context.Request;
    public HttpListenerResponse Response => context.Response;

    /// <summary>
    /// The path of the request target as the client sent it, percent-decoded exactly once (the listener's own URL
    /// has already had its dot segments folded, which would hide what was asked for). Null for anything that is
    /// not a path starting with "/".
    /// </summary>
    internal static string? DecodePath(string? rawUrl)
    {
        if (string.IsNullOrEmpty(rawUrl) || rawUrl[0] != '/') return null;
        var end = rawUrl.IndexOfAny(['?', '#']);
        var raw = end < 0 ? rawUrl : rawUrl[..end];
        try { return Uri.UnescapeDataString(raw); }
        catch (UriFormatException) { return null; }
    }
}
