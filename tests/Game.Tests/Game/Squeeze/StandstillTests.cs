using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Game.Squeeze;
using static Tintaloo.Game.Tests.Game.Squeeze.SqueezeFixture;

namespace Tintaloo.Game.Tests.Game.Squeeze;

/// <summary>
/// Both solvers skip blocks of vertices that came to a standstill. Against a plain step of every vertex, written out
/// here from the solvers' rules, no bit may differ over presses in two places, free spring-back and changes of the
/// weights, while most blocks are in fact skipped.
/// </summary>
public class StandstillTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly Vector3 Pointer = new(10, 10, 0);

    private static SlimeDataAsset LocalPress()
    {
        var settings = new SlimeDataAsset
        {
            recoverSpeed = 0.3f,
            animCurve = new AnimationCurve(new Keyframe(0, 10), new Keyframe(0.05f, 0), new Keyframe(5, 0)),
            animOffset = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.02f, 0.12f), new Keyframe(0.06f, 0), new Keyframe(5, 0)),
        };
        settings.SampleCurves();
        return settings;
    }

    /// <summary>The step at scale 1, every vertex, the press acting only where a table entry is not zero.</summary>
    private static void PlainStep(Vector3[] p, Vector3[] v, Vector3[] rest, float[] curve, float[] offsets, SlimeDataAsset s,
        Vector3? press, Vector3 push, bool managedRule)
    {
        var dt = SqueezeMath.DeltaTime;
        var kS = s.springForce * dt;
        var kD = 1f - s.damping * dt;
        var kR = s.recoverSpeed * dt;
        for (var i = 0; i < p.Length; i++)
        {
            var vi = v[i];
            var pi = p[i];
            if (press is { } hint)
            {
                var d = hint - pi;
                var k = SqueezeMath.TableIndex(Vector3.Dot(d, d));
                var a = curve[k];
                var o = offsets[k] * 0.25f;
                if (a != 0f || o != 0f) vi += d * (SqueezeMath.Weight(d) * o) + push * a;
            }
            var r = rest[i];
            if (managedRule)
            {
                if (vi.X != 0f) { vi.X = (vi.X - (pi.X - r.X) * kS) * kD; pi.X += vi.X * kR; }
                if (vi.Y != 0f) { vi.Y = (vi.Y - (pi.Y - r.Y) * kS) * kD; pi.Y += vi.Y * kR; }
                if (vi.Z != 0f) { vi.Z = (vi.Z - (pi.Z - r.Z) * kS) * kD; pi.Z += vi.Z * kR; }
            }
            else
            {
                vi = kD * (vi - (pi - r) * kS);
                pi += vi * kR;
            }
            v[i] = vi;
            p[i] = pi;
        }
    }

    /// <summary>Press where given (null: no press) for each step.</summary>
    private static Vector3? PressAt(int step) => step switch
    {
        < 20 => new Vector3(-0.6f, -0.5f, 0.03f),
        >= 60 and < 80 => new Vector3(0.7f, 0.6f, -0.02f),
        _ => null,
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Skipping_vertices_at_a_standstill_changes_no_bit(bool managed)
    {
        var settings = LocalPress();
        var grid = Grid(120, 0.02f); // 14 400 vertices
        var (obj, mesh) = Model("standstill", grid);
        var p = (Vector3[])grid.Clone();
        var v = new Vector3[grid.Length];
        NormalSolverImpl? m = null;
        BurstSolverImpl? b = null;
        float[] curve, offsets;
        if (managed)
        {
            m = new NormalSolverImpl(obj.Transform, settings, mesh);
            m.Prepare();
            (curve, offsets) = (settings.mAnimCurveArray, settings.mAnimOffsetArray);
        }
        else
        {
            b = new BurstSolverImpl(obj.Transform, settings, mesh);
            b.Prepare();
            (curve, offsets) = (settings.Sample(settings.animCurve), settings.Sample(settings.animOffset));
        }
        var fewest = int.MaxValue;
        for (var step = 0; step < 200; step++)
        {
            // No damping left stops every vertex where it is, off its rest; with damping and a new spring weight
            // back, blocks at a standstill under the old weights must move again.
            if (step == 100) settings.damping = 50f;
            if (step == 150) (settings.damping, settings.springForce) = (5f, 35f);
            var press = PressAt(step);
            if (press is { } at)
            {
                m?.Press(at, obj.Transform, Pointer);
                b?.Press(at, obj.Transform, Pointer);
            }
            var push = m?.PressDirection ?? b!.PressDirection;
            m?.Simulate();
            b?.Simulate();
            PlainStep(p, v, grid, curve, offsets, settings, press, push, managed);
            for (var i = 0; i < p.Length; i++)
            {
                var (sp, sv) = managed ? (m!.Positions[i], m.Velocities[i]) : (b!.Data[i].position, b.Data[i].velocity);
                if (!SqueezeMath.SameBits(sp, p[i]) || !SqueezeMath.SameBits(sv, v[i]))
                    Assert.Fail($"step {step}, vertex {i}: {sp} / {sv}, every vertex stepped gives {p[i]} / {v[i]}");
            }
            fewest = Math.Min(fewest, m?.BlocksStepped ?? b!.BlocksStepped);
        }
        var blocks = grid.Length / SettledBlocks.Size;
        Assert.True(fewest < blocks / 2, $"at least {fewest} of {blocks} blocks were stepped every time: nothing came to a standstill");
    }
    /// <summary>
    /// The write-out hands the mesh only the blocks a step changed since the last write-out: over one to three steps
    /// between write-outs, presses and spring-back, the mesh must hold the solver's positions and the normals of a
    /// full recompute (a big mesh, so only the moved part is compared and recomputed).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_mesh_takes_every_steps_positions_however_many_steps_pass_between_write_outs(bool managed)
    {
        var settings = LocalPress();
        var mesh = MeshPrimitives.Sphere(1f, 200, 140);
        var obj = new SceneObject("ball");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        ISlimeSolver solver = managed ? new NormalSolverImpl(obj.Transform, settings, mesh) : new BurstSolverImpl(obj.Transform, settings, mesh);
        solver.Prepare();
        var positions = managed ? ((NormalSolverImpl)solver).Positions : ((BurstSolverImpl)solver).Positions;
        var step = 0;
        for (var writeOut = 0; writeOut < 40; writeOut++)
        {
            for (var k = 0; k <= writeOut % 3; k++, step++)
            {
                if (step < 12)
                {
                    var at = step < 6 ? new Vector3(0, 0, -1) : Vector3.Normalize(new Vector3(0.5f, 0.4f, -1));
                    if (solver is NormalSolverImpl m) m.Press(at, obj.Transform, Pointer);
                    else ((BurstSolverImpl)solver).Press(at, obj.Transform, Pointer);
                }
                solver.Simulate();
            }
            solver.PostSimulate();
            Assert.Equal(positions, mesh.Vertices);
        }
        var reference = new Mesh(mesh);
        reference.RecalculateNormals();
        Assert.Equal(reference.Normals, mesh.Normals);
    }
}
