namespace Tintaloo.Engine;

/// <summary>
/// Runs a body over index ranges on worker threads, finished before the call returns. Below a size threshold it
/// runs serially on the calling thread: starting workers costs tens of microseconds, more than small loops take.
/// Bodies must only touch their own range (no scene or device calls).
/// </summary>
public static class ParallelFor
{
    /// <summary>Below this many items the loop runs serially.</summary>
    public const int DefaultSerialThreshold = 50_000;

    public delegate void RangeBody(int start, int end);

    /// <summary>Calls <paramref name="body"/> on disjoint ranges [start, end) that together cover [from, to) exactly once.</summary>
    public static void Ranges(int from, int to, RangeBody body, int serialThreshold = DefaultSerialThreshold, int minRange = 4096)
    {
        ArgumentNullException.ThrowIfNull(body);
        var count = to - from;
        if (count <= 0) return;
        var workers = Environment.ProcessorCount;
        if (count < serialThreshold || workers <= 1)
        {
            body(from, to);
            return;
        }
        minRange = Math.Max(1, minRange);
        var chunks = Math.Clamp(count / minRange, 1, workers * 2);
        var size = (count + chunks - 1) / chunks;
        try
        {
            Parallel.For(0, chunks, c =>
            {
                var start = from + c * size;
                var end = Math.Min(to, start + size);
                if (start < end) body(start, end);
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // Report the body's own exception, as the serial path would.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
    }

    /// <summary>Calls <paramref name="body"/> once per index in [from, to).</summary>
    public static void Each(int from, int to, Action<int> body, int serialThreshold = DefaultSerialThreshold) =>
        Ranges(from, to, (s, e) => { for (var i = s; i < e; i++) body(i); }, serialThreshold);
}
