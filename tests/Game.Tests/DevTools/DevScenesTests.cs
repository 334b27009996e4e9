/*
 * Opens the developer scenes over the packaged content and checks that they come up in a working
 * state. Open hands a scene name to DevToolsInstaller, runs its first-scene step and advances the
 * host by one frame. Loading may take more frames, so tests poll with StepUntil before they look
 * up components. Those lookups go through the scene graph and static instances, which is why the
 * host is created and disposed around a test.
 */
using Tintaloo.Data;
using Tintaloo.DevTools;
using Tintaloo.DevTools.HotAssets;
using Tintaloo.DevTools.Snapshot;
using Tintaloo.DevTools.TestScenes;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;
using Tintaloo.Game.Paint;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.DevTools;

/// <summary>The developer test scenes over the packaged content, opened the way "--dev-scene NAME" opens them.</summary>
public sealed class DevScenesTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sets the requested scene directly instead of going through the command line, whose parsing
    /// has its own test. The single step lets the new scene run a first frame; slower loading is
    /// left to the caller to wait for.
    /// </summary>
    private void Open(string scene)
    {
        new DevToolsInstaller { RequestedScene = scene }.FirstSceneLoaded();
        _host.Step();
    }

    /// <summary>
    /// The name is the argument right after the switch. A switch with nothing behind it gives null,
    /// just like no switch at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "game", "--dev-scene", "TestRotate" }, "TestRotate")]
    [InlineData(new[] { "game", "--dev-scene" }, null)]
    [InlineData(new[] { "game" }, null)]
    public void The_command_line_names_the_scene(string[] args, string? scene) =>
        Assert.Equal(scene, DevToolsInstaller.SceneAsked(args));

    [Fact]
    public void An_unknown_scene_is_logged_with_the_ones_there_are()
    {
        using var log = new LogCapture();
        Open("Nothing");
        // The error must list the valid names in this order, so adding or renaming a scene means
        // changing this text too.
        Assert.Contains(log.Errors, e => e.Contains("TestGame, TestRotate, TestMath, HotAssets, P002Snapshot", StringComparison.Ordinal));
    }

    [Fact]
    public void The_model_bench_paints_the_first_doll_with_its_part_areas_and_a_picker_of_materials()
    {
        Open(DevScenes.TestGameScene);
        // Waits for the picker to be enabled as well as for the bench to exist, because the
        // materials checked below are read from the picker.
        Assert.True(_host.StepUntil(() => SceneObject.FindObjectOfType<TestGame>() != null && SceneObject.FindObjectOfType<TestChooseMat>()!.Enabled));
        _host.Step();
        var game = SceneObject.FindObjectOfType<TestGame>()!;
        Assert.True(game.isShowPaint);
        Assert.NotNull(game.asset);
        Assert.Same(game.go, PaintModelManager.Instance.boundObject);
        Assert.NotNull(game.go!.GetComponent<MeshCollider>());
        var picker = SceneObject.FindObjectOfType<TestChooseMat>()!;
        Assert.Equal(DevScenes.PickerCells, picker.trans.Count);
        Assert.All(picker.mMats, Assert.NotNull);
        // A click on the first cell must put that cell's own material into the static
        // TestGame.mat, hence the identity check.
        picker.btns[0]!.OnClick.Invoke();
        Assert.Same(picker.mMats[0], TestGame.mat);
    }

    [Fact]
    public void The_slider_scene_turns_the_bench()
    {
        Open(DevScenes.TestRotateScene);
        var rotate = SceneObject.FindObjectOfType<TestRotate>()!;
        Assert.Equal(0f, rotate.rotateH);
        rotate.sliderH!.Value = 0.75f;
        Assert.Equal(90f, rotate.rotateH);
        // Slider value 0.75 gives 90 degrees. That quarter turn carries the right axis from +X to
        // -Z, so Z is -1 and the product is 1, compared to three decimals.
        Assert.Equal(1f, rotate.trans!.Right.Z * -1, 3);
    }

    [Fact]
    public void The_hot_asset_scene_starts_once_its_model_is_in_and_an_unreachable_server_only_logs()
    {
        // The address is stored before the scene opens, since the scene begins its download by
        // itself. Nothing is expected to listen on a free port, so the request fails and the
        // bundle stays null.
        StoredSettings.SetString(HotAssets.BaseAddressKey, "http://127.0.0.1:" + LoopbackHttpServer.FreePort() + "/");
        using var log = new LogCapture();
        Open(DevScenes.HotAssetsScene);
        Assert.True(_host.StepUntil(() => SceneObject.FindObjectOfType<HotAssetManager>() != null));
        var materials = SceneObject.FindObjectOfType<Assets_Material>()!;
        Assert.NotNull(materials.go);
        Assert.True(_host.StepUntil(() => log.Errors.Any(e => e.Contains(": Error: ", StringComparison.Ordinal))));
        Assert.Null(HotAssets.ab);
    }

    [Fact]
    public void The_snapshot_page_starts_with_its_finish_button()
    {
        Open(DevScenes.SnapshotScene);
        // Given a longer real-time allowance than the other waits, as the page counts as started
        // once it has become the current one.
        Assert.True(_host.StepUntil(() => DataPage.instance.currentPage == PageNumber.P002, realSeconds: 20));
        Assert.Same(SceneObject.Find("UIButtonFinish"), UIButtonFinish.instance.target);
        Assert.True(UIButtonFinish.instance.operation!.isCompleted);
        using var log = new LogCapture();
        // Raises the button's event by name with an empty argument list, then expects the "Finish"
        // log entry first and the doll view after it.
        SceneObject.Find("UIButtonFinish")!.GetEvent("OnClick").Invoke(new List<object?>());
        Assert.True(_host.StepUntil(() => log.Errors.Contains("Finish")));
        Assert.True(_host.StepUntil(() => SceneObject.FindObjectOfType<Tintaloo.Game.Doll.DollView>() != null));
    }
}
