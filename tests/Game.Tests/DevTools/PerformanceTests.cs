/*
 * Tests the parts behind the performance readout without a scene: the running average, the text
 * layout and the ping loop, whose name lookup and ping are passed in as functions.
 */
using System.Net;
using System.Net.Sockets;
using Tintaloo.DevTools.Performance;

namespace Tintaloo.Game.Tests.DevTools;

public class PerformanceTests
{
    [Fact]
    public void Average_reads_a_quarter_at_first_and_the_true_mean_from_the_fourth_sample()
    {
        // The sum is divided by four from the start, so one sample of 60 gives 15. After four,
        // adding 30 replaces the oldest: (60 + 60 + 60 + 30) / 4 = 52.5.
        var average = new FourSampleAverage();
        Assert.Equal(15f, average.Add(60));
        Assert.Equal(30f, average.Add(60));
        Assert.Equal(45f, average.Add(60));
        Assert.Equal(60f, average.Add(60));
        Assert.Equal(52.5f, average.Add(30)); // the ring drops the oldest
    }

    [Fact]
    public void Readout_has_frame_rate_average_ping_and_device()
    {
        Assert.Equal("帧率：60.0\n平均帧率：15.0\n延迟：12.5ms\n\t10.0.0.2\nUID：abc\n",
            PerformanceScript.Format(60, 15, 12.5f, "10.0.0.2", "abc"));
    }

    [Fact]
    public async Task A_failed_name_lookup_does_not_end_the_ping_loop()
    {
        var lookups = 0;
        // The first lookup fails and later ones return an address. The fake ping answers 42 for
        // that address alone, so reading 42 proves that the loop survived the failure and used the
        // new result.
        using var loop = new PingLoop(() => "cdn.example.test",
            (_, _) => Interlocked.Increment(ref lookups) == 1
                ? Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound))
                : Task.FromResult(new[] { IPAddress.Parse("10.1.2.3") }),
            (address, _) => Task.FromResult(address == "10.1.2.3" ? 42L : -1L));
        loop.Start();
        // The loop runs on a worker, in real time: the cap only ends a loop that never recovers.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (loop.Last.Ms != 42 && DateTime.UtcNow < until) await Task.Delay(20);
        Assert.Equal((42f, "10.1.2.3"), loop.Last);
        Assert.True(lookups >= 2);
    }
}
