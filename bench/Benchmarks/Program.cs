using System.Diagnostics;
using Tintaloo.Engine;

namespace Tintaloo.Benchmarks;

/// <summary>Prints per-frame costs of engine paths. Run: dotnet run -c Release --project bench/Benchmarks</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        ObjectModelFrame(10_000);
        return 0;
    }

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    private sealed class Idle : Component { }

    /// <summary>Frame cost and steady-state allocation with N updating components (plus N idle ones).</summary>
    private static void ObjectModelFrame(int count)
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent<Spinner>();
            o.AddComponent<Idle>();
        }
        host.RunFrames(200); // warm up: starts, JIT, list growth

        const int frames = 2000;
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.RunFrames(frames);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Console.WriteLine($"object model: {count} updating components, {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per frame, {allocated / (double)frames:F1} bytes allocated per frame");
    }
}
