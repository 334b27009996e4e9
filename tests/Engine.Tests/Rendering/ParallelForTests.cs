using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Rendering;

public class ParallelForTests
{
    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(5, 17, 100)]          // serial: below the threshold
    [InlineData(0, 200_003, 1_000)]   // parallel, with an uneven tail
    [InlineData(-50, 123_457, 0)]
    public void Every_index_is_visited_exactly_once(int from, int to, int threshold)
    {
        var hits = new int[Math.Max(0, to - from)];
        ParallelFor.Ranges(from, to, (s, e) =>
        {
            for (var i = s; i < e; i++) Interlocked.Increment(ref hits[i - from]);
        }, threshold, minRange: 1000);
        Assert.All(hits, h => Assert.Equal(1, h));
    }

    [Fact]
    public void Small_loops_stay_on_the_calling_thread_and_errors_surface_as_thrown()
    {
        var caller = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        ParallelFor.Ranges(0, 100, (s, e) => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); });
        Assert.Equal([caller], threads);

        var ex = Assert.Throws<InvalidOperationException>(() =>
            ParallelFor.Ranges(0, 100_000, (s, e) => throw new InvalidOperationException("boom"), serialThreshold: 10, minRange: 100));
        Assert.Equal("boom", ex.Message);
    }
}
