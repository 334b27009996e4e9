/*
 * Runs particle systems under a headless host and checks emission timing, per-particle values,
 * control of child systems and draw order. Make configures a system before any frame has run; time
 * then advances through host frames, or through Simulate where a test wants one exact step.
 * Expected counts and values are worked out by hand from rate, lifetime and curves.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Needs a live host. The setup action runs after the component is added but before the first
    /// step, so PlayOnAwake can still be turned off there. The fixed seed makes runs repeatable.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.RandomSeed = 1;
        setup(ps);
        return ps;
    }

    [Fact]
    public void Rate_and_bursts_emit_on_time_and_particles_die_after_their_lifetime()
    {
        using var host = new HeadlessHost();
        var ps = Make(p =>
        {
            p.RateOverTime = 10;
            p.Bursts.Add(new ParticleBurst(0.5f, 7));
            p.StartLifetime = 1f;
            p.Duration = 2f;
            // A looping system would go on emitting, and the final checks for no particles and
            // IsAlive being false could not hold.
            p.Loop = false;
        });
        host.RunFrames(4, 0.1f); // plays from the first frame: 0.4 s of emission
        Assert.Equal(4, ps.ParticleCount);
        host.RunFrames(3, 0.1f); // 0.7 s: 7 from the rate plus the burst at 0.5
        Assert.Equal(14, ps.ParticleCount);
        // Brings the total to 3.7 s; the last particles are born by 2 s and dead by about 3 s.
        host.RunFrames(30, 0.1f); // past the 2 s duration and the last 1 s lifetimes
        Assert.False(ps.IsAlive);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Size_colour_gravity_and_simulation_space_shape_each_particle()
    {
        using var host = new HeadlessHost();
        var ps = Make(p =>
        {
            p.PlayOnAwake = false;
            p.StartSpeed = 0f;
            p.StartLifetime = 2f;
            p.StartSize = new MinMaxFloat(2f);
            p.StartColor = new Color(1, 0, 0, 1);
            p.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            p.ColorOverLifetime = new Gradient((0, Color.White), (1, new Color(1, 1, 1, 0)));
            p.GravityModifier = 1f;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
        ps.Emit(1);
        ps.Transform.Position = new Vector3(100, 0, 0); // world particles stay behind
        // One second is half of the 2 s lifetime, so the curve halves the size from 2 to 1 and the
        // gradient halves the alpha to 0.5. The fall of 9.81 is what a single step gives when
        // velocity is updated before position; the exact formula would give 4.905.
        ps.Simulate(1f);
        var (pos, size, colour) = ps.GetParticle(0);
        Assert.Equal(0f, pos.X, 3);
        Assert.Equal(-9.81f, pos.Y, 2);
        Assert.Equal(1f, size, 3);
        Assert.Equal(new Color(1, 0, 0, 0.5f), colour);

        // No simulation space is set here, so this also pins local space as the default.
        var local = Make(p => { p.PlayOnAwake = false; p.StartSpeed = 0f; });
        local.Emit(1);
        local.Transform.Position = new Vector3(5, 0, 0); // local particles move with the object
        Assert.Equal(5f, local.GetParticle(0).Position.X, 3);
    }

    [Fact]
    public void Stop_clear_and_play_reach_child_systems_and_drawing_sorts_by_layer_and_order()
    {
        using var host = new HeadlessHost();
        var parent = Make(p => { p.RateOverTime = 100; p.SortingLayerName = "PopupUI1"; p.SortingOrder = 10000; });
        var child = new SceneObject("child").AddComponent<ParticleSystem>();
        child.Transform.SetParent(parent.Transform);
        child.RateOverTime = 100;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var back = new SceneObject("back").AddComponent<ParticleSystem>();
        back.RateOverTime = 100;
        back.SortingLayerName = "Game";
        host.RunFrames(3, 0.1f);
        Assert.True(parent.ParticleCount > 0 && child.ParticleCount > 0);

        var frame = ((HeadlessGraphicsDevice)Graphics.Device).RenderedFrames[^1];
        var layers = frame.Draws.Select(d => d.SortingLayer).ToList();
        // Sorting the recorded layers must leave them unchanged, which means draws were issued in
        // ascending layer order.
        Assert.Equal(layers.Order().ToList(), layers);
        Assert.Equal(SortingLayer.GetLayerValueFromName("PopupUI1"), frame.Draws[^1].SortingLayer);

        parent.Stop(withChildren: true, clear: true);
        Assert.Equal(0, child.ParticleCount);
        Assert.False(child.IsPlaying);
        // One more frame shows that a stopped system does not start emitting again by itself.
        host.Step(0.1f);
        Assert.Equal(0, parent.ParticleCount);
        // Called without arguments, so reaching the child must be the default behaviour.
        parent.Play();
        host.Step(0.1f);
        Assert.True(child.ParticleCount > 0);
    }
}
