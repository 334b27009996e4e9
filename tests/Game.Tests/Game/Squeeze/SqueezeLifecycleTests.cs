/*
 * Takes the squeeze through its whole life on a headless host: set up, press, step, reset and set
 * up again. The tests build small models with the shared fixture, hand them to the
 * SlimeSimulationManager singleton, then read its Solver and the SharedMesh on the model's filter
 * to see what was kept, cloned or given back. Presses go in through HandleInput and show only once
 * the host has run frames. xUnit makes a new instance of the class for each test, so every case
 * starts with its own host, which Dispose ends.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Game.Squeeze;
using static Tintaloo.Game.Tests.Game.Squeeze.SqueezeFixture;

namespace Tintaloo.Game.Tests.Game.Squeeze;

public class SqueezeLifecycleTests : IDisposable
{
    /// <summary>
    /// Made before each test body runs. The packaged folder next to the test binaries must be
    /// given, because the settings loaded by name and the fallback used for null settings come from
    /// there.
    /// </summary>
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up again on each use instead of being stored, so a test gets the instance that
    /// belongs to the moment of the call.
    /// </summary>
    private static SlimeSimulationManager Manager => SlimeSimulationManager.Instance;

    [Fact]
    public void The_host_object_is_made_once_and_outlives_scene_loads()
    {
        // Reading Instance is enough to make the host object; without this line the search below
        // could find nothing.
        _ = Manager;
        var host = SceneObject.Find(SlimeSimulationManager.HostName);
        Assert.NotNull(host);
        Assert.NotNull(host!.GetComponent<CoroutineToolCom>());
        Assert.True(host.Scene!.IsPersistent);
    }

    [Fact]
    public void Setting_up_twice_with_the_same_model_and_settings_keeps_the_solver_and_its_drag()
    {
        var (doll, _) = Model("doll", Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        var settings = Settings();
        Manager.SetUp(doll, settings);
        var solver = (NormalSolverImpl)Manager.Solver!;
        // Two presses with the pointer 30 units apart in x leave a drag of 0.3, so 0.01 per unit.
        // A second set-up that rebuilt or cleared the solver would lose that value.
        solver.Press(Vector3.Zero, doll.Transform, new Vector3(10, 10, 0));
        solver.Press(Vector3.Zero, doll.Transform, new Vector3(40, 10, 0));
        Manager.SetUp(doll, settings);
        Assert.Same(solver, Manager.Solver);
        SolverGoldenTests.AssertNear(new Vector3(0.3f, 0, 0), new Vector3(solver.AccumulatedDrag, 0));
        // After a reset too: the managed solver has nothing to free.
        Manager.Reset();
        Manager.SetUp(doll, settings);
        Assert.Same(solver, Manager.Solver);
    }

    [Fact]
    public void Another_model_gets_a_new_solver_and_the_first_model_its_own_mesh_back()
    {
        var (first, firstMesh) = Model("first", Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        var (second, secondMesh) = Model("second", Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        var settings = Settings();
        Manager.SetUp(first, settings);
        // Fetched before the second set-up, because afterwards this filter holds the model's own
        // mesh again and the clone could no longer be reached from it.
        var firstClone = first.GetComponent<MeshFilter>()!.SharedMesh!;
        var firstSolver = Manager.Solver;
        Assert.NotSame(firstMesh, firstClone);
        Assert.True(firstClone.IsDynamic);

        Manager.SetUp(second, settings);
        Assert.NotSame(firstSolver, Manager.Solver);
        Assert.Same(firstMesh, first.GetComponent<MeshFilter>()!.SharedMesh);
        // Either state passes: no frame runs between the set-up and this check, and a destroy may
        // still be pending until one does.
        Assert.True(firstClone.IsDestroyed || firstClone.IsDestroying);
        Assert.NotSame(secondMesh, second.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(second, Manager.MeshObject);

        // Other settings on the same model: a fresh clone of the model's own mesh, never a clone of the clone.
        var secondClone = second.GetComponent<MeshFilter>()!.SharedMesh;
        Manager.SetUp(second, Settings());
        Assert.NotSame(secondClone, second.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(secondMesh.Vertices, second.GetComponent<MeshFilter>()!.SharedMesh!.Vertices);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_runner_sets_the_squeeze_up_while_enabled_and_resets_it_when_disabled(bool parallel)
    {
        var (doll, _) = Model("doll", Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        // Inactive while the runner is added, so that it is not enabled before its asset and
        // solver choice are filled in. Activating the doll then sets the squeeze up with both.
        doll.SetActive(false);
        var runner = doll.AddComponent<SlimeRunner>();
        runner.slimeDataAsset = SlimeDataAsset.Load("SlimeData/SlimeDataShow");
        runner.isUseBurst = parallel;
        Assert.NotNull(runner.slimeDataAsset);
        doll.SetActive(true);
        Assert.True(Manager.IsSetUp);
        // isUseBurst alone decides the solver type: true must give a BurstSolverImpl, false must
        // not.
        Assert.Equal(parallel, Manager.Solver is BurstSolverImpl);
        runner.Enabled = false;
        Assert.False(Manager.IsSetUp);
    }

    [Fact]
    public void A_template_can_carry_the_runner_with_its_settings()
    {
        _ = Manager;
        var template = Template.Parse("""
            { "format": "tintaloo-template", "version": 1, "objects": [ { "name": "Doll", "components": [
                { "type": "Tintaloo.Game.Squeeze.SlimeRunner", "fields": { "slimeDataAsset": { "$asset": "SlimeData/SlimeDataColoring" } } } ] } ] }
            """, "squeeze test template")!;
        // Opened before the doll is instantiated, since the messages checked below are logged
        // while its components wake.
        using var log = new LogCapture();
        var doll = template.Instantiate();
        Assert.DoesNotContain(log.Errors, e => e.Contains("SlimeDataAsset", StringComparison.OrdinalIgnoreCase));
        Assert.NotNull(doll!.GetComponent<SlimeRunner>()!.slimeDataAsset);
        // Woken with the doll, it set the squeeze up on it: this doll has no mesh, and says so.
        Assert.Contains("未找到mesh组件!", log.Errors);
    }

    [Fact]
    public void A_reset_parallel_solver_is_built_again_rather_than_stepped_on_freed_arrays()
    {
        var (doll, _) = Model("doll", Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        var settings = Settings();
        Manager.SetUp(doll, settings, useJobSolver: true);
        var first = (BurstSolverImpl)Manager.Solver!;
        Manager.Reset();
        // Unlike the managed solver, which survives a reset, this one is disposed by it, so the
        // same model and settings must not bring it back.
        Assert.True(first.IsDisposed);
        Manager.SetUp(doll, settings, useJobSolver: true);
        var second = Assert.IsType<BurstSolverImpl>(Manager.Solver);
        Assert.NotSame(first, second);
        Assert.False(second.IsDisposed);
        // One entry for each of the three vertices given to Model. The frames that follow step the
        // new solver on these arrays.
        Assert.Equal(3, second.Data.Length);
        _host.RunFrames(3);
    }

    /// <summary>
    /// The first string both names the root object and picks the branch that builds it; the second
    /// is the exact message logged. "no mesh" matches neither branch, so its root stays bare.
    /// </summary>
    public static TheoryData<string, string> BrokenModels() => new()
    {
        { "two filters", "多个filter组件！" },
        { "two skinned", "多个skinnedMesh组件！" },
        { "no mesh", "未找到mesh组件!" },
    };

    [Theory]
    [MemberData(nameof(BrokenModels))]
    public void A_model_without_exactly_one_mesh_is_not_squeezed_and_says_why(string kind, string error)
    {
        var root = new SceneObject(kind);
        // The parts hang under the root, which has no filter itself, so the fault is found only if
        // the search covers children.
        if (kind == "two filters")
            for (var i = 0; i < 2; i++) Model("part" + i, Vector3.Zero).Obj.Transform.SetParent(root.Transform);
        if (kind == "two skinned")
            for (var i = 0; i < 2; i++)
            {
                var part = new SceneObject("skin" + i);
                part.AddComponent<SkinnedMeshRenderer>().SharedMesh = new Mesh { Vertices = [Vector3.Zero] };
                part.Transform.SetParent(root.Transform);
            }
        using var log = new LogCapture();
        Manager.SetUp(root, Settings());
        Assert.Contains(error, log.Errors);
        Assert.False(Manager.IsSetUp);
        Manager.HandleInput(Hit(root, Vector3.Zero)); // ignored, no fault
        _host.RunFrames(2);
    }

    [Fact]
    public void A_press_before_set_up_or_after_reset_is_ignored()
    {
        var (doll, mesh) = Model("doll", Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        doll.AddComponent<MeshCollider>();
        // One press comes before set-up and one after reset. If either were kept for later, the
        // five frames below would give it time to move vertices.
        Manager.HandleInput(Hit(doll, Vector3.Zero));
        Manager.SetUp(doll, Settings());
        Manager.Reset();
        Manager.HandleInput(Hit(doll, Vector3.Zero));
        _host.RunFrames(5);
        var clone = doll.GetComponent<MeshFilter>()!.SharedMesh!;
        // Compared by content, not by reference, so the check holds whichever mesh the filter
        // carries after a reset.
        Assert.Equal(mesh.Vertices, clone.Vertices);
    }

    [Fact]
    public void A_press_dents_the_model_in_the_frames_after_it_and_it_springs_back()
    {
        // 21 by 21 points make 441 vertices, so the index 441 / 2 = 220 is the middle one, right
        // under the press at the origin.
        var grid = Grid(21, 0.05f);
        var (doll, _) = Model("doll", grid);
        Manager.SetUp(doll, null); // the fallback settings of the packaged content
        Assert.Equal(0.3f, ((NormalSolverImpl)Manager.Solver!).Settings.recoverSpeed);
        var clone = doll.GetComponent<MeshFilter>()!.SharedMesh!;
        var centre = grid.Length / 2;
        for (var f = 0; f < 20; f++)
        {
            // Pressed anew before each of the 20 frames, as a held pointer would do, so that the
            // dent builds up past the 0.05 asked for below.
            Manager.HandleInput(Hit(doll, Vector3.Zero));
            _host.Step();
        }
        _host.Step();
        var dent = clone.Vertices[centre].Z;
        Assert.True(dent > 0.05f, $"the dent is only {dent} deep");
        _host.RunFrames(120);
        // The limit scales with the dent reached: one 0.06 deep must be back under 0.006 after the
        // 120 frames.
        Assert.True(clone.Vertices[centre].Z < dent * 0.1f, $"after two seconds the dent is still {clone.Vertices[centre].Z} deep");
    }

    [Fact]
    public void The_dent_springs_back_at_the_same_pace_at_thirty_and_at_sixty_frames_a_second()
    {
        // Runs one second of spring-back on a host of its own and returns the depth at the middle
        // of a 9 by 9 grid (81 / 2 = 40). The frame count follows from the length: 60 frames at
        // 1/60 s, 30 at 1/30 s, 4 at 0.25 s.
        float DepthAfterOneSecond(float frameSeconds)
        {
            using var host = new HeadlessHost(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
            var (doll, _) = Model("doll", Grid(9, 0.05f));
            SlimeSimulationManager.Instance.SetUp(doll, null);
            SlimeSimulationManager.Instance.HandleInput(Hit(doll, Vector3.Zero));
            host.RunFrames((int)MathF.Round(1f / frameSeconds), frameSeconds);
            return ((NormalSolverImpl)SlimeSimulationManager.Instance.Solver!).Positions[40].Z;
        }

        // The class's own host goes first, so that the hosts made in the helper never run beside
        // it. Dispose is called on it once more after the test, so it has to bear a second call.
        _host.Dispose();
        var sixty = DepthAfterOneSecond(1f / 60f);
        var thirty = DepthAfterOneSecond(1f / 30f);
        var slow = DepthAfterOneSecond(0.25f);   // long frames catch up only in part, and stay a plain, finite dent
        Assert.True(sixty > 0f);
        // Agreement to six decimals needs spring-back that follows elapsed time; a fixed amount
        // per frame would give 60 and 30 frames different depths.
        Assert.Equal(sixty, thirty, 6);
        Assert.True(float.IsFinite(slow) && slow > 0f && slow < 0.5f, $"{slow}");
    }
}
