using System.Text.RegularExpressions;

namespace Tintaloo.DevTools.RemoteConsole;

/// <summary>
/// One route of the console server: a pattern over the request path, a pattern over the HTTP method and the handler.
/// Routes are listed explicitly by the server (never collected from tagged methods), so nothing else becomes a route.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class RouteAttribute : Attribute
{
    public readonly Regex m_route;
    public readonly Regex m_methods;
    public readonly bool m_runOnMainThread;
    public Action<RequestContext>? m_callback;

    public RouteAttribute(string route, string methods = "(GET|HEAD)", bool runOnMainThread = false)
    {
        m_route = new Regex(route, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
        m_methods = new Regex("^" + methods + "$", RegexOptions.CultureInvariant);
        m_runOnMainThread = runOnMainThread;
    }
}
