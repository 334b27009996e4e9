using System.Text;

namespace Tintaloo.Platform.Services;

/// <summary>One request as a stand-in service received it: the raw address, the headers and the body bytes.</summary>
public sealed class StandInRequest
{
    public StandInRequest(string method, string rawUrl, IReadOnlyDictionary<string, string> headers, byte[] body)
    {
        Method = method;
        RawUrl = rawUrl;
        Headers = headers;
        Body = body;
        ReceivedUtc = DateTime.UtcNow;
    }

    public string Method { get; }

    /// <summary>Path and query exactly as sent ("/installs.do/brightquill/app?id=...").</summary>
    public string RawUrl { get; }

    public IReadOnlyDictionary<string, string> Headers { get; }

    public byte[] Body { get; }

    public DateTime ReceivedUtc { get; }

    public string Text => Encoding.UTF8.GetString(Body);

    /// <summary>The header's value as sent, or null; names are matched without regard to case.</summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    public string? ContentType => Header("Content-Type");

    public string Path
    {
        get
        {
            var q = RawUrl.IndexOf('?');
            return q < 0 ? RawUrl : RawUrl[..q];
        }
    }

    /// <summary>Everything after the first "?", without it; empty when there is no query.</summary>
    public string Query
    {
        get
        {
            var q = RawUrl.IndexOf('?');
            return q < 0 ? "" : RawUrl[(q + 1)..];
        }
    }
}

/// <summary>What a service answers when it answers normally.</summary>
public sealed record StandInAnswer(int StatusCode, string ContentType, byte[] Body)
{
    public static StandInAnswer Json(string json, int status = 200) => new(status, "application/json;charset=utf-8", Encoding.UTF8.GetBytes(json));

    public static StandInAnswer Text(int status, string text) => new(status, "text/plain;charset=utf-8", Encoding.UTF8.GetBytes(text));

    /// <summary>Status 200 with no body at all.</summary>
    public static readonly StandInAnswer Empty = new(200, "text/plain", Array.Empty<byte>());
}
