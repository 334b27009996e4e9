/*
 * Pins the arithmetic of the managed and the parallel squeeze solver to values worked out by hand.
 * The tests build a tiny mesh and settings with SqueezeFixture, call Prepare, then Press to set
 * the push and Simulate to advance one step, and compare velocities and positions. Further tests
 * cover what a press takes from its surroundings: the model's scale and rotation, and the
 * pointer's movement within a gesture. Some tests write solver state directly to reach a situation
 * no single press would give.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Game.Squeeze;
using static Tintaloo.Game.Tests.Game.Squeeze.SqueezeFixture;

namespace Tintaloo.Game.Tests.Game.Squeeze;

/// <summary>
/// One press and one step worked out by hand, default settings: kS = 0.4 x scale, kD = 0.9, kR = 0.002 x ratio; the
/// press direction is the direction x 0.02, the push table 1 (2 in its last entry).
/// </summary>
public class SolverGoldenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Passing the same pointer on each press means no movement, so the push stays straight along
    /// z.
    /// </summary>
    private static readonly Vector3 NoPointer = new(200, 300, 0);

    /// <summary>
    /// The table entry is 100 times the squared distance, rounded down: 0.3 squared is 0.09, giving
    /// entry 9, while 9 would give 900 and is held to the last entry, 499.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> OneStepCases() => new()
    {
        // name, vertex, press point, velocity after, position after
        // d = (0.3, 0, 0): entry 9, push 1; only z moves: v.z = 0.02 x 0.9, p.z = v.z x 0.002.
        { "first press pushes straight in", Vector3.Zero, new Vector3(0.3f, 0, 0), new Vector3(0, 0, 0.018f), new Vector3(0, 0, 0.000036f) },
        // |d|^2 = 9: past the table's end, so its last entry (2).
        { "squared distance of 5 or more uses the last entry", new Vector3(3, 0, 0), Vector3.Zero, new Vector3(0, 0, 0.036f), new Vector3(3, 0, 0.000072f) },
        // |d|^2 = 4.999: still inside the table (entry 499 too, as 100 x 4.999 rounds down to 499).
        { "just inside the table's end", new Vector3(0, 0, 0), new Vector3(2.2358f, 0, 0), new Vector3(0, 0, 0.036f), new Vector3(0, 0, 0.000072f) },
    };

    [Theory]
    [MemberData(nameof(OneStepCases))]
    public void One_press_and_one_step_of_the_managed_solver(string name, Vector3 vertex, Vector3 press, Vector3 velocity, Vector3 position)
    {
        var (obj, mesh) = Model(name, vertex);
        var solver = new NormalSolverImpl(obj.Transform, Settings(), mesh);
        solver.Prepare();
        solver.Press(press, obj.Transform, NoPointer);
        // The direction is set by Press alone; Simulate then multiplies it by the push and the
        // damping, 1 x 0.02 x 0.9 = 0.018.
        Assert.Equal(new Vector3(0, 0, 0.02f), solver.PressDirection);
        solver.Simulate();
        AssertNear(velocity, solver.Velocities[0]);
        AssertNear(position, solver.Positions[0]);
    }

    [Theory]
    [MemberData(nameof(OneStepCases))]
    public void One_press_and_one_step_of_the_parallel_solver(string name, Vector3 vertex, Vector3 press, Vector3 velocity, Vector3 position)
    {
        var (obj, mesh) = Model(name, vertex);
        var settings = Settings();
        // The parallel solver takes its push from the curve, so the curve has to repeat the filled
        // table: 1 up to 4.985, between the samples at 4.98 and 4.99, and 2 from 4.99 on. Without
        // it the shared cases would not hold here.
        settings.animCurve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(4.985f, 1), new Keyframe(4.99f, 2));
        var solver = new BurstSolverImpl(obj.Transform, settings, mesh);
        solver.Prepare();
        solver.Press(press, obj.Transform, NoPointer);
        Assert.Equal(new Vector3(0, 0, 0.02f), solver.PressDirection);
        solver.Simulate();
        AssertNear(velocity, solver.Data[0].velocity);
        AssertNear(position, solver.Data[0].position);
    }

    [Fact]
    public void An_axis_whose_velocity_is_exactly_zero_stays_put_in_the_managed_solver_and_not_in_the_parallel_one()
    {
        var (obj, mesh) = Model("frozen", Vector3.Zero, Vector3.Zero);
        var managed = new NormalSolverImpl(obj.Transform, Settings(), mesh);
        managed.Prepare();
        // State is written directly because a press would also give the vertices a velocity, and
        // the zero velocity is the point of this test.
        managed.Positions[0] = new Vector3(0.5f, 0, 0);                     // off rest, still
        managed.Positions[1] = new Vector3(0.5f, 0.5f, 0);                  // off rest, moving on x only
        managed.Velocities[1] = new Vector3(0.1f, 0, 0);
        managed.Simulate();
        Assert.Equal(new Vector3(0.5f, 0, 0), managed.Positions[0]);
        // v.x = (0.1 - 0.5 x 0.4) x 0.9 = -0.09; p.x = 0.5 - 0.09 x 0.002; y keeps its 0.5 off rest.
        AssertNear(new Vector3(-0.09f, 0, 0), managed.Velocities[1]);
        AssertNear(new Vector3(0.49982f, 0.5f, 0), managed.Positions[1]);

        var parallel = new BurstSolverImpl(obj.Transform, Settings(), mesh);
        parallel.Prepare();
        parallel.Data[0].position = new Vector3(0.5f, 0, 0);
        parallel.Simulate();
        // v.x = 0.9 x (0 - 0.5 x 0.4) = -0.18: every axis springs back.
        AssertNear(new Vector3(-0.18f, 0, 0), parallel.Data[0].velocity);
        // p.x = 0.5 - 0.18 x 0.002 = 0.49964, where the managed solver left a vertex in the same
        // state at 0.5.
        AssertNear(new Vector3(0.49964f, 0, 0), parallel.Data[0].position);
    }

    /// <summary>
    /// The ratio is 1 over the uniform scale. At scale 3 the managed solver rounds it to 0.33 and
    /// the parallel one keeps 0.3333; 1.005 is only 0.005 away from 1, so both stay at 1.
    /// </summary>
    public static TheoryData<float, float, float, float> ScaleCases() => new()
    {
        // world x-scale, uniform scale, managed ratio (two decimals), parallel ratio (unrounded)
        { 2f, 2f, 0.5f, 0.5f },
        { 3f, 3f, 0.33f, 1f / 3f },
        { 1.005f, 1f, 1f, 1f },   // a change of 0.01 or less is not taken
    };

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void A_press_takes_the_models_new_scale(float worldScale, float uniform, float managedRatio, float parallelRatio)
    {
        var (obj, mesh) = Model("scaled", Vector3.Zero);
        obj.Transform.LocalScale = new Vector3(worldScale);
        var managed = new NormalSolverImpl(obj.Transform, Settings(), mesh);
        var parallel = new BurstSolverImpl(obj.Transform, Settings(), mesh);
        foreach (var s in new ISlimeSolver[] { managed, parallel }) { s.Prepare(); s.Simulate(); }
        managed.Press(new Vector3(0.6f, 0, 0), obj.Transform, NoPointer);
        parallel.Press(new Vector3(0.6f, 0, 0), obj.Transform, NoPointer);
        // Exact equality works for the managed ratio because it is rounded; the parallel one is
        // compared to six decimals.
        Assert.Equal((uniform, managedRatio), (managed.UniformScale, managed.ScaleRatio));
        Assert.Equal(uniform, parallel.UniformScale);
        Assert.Equal(parallelRatio, parallel.ScaleRatio, 6);
    }

    [Fact]
    public void At_scale_two_the_spring_doubles_and_the_recovery_halves()
    {
        var (obj, mesh) = Model("scaled", Vector3.Zero);
        obj.Transform.LocalScale = new Vector3(2f);
        var solver = new NormalSolverImpl(obj.Transform, Settings(), mesh);
        solver.Prepare();
        solver.Simulate();
        // World (0.6, 0, 0) is local (0.3, 0, 0): entry 9, push 1 x scale 2.
        solver.Press(new Vector3(0.6f, 0, 0), obj.Transform, NoPointer);
        solver.Simulate();
        // The push of 1 doubles with the scale: 2 x 0.02 x 0.9 = 0.036. Recovery is 0.002 x 0.5 =
        // 0.001, so the position below moves by 0.036 x 0.001 = 0.000036.
        AssertNear(new Vector3(0, 0, 0.036f), solver.Velocities[0]);
        AssertNear(new Vector3(0, 0, 0.000036f), solver.Positions[0]);
        // Next step, no press: v.z = (0.036 - 0.000036 x 0.8) x 0.9.
        solver.Simulate();
        // The factor 0.8 is the spring, 0.4 x scale 2, pulling back on the offset left by the step
        // before; the result is about 0.032374.
        AssertNear(new Vector3(0, 0, (0.036f - 0.000036f * 0.8f) * 0.9f), solver.Velocities[0]);
    }

    [Fact]
    public void A_vertex_right_at_the_pressed_point_stays_finite_in_both_solvers()
    {
        // The second vertex is 1e-38 off the point, so its squared distance underflows to 0
        // although the difference is not 0. Dividing by that length would give infinity, and for
        // the first vertex 0 / 0 gives NaN.
        var (obj, mesh) = Model("at the finger", new Vector3(0.25f, 0.5f, 0), new Vector3(0.25f, 0.5f, 1e-38f));
        // A pull table of 3 throughout keeps the pull in play at distance zero, where the default
        // table would give 0.
        var managed = new NormalSolverImpl(obj.Transform, Settings(offsetEverywhere: 3f), mesh);
        var parallel = new BurstSolverImpl(obj.Transform, Settings(offsetEverywhere: 3f), mesh);
        foreach (var s in new ISlimeSolver[] { managed, parallel }) s.Prepare();
        // A NaN that gets into the state stays there, so checking once after twenty steps also
        // catches one from an early step.
        for (var step = 0; step < 20; step++)
        {
            managed.Press(new Vector3(0.25f, 0.5f, 0), obj.Transform, NoPointer);
            parallel.Press(new Vector3(0.25f, 0.5f, 0), obj.Transform, NoPointer);
            managed.Simulate();
            parallel.Simulate();
        }
        foreach (var p in managed.Positions.Concat(parallel.Data.Select(d => d.position)))
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{p} is not finite");
        // It only ever moves along the press (z): nothing pulls it sideways.
        Assert.Equal((0.25f, 0.5f), (managed.Positions[0].X, managed.Positions[0].Y));
        // Without this, a vertex that was skipped altogether would pass the checks above.
        Assert.NotEqual(0f, managed.Positions[0].Z);
    }

    /// <summary>
    /// Pixels are divided by 100 and each component is capped on its own: (400, 50) becomes (4,
    /// 0.5) and then (1, 0.5), so a capped drag can change its angle.
    /// </summary>
    public static TheoryData<Vector2, Vector2> PointerCases() => new()
    {
        // pointer movement in pixels, accumulated drag after it (hundredths, each component within [-1, 1])
        { new Vector2(30, -20), new Vector2(0.3f, -0.2f) },
        { new Vector2(400, 50), new Vector2(1f, 0.5f) },
        { new Vector2(-400, -250), new Vector2(-1f, -1f) },   // left and down are held to 1 as much as right and up
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void The_second_press_of_a_gesture_bends_the_push_by_the_capped_pointer_movement(Vector2 moved, Vector2 drag)
    {
        var (obj, mesh) = Model("drag", Vector3.Zero);
        var solver = new NormalSolverImpl(obj.Transform, Settings(), mesh);
        solver.Prepare();
        // The first press only gives the gesture a pointer position to measure from; the movement
        // shows up in the second.
        solver.Press(Vector3.Zero, obj.Transform, NoPointer);
        solver.Simulate();
        // The pointer is reported as held, so its last position is kept; reporting it as lifted
        // would reset it and the next press would see no movement.
        solver.UpdateMoveDir(pointerHeld: true);
        solver.Press(Vector3.Zero, obj.Transform, NoPointer + new Vector3(moved, 0));
        AssertNear(new Vector3(drag, 0), new Vector3(solver.AccumulatedDrag, 0));
        // Only the drag's direction counts, not its length. For (1, 0.5) the unit vector is
        // (0.894, 0.447), which gives a push of about (0.00626, 0.00313, 0.02); the sum is not
        // normalized again, so z stays 0.02.
        var expected = (new Vector3(Vector2.Normalize(drag), 0) * 0.35f + Vector3.UnitZ) * 0.02f;
        AssertNear(expected, solver.PressDirection);
    }

    [Fact]
    public void Lifting_the_finger_starts_the_next_gesture_without_a_jump()
    {
        var (obj, mesh) = Model("gestures", Vector3.Zero);
        var solver = new NormalSolverImpl(obj.Transform, Settings(), mesh);
        solver.Prepare();
        solver.Press(Vector3.Zero, obj.Transform, new Vector3(100, 100, 0));
        solver.UpdateMoveDir(pointerHeld: false);
        // The marker stands for no earlier pointer, which is how the next press knows that it
        // begins a gesture.
        Assert.Equal(SqueezeMath.Marker, solver.LastPointer);
        // Taken as movement, the jump of (800, -60) would give a drag of (1, -0.6); the zero below
        // shows it was not measured.
        solver.Press(Vector3.Zero, obj.Transform, new Vector3(900, 40, 0));
        Assert.Equal(Vector2.Zero, solver.AccumulatedDrag);
        Assert.Equal(new Vector3(0, 0, 0.02f), solver.PressDirection);
    }

    [Fact]
    public void The_press_direction_is_turned_into_the_models_axes_but_not_scaled()
    {
        var (obj, mesh) = Model("turned", Vector3.Zero);
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        obj.Transform.LocalScale = new Vector3(2f);
        var solver = new NormalSolverImpl(obj.Transform, Settings(), mesh);
        solver.Prepare();
        // The point is given in the model's own axes and turned into world space, so the press
        // lands near the vertex whatever the rotation and scale. At scale 2 the direction must
        // still have length 0.02.
        solver.Press(obj.Transform.TransformPoint(new Vector3(0.3f, 0, 0)), obj.Transform, NoPointer);
        // World forward seen from a model turned a quarter about y is its -x.
        AssertNear(new Vector3(-0.02f, 0, 0), solver.PressDirection);
    }

    /// <summary>
    /// Measures the distance between the vectors, not each axis. A NaN in the actual value fails
    /// too, since comparing NaN with the tolerance is false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-6f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
