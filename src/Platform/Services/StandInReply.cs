namespace Tintaloo.Platform.Services;

public enum StandInReplyKind
{
    /// <summary>The service's own answer.</summary>
    Normal,
    /// <summary>This status code with this body text.</summary>
    Status,
    /// <summary>Status 200 with exactly these bytes as the body.</summary>
    Body,
    /// <summary>Status 200 with a body that is not valid JSON.</summary>
    Malformed,
    /// <summary>Waits, then gives the service's own answer.</summary>
    Stall,
    /// <summary>The connection breaks in the middle of the answer.</summary>
    Drop,
}

/// <summary>How one endpoint of a stand-in service answers; set it on the endpoint to make it fail.</summary>
public sealed record StandInReply(StandInReplyKind Kind, int StatusCode = 200, byte[]? Bytes = null, TimeSpan Delay = default)
{
    /// <summary>Text a JSON reader cannot read: an object cut short.</summary>
    public const string MalformedJson = "{\"act\":1,\"data\":{\"appInfo\":[{\"appName\":";

    public static readonly StandInReply Normal = new(StandInReplyKind.Normal);

    public static readonly StandInReply NotFound = Status(404, "not found");

    public static readonly StandInReply Unavailable = Status(503, "service unavailable");

    public static readonly StandInReply ServerError = Status(500, "internal server error");

    public static readonly StandInReply Malformed = new(StandInReplyKind.Malformed, 200, System.Text.Encoding.UTF8.GetBytes(MalformedJson));

    public static readonly StandInReply EmptyBody = Body("");

    /// <summary>The answer starts, then the connection breaks: the client sees a transfer error.</summary>
    public static readonly StandInReply Drop = new(StandInReplyKind.Drop);

    public static StandInReply Status(int code, string body = "") =>
        new(StandInReplyKind.Status, code, System.Text.Encoding.UTF8.GetBytes(body));

    /// <summary>Status 200 with this UTF-8 text as the body.</summary>
    public static StandInReply Body(string text) => new(StandInReplyKind.Body, 200, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Status 200 with <paramref name="count"/> bytes of filler (a download too small to be a file).</summary>
    public static StandInReply Filler(int count) => new(StandInReplyKind.Body, 200, Enumerable.Repeat((byte)'x', count).ToArray());

    /// <summary>Holds the answer back for <paramref name="delay"/> (past a client's time-out), then answers normally.</summary>
    public static StandInReply Stall(TimeSpan delay) => new(StandInReplyKind.Stall, 200, null, delay);
}
