using System.Diagnostics;
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Game.Squeeze;

namespace Tintaloo.Benchmarks;

/// <summary>
/// One frame of the doll squeeze on a large mesh: a press and one step, the positions into the mesh with its normals
/// recomputed, and the vertex and normal upload, for the managed and the parallel solver, beside a floor: one pass that
/// reads and writes the same arrays the frame touches, with no maths. The floor and the solvers are measured in
/// interleaved rounds, so a busy machine slows them alike; each figure is the median of its rounds, and the ratio
/// is given as the median and the best of the rounds' own ratios.
/// </summary>
public static class SqueezeBenchmarks
{
    private const int Rounds = 11;
    private const int FramesPerRound = 25;

    public static void Run(int vertices)
    {
        using var host = new HeadlessHost();
        var source = MeshBenchmarks.Sphere(vertices);
        var obj = new SceneObject("doll");
        obj.AddComponent<MeshFilter>().SharedMesh = source;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.Doll)!);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -4);
        host.Step();
        var device = (HeadlessGraphicsDevice)Graphics.Device;
        var n = source.VertexCount;

        // A press on the front of the sphere, as the doll display hands it over every frame a finger is down.
        var hit = new RaycastHit { Point = new Vector3(0, 0, -1), Collider = obj.AddComponent<MeshCollider>() };
        // The dent: the push reaches a squared distance of 0.3, the pull 0.4 (about a tenth of the sphere moves).
        var dent = Settings(new AnimationCurve(new Keyframe(0, 10), new Keyframe(0.3f, 0), new Keyframe(5, 0)),
            new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.1f, 0.12f), new Keyframe(0.4f, 0), new Keyframe(5, 0)));
        // The worst case: a push that reaches every vertex, so every normal is recomputed every frame.
        var everywhere = Settings(new AnimationCurve(new Keyframe(0, 1), new Keyframe(5, 1)),
            new AnimationCurve(new Keyframe(0, 0.05f), new Keyframe(5, 0.05f)));

        Variant Make(string name, bool parallel, SlimeDataAsset settings)
        {
            // Each variant squeezes its own copy, as a doll does: the solvers never see each other's moves.
            var mesh = new Mesh(source, name);
            device.Upload(mesh);
            ISlimeSolver solver = parallel
                ? new BurstSolverImpl(obj.Transform, settings, mesh)
                : new NormalSolverImpl(obj.Transform, settings, mesh);
            solver.Prepare();
            // The write-out without what only the parallel solver adds (bounds, tangents): positions and normals.
            Action writeOut = solver is BurstSolverImpl p ? () => p.WriteOut(tangents: false) : solver.PostSimulate;
            return new Variant(name, solver, writeOut, mesh, device, hit);
        }

        var variants = new[]
        {
            Make("managed", false, dent),
            Make("parallel", true, dent),
            Make("managed, every vertex moving", false, everywhere),
            Make("parallel, every vertex moving", true, everywhere),
        };
        var floor = new Floor(source);

        foreach (var v in variants) v.Warm(60);
        floor.Sample(60);
        var floors = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            // The floor is taken before and after the variants' frames of each round, so load drifts hit it alike.
            var before = floor.Sample(FramesPerRound);
            foreach (var v in variants) v.Round(FramesPerRound);
            floors[r] = (before + floor.Sample(FramesPerRound)) / 2;
        }
        foreach (var v in variants) v.MeasureBytes(50);
        // The game's own write-out of the parallel solver also keeps the bounds and tangents: shown, not in the goal.
        var full = FullWriteOut(variants[1], 200);

        var floorMs = Median(floors);
        Console.WriteLine($"squeeze frame, {n} vertices, {source.Triangles.Length / 3} triangles; floor (one pass over the frame's arrays) {GoalRow.Us(floorMs)}, " +
            $"medians of {Rounds} interleaved rounds of {FramesPerRound} frames:");
        foreach (var v in variants) v.Print(floors);
        Console.WriteLine($"  {"parallel",-30} write-out as the game runs it (normals, tangents, bounds) {GoalRow.Us(full)}");

        var best = variants[0].MedianSum <= variants[1].MedianSum ? variants[0] : variants[1];
        var ratios = best.Ratios(floors);
        GoalRow.Print($"squeeze frame (step, normals, upload), {n} vertices, {best.Name}",
            GoalRow.Us(best.MedianSum) + ", " + GoalRow.Bytes(best.Bytes),
            $"floor {GoalRow.Us(floorMs)}, best ratio {ratios.Min():F2}", Median(ratios), "<= 2x floor, 0 B",
            Median(ratios) <= 2 && best.Bytes == 0);
    }

    private static SlimeDataAsset Settings(AnimationCurve push, AnimationCurve pull)
    {
        var s = new SlimeDataAsset { recoverSpeed = 0.3f, animCurve = push, animOffset = pull };
        s.SampleCurves();
        return s;
    }

    private static double FullWriteOut(Variant v, int frames)
    {
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            v.Solver.HandleInput(v.Hit);
            v.Solver.Simulate();
            var start = Stopwatch.GetTimestamp();
            v.Solver.PostSimulate();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            v.Device.Upload(v.Mesh);
        }
        return Median(times[(frames / 4)..]);
    }

    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>The solver's three arrays and the mesh's positions and normals, each read and written once.</summary>
    private sealed class Floor(Mesh source)
    {
        private readonly Vector3[] _positions = (Vector3[])source.Vertices.Clone();
        private readonly Vector3[] _velocities = new Vector3[source.VertexCount];
        private readonly Vector3[] _rest = (Vector3[])source.Vertices.Clone();
        private readonly Vector3[] _meshPositions = (Vector3[])source.Vertices.Clone();
        private readonly Vector3[] _meshNormals = (Vector3[])source.Normals.Clone();
        private readonly double[] _times = new double[256];

        /// <summary>The median of <paramref name="passes"/> timed passes, in milliseconds.</summary>
        public double Sample(int passes)
        {
            passes = Math.Clamp(passes, 1, _times.Length);
            for (var k = 0; k < passes; k++)
            {
                var start = Stopwatch.GetTimestamp();
                Pass();
                _times[k] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            return Median(_times.Take(passes));
        }

        private void Pass()
        {
            var positions = _positions;
            var velocities = _velocities;
            var rest = _rest;
            var meshPositions = _meshPositions;
            var meshNormals = _meshNormals;
            for (var i = 0; i < positions.Length; i++)
            {
                var p = positions[i];
                var v = velocities[i];
                var r = rest[i];
                velocities[i] = v;
                positions[i] = p;
                rest[i] = r;
                meshPositions[i] = p;
                meshNormals[i] = meshNormals[i];
            }
        }
    }

    /// <summary>One solver on its own mesh, with the per-round medians of each part of its frames.</summary>
    private sealed class Variant(string name, ISlimeSolver solver, Action writeOut, Mesh mesh, HeadlessGraphicsDevice device, RaycastHit hit)
    {
        private readonly List<double> _step = new(), _normals = new(), _upload = new(), _sum = new();
        private double[] _frameStep = [], _frameNormals = [], _frameUpload = [], _frameSum = [];

        public string Name => name;
        public ISlimeSolver Solver => solver;
        public Mesh Mesh => mesh;
        public HeadlessGraphicsDevice Device => device;
        public RaycastHit Hit => hit;
        public double Bytes { get; private set; }
        public double MedianSum => Median(_sum);

        public double[] Ratios(double[] floors) => _sum.Select((s, r) => s / floors[r]).ToArray();

        /// <summary>One frame: the press and step, the positions into the mesh with its normals, the upload.</summary>
        private (double Step, double Normals, double Upload) Frame()
        {
            var t0 = Stopwatch.GetTimestamp();
            solver.HandleInput(hit);
            solver.Simulate();
            var t1 = Stopwatch.GetTimestamp();
            writeOut();
            var t2 = Stopwatch.GetTimestamp();
            device.Upload(mesh);
            var t3 = Stopwatch.GetTimestamp();
            return (Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2));
        }

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

        public void Warm(int frames)
        {
            for (var i = 0; i < frames; i++) Frame();
        }

        public void Round(int frames)
        {
            if (_frameSum.Length != frames)
            {
                _frameStep = new double[frames];
                _frameNormals = new double[frames];
                _frameUpload = new double[frames];
                _frameSum = new double[frames];
            }
            for (var i = 0; i < frames; i++)
            {
                var (s, nm, u) = Frame();
                (_frameStep[i], _frameNormals[i], _frameUpload[i], _frameSum[i]) = (s, nm, u, s + nm + u);
            }
            _step.Add(Median(_frameStep));
            _normals.Add(Median(_frameNormals));
            _upload.Add(Median(_frameUpload));
            _sum.Add(Median(_frameSum));
        }

        /// <summary>Managed bytes allocated per frame on every thread, once warm.</summary>
        public void MeasureBytes(int frames)
        {
            var before = GC.GetTotalAllocatedBytes(precise: true);
            for (var i = 0; i < frames; i++) Frame();
            Bytes = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)frames;
        }

        public void Print(double[] floors)
        {
            var ratios = Ratios(floors);
            Console.WriteLine($"  {name,-30} step with a press {GoalRow.Us(Median(_step)),9}  positions and normals {GoalRow.Us(Median(_normals)),9}  " +
                $"upload {GoalRow.Us(Median(_upload)),8}  sum {GoalRow.Us(MedianSum),9}  {Median(ratios):F2}x floor (best round {ratios.Min():F2}x), {Bytes:F0} B per frame");
        }
    }
}
