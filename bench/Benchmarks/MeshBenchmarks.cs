using System.Diagnostics;
using Tintaloo.Engine;

namespace Tintaloo.Benchmarks;

/// <summary>Vertex upload, normals and ray-cast costs of a deformable mesh, against a plain copy measured in the same run.</summary>
public static class MeshBenchmarks
{
    /// <summary>Milliseconds per call of <paramref name="work"/>: the best of several timed batches, after a warm-up.</summary>
    private static double BestMs(Action work, int perBatch, int batches = 7)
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

    /// <summary>
    /// Per-frame mesh costs at about N vertices (a welded sphere, 2N triangles): a bare copy of the positions as the
    /// baseline, the vertex upload (engine side, into the device copy), the normals recompute and one ray cast.
    /// </summary>
    public static void Run(int vertices)
    {
        using var host = new HeadlessHost();
        var segments = (int)MathF.Round(MathF.Sqrt(vertices * 1.25f));
        var rings = (int)Math.Round((vertices - 2) / (double)segments) + 1;
        var mesh = MeshPrimitives.Sphere(1f, segments, rings);
        mesh.MarkDynamic();
        var obj = new SceneObject("doll");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.Doll)!);
        var collider = obj.AddComponent<MeshCollider>();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -4);
        host.Step();
        var device = (HeadlessGraphicsDevice)Graphics.Device;

        var n = mesh.VertexCount;
        var rest = (System.Numerics.Vector3[])mesh.Vertices.Clone();
        var deformed = rest.Select(v => v * 1.01f).ToArray();
        var sink = new System.Numerics.Vector3[n];
        var copy = BestMs(() => rest.AsSpan().CopyTo(sink), 200);
        var flip = false;
        var upload = BestMs(() =>
        {
            mesh.SetVertices(flip ? rest : deformed);
            flip = !flip;
            device.Upload(mesh);
        }, 200);
        var normals = BestMs(mesh.RecalculateNormals, 50);

        var rng = new Random(7);
        var rays = Enumerable.Range(0, 256).Select(_ =>
        {
            var target = new System.Numerics.Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0);
            var origin = new System.Numerics.Vector3(0, 0, -4);
            return new Ray(origin, target - origin);
        }).ToArray();
        var buildWatch = Stopwatch.StartNew();
        Physics.Raycast(rays[0], out _);
        buildWatch.Stop();
        var r = 0;
        var hits = 0;
        var ray = BestMs(() => { if (Physics.Raycast(rays[r++ & 255], out _)) hits++; }, 256);
        var refit = BestMs(() =>
        {
            mesh.SetVertices(flip ? rest : deformed);
            flip = !flip;
            Physics.Raycast(rays[r++ & 255], out _);
        }, 20);
        Console.WriteLine($"mesh {n} vertices, {mesh.Triangles.Length / 3} triangles:");
        Console.WriteLine($"  copy baseline (positions)  {copy * 1000,8:F1} us");
        Console.WriteLine($"  vertex upload               {upload * 1000,8:F1} us  ({upload / copy:F1}x copy)");
        Console.WriteLine($"  normals recompute           {normals * 1000,8:F1} us  ({normals / copy:F1}x copy)");
        Console.WriteLine($"  ray cast                    {ray * 1000,8:F1} us  (goal <= 300 us; first cast {buildWatch.Elapsed.TotalMilliseconds:F1} ms; {hits} hits)");
        Console.WriteLine($"  ray cast after a deform     {refit * 1000,8:F1} us  (vertex write + tree refit + cast)");
        _ = collider;
    }
}
