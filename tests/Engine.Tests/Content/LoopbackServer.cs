using System.Net;

namespace Tintaloo.Engine.Tests.Content;

/// <summary>An HTTP server on 127.0.0.1 for the duration of a test; each path answers through a handler.</summary>
public sealed class LoopbackServer(Func<HttpListenerContext, Task> handler) : LoopbackHttpServer(handler)
{
}
