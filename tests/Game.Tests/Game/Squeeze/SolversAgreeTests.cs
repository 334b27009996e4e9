using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Game.Squeeze;
using static Tintaloo.Game.Tests.Game.Squeeze.SqueezeFixture;

namespace Tintaloo.Game.Tests.Game.Squeeze;

public class SolversAgreeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Where their rules agree (scale 1, no pointer movement, the tables sampled from the curves, every pressed
    /// vertex moving on all three axes) the managed and the parallel solver follow the same path: 30 steps held on
    /// the doll, then 70 springing back, with the parallel step split over the workers.
    /// </summary>
    [Fact]
    public void The_two_solvers_follow_the_same_path_over_a_hundred_steps()
    {
        var settings = new SlimeDataAsset
        {
            recoverSpeed = 0.3f,
            animCurve = new AnimationCurve(new Keyframe(0, 10), new Keyframe(0.3f, 0), new Keyframe(5, 0)),
            animOffset = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.1f, 0.12f), new Keyframe(0.4f, 0), new Keyframe(5, 0)),
        };
        settings.SampleCurves();
        var grid = Grid(120, 0.02f); // 14 400 vertices: above the parallel threshold
        var (obj, mesh) = Model("agree", grid);
        var managed = new NormalSolverImpl(obj.Transform, settings, mesh);
        var parallel = new BurstSolverImpl(obj.Transform, settings, new Mesh(mesh));
        managed.Prepare();
        parallel.Prepare();
        var press = new Vector3(0.11f, -0.07f, 0.05f);   // off the grid's plane: every vertex nearby gets all three axes
        for (var step = 0; step < 100; step++)
        {
            if (step < 30)
            {
                managed.Press(press, obj.Transform, new Vector3(10, 10, 0));
                parallel.Press(press, obj.Transform, new Vector3(10, 10, 0));
            }
            managed.Simulate();
            parallel.Simulate();
        }
        var moved = 0;
        for (var i = 0; i < grid.Length; i++)
        {
            SolverGoldenTests.AssertNear(managed.Positions[i], parallel.Data[i].position, 1e-6f);
            SolverGoldenTests.AssertNear(managed.Velocities[i], parallel.Data[i].velocity, 1e-6f);
            if (Vector3.Distance(managed.Positions[i], grid[i]) > 1e-3f) moved++;
        }
        Assert.True(moved > 100, $"only {moved} vertices moved: the press did not reach the mesh");
    }
}
