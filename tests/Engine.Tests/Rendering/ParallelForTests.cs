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

    /// <summary>
    /// Loops straight after one another, the way a frame runs them: a worker woken for one loop but late must never
    /// run a piece of the next one with the first one's body, nor run a piece twice.
    /// </summary>
    [Fact]
    public void Back_to_back_loops_each_visit_every_index_once_with_their_own_body()
    {
        var hits = new int[2][];
        for (var loop = 0; loop < 3000; loop++)
        {
            var mine = hits[loop & 1] = new int[5000];
            var other = hits[(loop & 1) ^ 1];
            ParallelFor.Ranges(0, mine.Length, (mine, other), static (state, s, e) =>
            {
                for (var i = s; i < e; i++) Interlocked.Increment(ref state.mine[i]);
            }, serialThreshold: 10, minRange: 100);
            Assert.All(mine, h => Assert.Equal(1, h));
            if (other != null) Assert.All(other, h => Assert.Equal(1, h));
        }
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
