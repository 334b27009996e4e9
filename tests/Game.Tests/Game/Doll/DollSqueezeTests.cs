/*
 * Presses on a presented doll are turned into squeezes by the shared simulation manager, and these
 * tests check when that manager is set up, which solver it picks and that the mesh really moves.
 * PresentedView supplies a finished doll, a ray straight through its centre supplies the hit, and
 * Slime takes that hit as a finger press. The last test covers the hand hint, which uses the view
 * alone.
 */
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Game.Squeeze;
using Tintaloo.Game.Tests.Game.Squeeze;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.Game.Tests.Game.Doll;

/// <summary>Squeezes and the hand hint on the packaged sample doll.</summary>
public class DollSqueezeTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));

    public void Dispose() => _host.Dispose();

    private Tintaloo.Game.Doll.DollView PresentedView(string dollKey = "Princess:001")
    {
        _ = new SceneObject(DollController.ParentName);
        var doll = DollController.Create();
        doll.dataDoll = new DataDoll { dollKey = dollKey };
        var op = doll.Present();
        Assert.True(_host.StepUntil(() => op.isCompleted));
        return doll.dollView!;
    }

    [Fact]
    public void A_press_sets_the_simulation_up_with_the_chosen_settings_and_a_new_choice_sets_it_up_again()
    {
        var view = PresentedView();
        var collider = view.dollMeshCollider!;
        Assert.True(collider.Raycast(new Ray(new Vector3(0, 0, -20), Vector3.UnitZ), out var hit, float.PositiveInfinity));
        var manager = SlimeSimulationManager.Instance;

        Assert.Equal(2, view.slimeDataAssetList.Count); // the template's show and colouring settings
        // The empty list comes before the first press, because a successful press would set the
        // manager up and hide whether the later one was ignored.
        view.slimeDataAssetList = [];
        view.slimeAssetIndex = 1;
        view.Slime(hit); // no settings list: the press is ignored
        Assert.False(manager.IsSetUp);

        view.slimeDataAssetList = [SqueezeFixture.Settings(), SqueezeFixture.Settings()];
        view.Slime(hit);
        Assert.True(manager.IsSetUp);
        Assert.Same(view.model!.SceneObject, manager.MeshObject);
        var colouring = manager.Solver;
        // A second press with the same settings index must keep the running solver; only the
        // change of index to 0 below replaces it.
        view.Slime(hit);
        Assert.Same(colouring, manager.Solver);

        view.slimeAssetIndex = 0;
        view.Slime(hit);
        Assert.NotSame(colouring, manager.Solver);
    }

    [Theory]
    [InlineData("Princess:001", false)]   // a doll of ordinary size: the managed solver
    [InlineData("Princess:004", true)]    // the biggest dolls' models choose the parallel one
    [InlineData("Princess:005", true)]
    public void A_press_squeezes_on_the_solver_the_model_chooses_and_dents_the_doll(string dollKey, bool parallel)
    {
        var view = PresentedView(dollKey);
        var collider = view.dollMeshCollider!;
        Assert.True(collider.Raycast(new Ray(new Vector3(0, 0, -20), Vector3.UnitZ), out var hit, float.PositiveInfinity));
        var manager = SlimeSimulationManager.Instance;

        view.slimeAssetIndex = 1;
        view.Slime(hit);
        Assert.True(manager.IsSetUp);
        Assert.Equal(parallel ? typeof(BurstSolverImpl) : typeof(NormalSolverImpl), manager.Solver!.GetType());

        // A finger held on the doll for a few frames moves the vertices near it on the doll's own copy of its mesh.
        var shown = view.model!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // The solver moves vertices on this same mesh, so the starting positions are copied to
        // keep them from changing along with it.
        var rest = (Vector3[])shown.Vertices.Clone();
        for (var i = 0; i < 10; i++)
        {
            // The press is repeated before every step, since a held finger reports its hit each
            // frame.
            view.Slime(hit);
            _host.Step();
        }
        Assert.Same(manager.Clone, shown);
        var moved = shown.Vertices.Select((v, i) => Vector3.Distance(v, rest[i])).Max();
        // The lower bound demands a visible dent, and the upper one catches vertices flung away by
        // an unstable simulation.
        Assert.InRange(moved, 0.01f, 1f);
    }

    [Fact]
    public void The_hand_hint_stands_at_the_point_keeping_its_depth_and_holds_the_animations_off_until_hidden()
    {
        var view = PresentedView();
        var hand = view.Transform.FindDeep("Hand")!;
        var depth = hand.Position.Z;
        // The point's depth of 7 is dropped: the hand takes 1.5 and -2 from it and keeps the z
        // value it had before.
        view.ShowSlimeHint(new Vector3(1.5f, -2f, 7f));
        Assert.True(hand.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1.5f, -2f, depth), hand.Position);
        Assert.True(view.isSlimeHint);
        view.HideSlimeHint();
        Assert.False(hand.SceneObject.ActiveSelf);
        Assert.False(view.isSlimeHint);
    }
}
