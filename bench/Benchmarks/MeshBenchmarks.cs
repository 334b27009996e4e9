using System.Diagnostics;
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Benchmarks;

/// <summary>Vertex upload, normals and ray-cast costs of a deformable mesh, against a plain copy measured in the same run.</summary>
public static class MeshBenchmarks
{
    /// <summary>Milliseconds per call of <paramref name="work"/>: the best of several timed batches, after a warm-up.</summary>
    public static double BestMs(Action work, int perBatch, int batches = 7)
    {
        for (var i = 0; i < perBatch; i++) work();
        var best = double.MaxValue;
        for (var b = 0; b < batches; b++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < perBatch; i++) work();
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / perBatch);
        }
        return best;
    }

    /// <summary>Bytes allocated per call of <paramref name="work"/> on this thread, after a warm-up.</summary>
    public static double BytesPerCall(Action work, int calls = 50)
    {
        for (var i = 0; i < calls; i++) work();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++) work();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }

    /// <summary>A welded sphere of about N vertices (2N triangles).</summary>
    public static Mesh Sphere(int vertices)
    {
        var segments = (int)MathF.Round(MathF.Sqrt(vertices * 1.25f));
        var rings = (int)Math.Round((vertices - 2) / (double)segments) + 1;
        var mesh = MeshPrimitives.Sphere(1f, segments, rings);
        mesh.MarkDynamic();
        return mesh;
    }

    /// <summary>
    /// Per-frame mesh costs at about N vertices: a bare copy of the positions as the baseline, the vertex upload
    /// (engine side, into the headless device's copy), the normals recompute and ray casts, still and right after
    /// the vertices moved. With <paramref name="goals"/> the rows of the engine's goals are printed too.
    /// </summary>
    public static void Run(int vertices, bool goals)
    {
        using var host = new HeadlessHost();
        var mesh = Sphere(vertices);
        var obj = new SceneObject("doll");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.Doll)!);
        obj.AddComponent<MeshCollider>();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -4);
        host.Step();
        var device = (HeadlessGraphicsDevice)Graphics.Device;

        var n = mesh.VertexCount;
        var rest = (Vector3[])mesh.Vertices.Clone();
        var grown = rest.Select(v => v * 1.05f).ToArray();
        var sink = new Vector3[n];
        var copy = BestMs(() => rest.AsSpan().CopyTo(sink), 200);
        var flip = false;
        var upload = BestMs(() =>
        {
            mesh.SetVertices(flip ? rest : grown);
            flip = !flip;
            device.Upload(mesh);
        }, 200);
        var normals = BestMs(mesh.RecalculateNormals, 50);
        var normalBytes = BytesPerCall(mesh.RecalculateNormals);

        var rng = new Random(7);
        var rays = Enumerable.Range(0, 256).Select(_ =>
        {
            var target = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0);
            var origin = new Vector3(0, 0, -4);
            return new Ray(origin, target - origin);
        }).ToArray();
        mesh.SetVertices(rest);
        Physics.Raycast(rays[0], out _);
        var r = 0;
        var hits = 0;
        var still = BestMs(() => { if (Physics.Raycast(rays[r++ & 255], out _)) hits++; }, 256);

        // The squeeze path: a finger presses the front in and lets it spring back over a second, and every frame
        // writes the vertices and picks under the finger.
        var squeeze = SqueezeFrames(rest, 60);
        var f = 0;
        Action squeezeFrame = () =>
        {
            mesh.SetVertices(squeeze[f++ % squeeze.Length]);
            Physics.Raycast(rays[r++ & 255], out _);
        };
        var (squeezeMean, squeezeWorst) = FrameTimes(squeezeFrame, squeeze.Length, 7);
        var squeezeBytes = BytesPerCall(squeezeFrame, squeeze.Length);
        // The worst case: every vertex moves far (5%) between casts, so every cast refits the whole tree.
        var wholeMove = BestMs(() =>
        {
            mesh.SetVertices(flip ? rest : grown);
            flip = !flip;
            Physics.Raycast(rays[r++ & 255], out _);
        }, 20);

        Console.WriteLine($"mesh {n} vertices, {mesh.Triangles.Length / 3} triangles:");
        Console.WriteLine($"  copy baseline (positions)   {copy * 1000,8:F1} us");
        Console.WriteLine($"  vertex upload (headless)    {upload * 1000,8:F1} us  ({upload / copy:F1}x copy)");
        Console.WriteLine($"  normals recompute           {normals * 1000,8:F1} us  ({normals / copy:F1}x copy, {normalBytes:F0} B allocated)");
        Console.WriteLine($"  ray cast, still mesh        {still * 1000,8:F1} us  ({hits} hits)");
        Console.WriteLine($"  squeeze frame: deform, pick {squeezeMean * 1000,8:F1} us  (worst frame {squeezeWorst * 1000:F1} us, {squeezeBytes:F0} B allocated)");
        Console.WriteLine($"  every vertex moved 5%, pick {wholeMove * 1000,8:F1} us  (the whole tree refitted)");
        if (!goals) return;
        GoalRow.Print("ray cast right after a squeeze deform (mean frame)", GoalRow.Us(squeezeMean), "goal 300 us", squeezeMean / 0.3,
            "<= 0.3 ms, 0 B", squeezeMean <= 0.3 && squeezeBytes == 0);
        GoalRow.Print("ray cast right after a squeeze deform (worst frame)", GoalRow.Us(squeezeWorst), "goal 300 us", squeezeWorst / 0.3,
            "<= 0.3 ms", squeezeWorst <= 0.3);
        GoalRow.Print("ray cast after every vertex moved 5% (full refit)", GoalRow.Us(wholeMove), "goal 300 us", wholeMove / 0.3,
            "<= 0.3 ms", wholeMove <= 0.3);
        GoalRow.Print($"normal recompute, {n} vertices", GoalRow.Us(normals) + $", {normalBytes:F0} B", $"copy {GoalRow.Us(copy)}", normals / 0.35,
            "<= 0.35 ms, 0 B", normals <= 0.35 && normalBytes == 0);
    }

    /// <summary>
    /// Mean and slowest frame of a sequence of <paramref name="frames"/> calls, each frame's time the best of several
    /// passes (so another process taking the core for a moment does not count as a slow frame).
    /// </summary>
    private static (double Mean, double Worst) FrameTimes(Action frame, int frames, int passes)
    {
        for (var i = 0; i < frames; i++) frame();
        var best = Enumerable.Repeat(double.MaxValue, frames).ToArray();
        for (var p = 0; p < passes; p++)
            for (var i = 0; i < frames; i++)
            {
                var start = Stopwatch.GetTimestamp();
                frame();
                best[i] = Math.Min(best[i], Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        return (best.Average(), best.Max());
    }

    /// <summary>
    /// Vertices of a press on the front of the sphere: within a finger's reach of the press point they sink in,
    /// deepest at the middle of the press, and spring back.
    /// </summary>
    private static Vector3[][] SqueezeFrames(Vector3[] rest, int frames)
    {
        var press = new Vector3(0, 0, -1);
        const float reach = 0.6f;
        var result = new Vector3[frames][];
        for (var f = 0; f < frames; f++)
        {
            var depth = 0.25f * MathF.Sin(MathF.PI * f / (frames - 1));
            var v = (Vector3[])rest.Clone();
            for (var i = 0; i < v.Length; i++)
            {
                var d = Vector3.Distance(rest[i], press);
                if (d >= reach) continue;
                var k = 0.5f + 0.5f * MathF.Cos(MathF.PI * d / reach);
                v[i] = rest[i] * (1f - depth * k);
            }
            result[f] = v;
        }
        return result;
    }
}
