using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Game.Squeeze;

namespace Tintaloo.Benchmarks;

/// <summary>
/// One frame of the doll squeeze on a large mesh: a press and one step, the normals recompute and the vertex and
/// normal upload, for the managed and the parallel solver, beside a floor measured in the same run: one pass that
/// reads and writes the same arrays the frame touches, with no maths.
/// </summary>
public static class SqueezeBenchmarks
{
    public static void Run(int vertices)
    {
        using var host = new HeadlessHost();
        var mesh = MeshBenchmarks.Sphere(vertices);
        var obj = new SceneObject("doll");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.Doll)!);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -4);
        host.Step();
        var device = (HeadlessGraphicsDevice)Graphics.Device;
        var n = mesh.VertexCount;

        var settings = new SlimeDataAsset
        {
            recoverSpeed = 0.3f,
            animCurve = new AnimationCurve(new Keyframe(0, 10), new Keyframe(0.3f, 0), new Keyframe(5, 0)),
            animOffset = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.1f, 0.12f), new Keyframe(0.4f, 0), new Keyframe(5, 0)),
        };
        settings.SampleCurves();

        // The floor: the solver's three arrays and the mesh's positions and normals, each read and written once.
        var positions = (Vector3[])mesh.Vertices.Clone();
        var velocities = new Vector3[n];
        var rest = (Vector3[])mesh.Vertices.Clone();
        var meshPositions = mesh.Vertices;
        var meshNormals = mesh.Normals;
        var floor = MeshBenchmarks.BestMs(() =>
        {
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
        }, 100);

        Console.WriteLine($"squeeze frame, {n} vertices, {mesh.Triangles.Length / 3} triangles (floor: one pass over the frame's arrays, {GoalRow.Us(floor)}):");
        // A press on the front of the sphere, as the doll display hands it over every frame a finger is down.
        var hit = new RaycastHit { Point = new Vector3(0, 0, -1), Collider = obj.AddComponent<MeshCollider>() };
        var managed = new NormalSolverImpl(obj.Transform, settings, mesh);
        managed.Prepare();
        var managedSum = Variant("managed", managed, hit, mesh, device, floor);
        var parallel = new BurstSolverImpl(obj.Transform, settings, mesh);
        parallel.Prepare();
        var parallelSum = Variant("parallel", parallel, hit, mesh, device, floor);

        var (best, name) = managedSum.Ms <= parallelSum.Ms ? (managedSum, "managed") : (parallelSum, "parallel");
        GoalRow.Print($"squeeze frame (step, normals, upload), {n} vertices, {name}", GoalRow.Us(best.Ms) + ", " + GoalRow.Bytes(best.Bytes),
            $"floor {GoalRow.Us(floor)}", best.Ms / floor, "<= 2x floor, 0 B", best.Ms <= 2 * floor && best.Bytes == 0);
    }

    private static (double Ms, double Bytes) Variant(string name, ISlimeSolver solver, RaycastHit hit,
        Mesh mesh, HeadlessGraphicsDevice device, double floor)
    {
        var step = MeshBenchmarks.BestMs(() => { solver.HandleInput(hit); solver.Simulate(); }, 50);
        var still = MeshBenchmarks.BestMs(solver.Simulate, 50);
        var normals = MeshBenchmarks.BestMs(mesh.RecalculateNormals, 50);
        var write = MeshBenchmarks.BestMs(solver.PostSimulate, 50);
        var tangents = MeshBenchmarks.BestMs(mesh.RecalculateTangents, 50);
        var upload = MeshBenchmarks.BestMs(() => { mesh.MarkVerticesChanged(); mesh.MarkNormalsChanged(); device.Upload(mesh); }, 50);
        var positions = solver is NormalSolverImpl managed ? managed.Positions : null;
        // Step, normals and upload: the parallel solver's write-out also recomputes bounds and tangents, shown above.
        void Frame()
        {
            solver.HandleInput(hit);
            solver.Simulate();
            if (positions != null) solver.PostSimulate();
            else
            {
                mesh.SetVertices(((BurstSolverImpl)solver).Positions);
                mesh.RecalculateNormals();
            }
            device.Upload(mesh);
        }
        var sum = MeshBenchmarks.BestMs(Frame, 50);
        for (var i = 0; i < 20; i++) Frame();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < 50; i++) Frame();
        var bytes = (GC.GetTotalAllocatedBytes(precise: true) - before) / 50.0;
        Console.WriteLine($"  {name,-9} step with a press {GoalRow.Us(step),10}  without {GoalRow.Us(still),10}  normals {GoalRow.Us(normals),10}  write-out (positions and all it recomputes) {GoalRow.Us(write),10} (tangents {GoalRow.Us(tangents)})  upload {GoalRow.Us(upload),10}");
        Console.WriteLine($"  {name,-9} whole frame       {GoalRow.Us(sum),10}  ({sum / floor:F2}x floor, {bytes:F0} B allocated per frame)");
        return (sum, bytes);
    }
}
