namespace Tintaloo.Engine;

/// <summary>
/// Runs a body over index ranges on worker threads, finished before the call returns. Below a size threshold it
/// runs serially on the calling thread: waking workers costs some microseconds, more than small loops take.
/// Bodies must only touch their own range (no scene or device calls).
/// The workers are started once and kept, and a loop hands them its body and state without allocating, so a
/// per-frame loop (normals, bounding boxes) leaves no garbage behind. One loop runs on the workers at a time; a
/// loop started while another is running (from a body, or from another thread) runs serially.
/// </summary>
public static class ParallelFor
{
    /// <summary>Below this many items the loop runs serially.</summary>
    public const int DefaultSerialThreshold = 50_000;

    public delegate void RangeBody(int start, int end);

    public delegate void RangeBody<TState>(TState state, int start, int end);

    /// <summary>Calls <paramref name="body"/> on disjoint ranges [start, end) that together cover [from, to) exactly once.</summary>
    public static void Ranges(int from, int to, RangeBody body, int serialThreshold = DefaultSerialThreshold, int minRange = 4096)
    {
        ArgumentNullException.ThrowIfNull(body);
        Ranges(from, to, body, static (b, s, e) => b(s, e), serialThreshold, minRange);
    }

    /// <summary>
    /// The same with a state handed to the body, so a static lambda (made once) can do the work and the call
    /// allocates nothing.
    /// </summary>
    public static void Ranges<TState>(int from, int to, TState state, RangeBody<TState> body,
        int serialThreshold = DefaultSerialThreshold, int minRange = 4096)
    {
        ArgumentNullException.ThrowIfNull(body);
        var count = to - from;
        if (count <= 0) return;
        var workers = WorkerPool.Shared.Workers;
        if (count < serialThreshold || workers == 0 || !WorkerPool.Shared.TryEnter())
        {
            body(state, from, to);
            return;
        }
        try
        {
            minRange = Math.Max(1, minRange);
            var chunks = Math.Clamp(count / minRange, 1, (workers + 1) * 2);
            var job = Job<TState>.Instance;
            job.State = state;
            job.Body = body;
            try { WorkerPool.Shared.Run(job, from, to, chunks); }
            finally { job.State = default!; job.Body = null!; }
        }
        finally
        {
            WorkerPool.Shared.Exit();
        }
    }

    /// <summary>Calls <paramref name="body"/> once per index in [from, to).</summary>
    public static void Each(int from, int to, Action<int> body, int serialThreshold = DefaultSerialThreshold) =>
        Ranges(from, to, body, static (b, s, e) => { for (var i = s; i < e; i++) b(i); }, serialThreshold);

    /// <summary>One reusable job per state type: only one loop runs on the workers at a time.</summary>
    private sealed class Job<TState> : WorkerPool.IJob
    {
        public static readonly Job<TState> Instance = new();
        public TState State = default!;
        public RangeBody<TState> Body = null!;
        public void Run(int start, int end) => Body(State, start, end);
    }
}

/// <summary>
/// Background threads that wait for a loop, split it into chunks taken in turn (the calling thread takes chunks
/// too) and report the first exception back to the caller.
/// </summary>
internal sealed class WorkerPool
{
    internal interface IJob
    {
        void Run(int start, int end);
    }

    public static readonly WorkerPool Shared = new(Math.Min(Environment.ProcessorCount - 1, 15));

    private readonly SemaphoreSlim _wake = new(0);
    private readonly ManualResetEventSlim _done = new(false);
    private int _busy;
    private IJob? _job;
    private int _from, _to, _size;
    // Chunks are handed out by one counter that also names its loop: the loop's number (24 bits), its chunk count
    // (8 bits) and the next chunk (32 bits). A worker woken late for a loop that has ended takes a chunk number past
    // the end of whatever loop runs now, or a real chunk of it; either way the fields it then reads are that loop's,
    // since a loop cannot end while one of its chunks is being worked. So the caller never waits for late workers.
    private long _ticket;
    private int _loop;
    private int _unfinished;
    private Exception? _error;

    private WorkerPool(int workers)
    {
        Workers = Math.Max(0, workers);
        for (var i = 0; i < Workers; i++)
            new Thread(Loop) { IsBackground = true, Name = "Parallel worker " + i }.Start();
    }

    public int Workers { get; }

    public bool TryEnter() => Interlocked.CompareExchange(ref _busy, 1, 0) == 0;

    public void Exit() => Volatile.Write(ref _busy, 0);

    /// <summary>Runs the job over [from, to) in <paramref name="chunks"/> pieces (at most 255); returns when all are done.</summary>
    public void Run(IJob job, int from, int to, int chunks)
    {
        chunks = Math.Clamp(chunks, 1, 255);
        _job = job;
        _from = from;
        _to = to;
        _size = (to - from + chunks - 1) / chunks;
        _error = null;
        _done.Reset();
        Volatile.Write(ref _unfinished, chunks);
        _loop = (_loop + 1) & 0xFFFFFF;
        Interlocked.Exchange(ref _ticket, ((long)_loop << 40) | ((long)chunks << 32));
        var woken = Math.Min(Workers, chunks - 1);
        if (woken > 0) _wake.Release(woken);
        Work();
        _done.Wait();
        _job = null;
        if (_error is { } e) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
    }

    private void Loop()
    {
        while (true)
        {
            _wake.Wait();
            Work();
        }
    }

    /// <summary>Takes chunks until none are left; the one finishing the last chunk releases the caller.</summary>
    private void Work()
    {
        while (true)
        {
            var ticket = Interlocked.Increment(ref _ticket) - 1;
            var chunks = (int)((ticket >> 32) & 0xFF);
            var c = (int)(ticket & 0xFFFFFFFF);
            if (c >= chunks) return;
            var job = _job!;
            var start = _from + c * _size;
            var end = Math.Min(_to, start + _size);
            try
            {
                if (start < end) job.Run(start, end);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _error, e, null);
            }
            if (Interlocked.Decrement(ref _unfinished) == 0) _done.Set();
        }
    }
}
