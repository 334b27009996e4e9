/*
 * Checks the rendering of level pictures for the guest chat and how long they are kept. The
 * constructor puts in place the two named scene objects the rendering works with, and Render runs
 * the LevelSnapshot coroutine to its end. The results and flags are static members of P001Test, so
 * the tests compare references before and after a second rendering, an asset unload and a restart.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Piclist;
using Tintaloo.Game.Tests.Data.SavedState;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.Game.Tests.Game.Piclist;

/// <summary>The guest chat's level pictures over the packaged dolls and levels, and the list's two shared flags.</summary>
public class LevelSnapshotTests : IDisposable
{
    private readonly SavedStateFixture _f = new(packaged: true);
    /// <summary>
    /// Kept so that a test can check that no doll is left under it after rendering.
    /// </summary>
    private readonly SceneObject _game;

    public LevelSnapshotTests()
    {
        _game = new SceneObject(DollController.ParentName);
        var place = new SceneObject(P001Test.DialogModelPosName);
        place.Transform.Position = new System.Numerics.Vector3(1.5f, -0.5f, 40f);
        place.Transform.LocalScale = new System.Numerics.Vector3(0.8f, 0.8f, 0.8f);
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The coroutine spreads over frames, so the host is stepped until Finished is raised; past 600
    /// frames the test fails.
    /// </summary>
    private void Render()
    {
        var done = false;
        var task = ControllerManager.StartControllerCoroutine(P001Test.LevelSnapshot());
        task.Finished += _ => done = true;
        Assert.True(_f.Host.RunUntil(() => done, maxFrames: 600), "the pictures were never rendered");
    }

    [Fact]
    public void The_current_level_s_wanted_doll_and_its_background_are_pictured_and_the_doll_is_gone_afterwards()
    {
        Render();
        var dialog = P001Test.showDialogModel;
        var sky = P001Test.showSky;
        Assert.NotNull(dialog);
        Assert.NotNull(sky);
        // The doll and the background must be two separate textures, not one shared between both
        // fields.
        Assert.NotSame(dialog, sky);
        Assert.Equal((P001Test.SnapshotWidth, P001Test.SnapshotHeight), (dialog!.Width, dialog.Height));
        Assert.Equal((P001Test.SnapshotWidth, P001Test.SnapshotHeight), (sky!.Width, sky.Height));
        // Without a finished order there is no finished doll to picture.
        Assert.Null(P001Test.showPaintModel);
        Assert.Equal(0, _game.Transform.ChildCount);
    }

    [Fact]
    public void After_a_finished_guest_order_only_the_finished_doll_is_pictured()
    {
        Render();
        var dialog = P001Test.showDialogModel;
        var sky = P001Test.showSky;
        var progress = DataTemporary.instance;
        progress.finishedDataDoll = new DataDoll { dollKey = "Princess:001" };
        // This flag picks the branch: while it is set, a rendering fills showPaintModel and leaves
        // the other two pictures as the same objects.
        progress.isLevelFinish = true;
        Render();
        Assert.NotNull(P001Test.showPaintModel);
        Assert.Same(dialog, P001Test.showDialogModel);
        Assert.Same(sky, P001Test.showSky);

        // With the flag off again, the current level is pictured anew into a new texture, and the
        // replaced one must stay alive.
        progress.isLevelFinish = false;
        Render();
        Assert.NotSame(dialog, P001Test.showDialogModel);
        Assert.True(dialog.Exists(), "a replaced picture may still be on screen in a closing chat");
    }

    [Fact]
    public void Rendering_on_a_level_change_holds_input_until_the_pictures_are_done()
    {
        P001Test.RenderLevelSnapshotsWithLock();
        // Checked before any frame runs: the lock is taken within the call itself, leaving no gap
        // in which a tap could get through.
        Assert.True(ControlManager.isLocked);
        Assert.True(_f.Host.RunUntil(() => !ControlManager.isLocked, maxFrames: 600));
        Assert.NotNull(P001Test.showDialogModel);
    }

    [Fact]
    public void The_pictures_outlive_an_unload_of_unused_assets_and_a_new_run_starts_without_them_or_the_flags()
    {
        Render();
        var dialog = P001Test.showDialogModel;
        P001Test.isOtherPopupUIShowing = true;
        P001Test.isRewardedAdsShowing = true;
        // The pictures must survive this although the test leaves them unattached to any scene
        // object.
        Resources.UnloadUnusedAssets();
        _f.Host.RunFrames(2);
        Assert.True(dialog.Exists());
        Assert.Same(dialog, P001Test.showDialogModel);

        // Starts a new run within the same process, where static fields would keep their values
        // unless they are reset.
        _f.Restart();
        Assert.Null(P001Test.showDialogModel);
        Assert.False(P001Test.isOtherPopupUIShowing);
        Assert.False(P001Test.isRewardedAdsShowing);
    }
}
