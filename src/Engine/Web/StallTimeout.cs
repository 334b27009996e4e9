namespace Tintaloo.Engine;

/// <summary>A transfer that made no progress for its allowed time (a stalled server or body).</summary>
public sealed class StallTimeoutException(TimeSpan limit)
    : TimeoutException($"no data arrived for {limit.TotalSeconds:0.###} s")
{
    public TimeSpan Limit { get; } = limit;
}

/// <summary>
/// Waits that end when nothing moves for a while: a server that never answers, or a body that stops half way,
/// ends with <see cref="StallTimeoutException"/> instead of holding its thread (and its download slot) for ever.
/// A transfer that keeps moving is never cut, however long it takes as a whole.
/// </summary>
public static class StallTimeout
{
    /// <summary>Reads once; zero or less <paramref name="limit"/> waits as long as the caller's token allows.</summary>
    public static async ValueTask<int> ReadAsync(Stream stream, Memory<byte> buffer, TimeSpan limit, CancellationToken token)
    {
        if (limit <= TimeSpan.Zero) return await stream.ReadAsync(buffer, token).ConfigureAwait(false);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(limit);
        try
        {
            return await stream.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new StallTimeoutException(limit);
        }
    }

    /// <summary>The same read for a caller on its own thread.</summary>
    public static int Read(Stream stream, byte[] buffer, TimeSpan limit, CancellationToken token = default) =>
        ReadAsync(stream, buffer, limit, token).AsTask().GetAwaiter().GetResult();

    /// <summary>Sends and waits for the answer's headers, for at most <paramref name="limit"/>.</summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, HttpRequestMessage request, TimeSpan limit, CancellationToken token)
    {
        if (limit <= TimeSpan.Zero) return await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(limit);
        try
        {
            return await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new StallTimeoutException(limit);
        }
    }
}
