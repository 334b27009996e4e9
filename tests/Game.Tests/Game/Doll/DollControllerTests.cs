/*
 * Runs a real doll controller on a headless host, from its data to what the renderer and camera
 * end up holding. The doll tests go through the helper Present, which fills a DataDoll, hands it
 * to a new controller and steps the host until the returned operation completes. Later changes are
 * made on the data object, and the test steps the host again before reading materials, rates or
 * the skybox. The constructor puts the parent object into the scene before a test creates a doll,
 * and the host lives exactly as long as one test instance.
 */
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Doll;
using Tintaloo.Tests;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.Game.Tests.Game.Doll;

/// <summary>The doll controller over the packaged sample doll ("Princess:001") and the packaged tables.</summary>
public class DollControllerTests : IDisposable
{
    private const string Key = "Princess:001";
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));

    public DollControllerTests() => _ = new SceneObject(DollController.ParentName);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The colouring callback runs on the data before the controller receives it, so the first
    /// presentation already sees the wanted materials. A hanging operation fails here, not in the
    /// caller. Completion also covers a failed load, so callers have to check readiness separately.
    /// </summary>
    private (DollController Doll, Operation Presented) Present(string key, Action<DataDoll>? colour = null)
    {
        var data = new DataDoll { dollKey = key };
        colour?.Invoke(data);
        var doll = DollController.Create();
        doll.dataDoll = data;
        var op = doll.Present();
        Assert.True(_host.StepUntil(() => op.isCompleted), "the presentation never ended");
        return (doll, op);
    }

    [Fact]
    public void Presenting_shows_every_part_once_all_13_colourings_reported_back()
    {
        using var log = new LogCapture();
        var (doll, op) = Present(Key);
        Assert.True(op.isCompleted);
        Assert.True(doll.isInitColoringReady);
        Assert.True(doll.dollView!.isReady);
        // Progress is read from the log: 13 messages, with the last one carrying the number 13,
        // show that the count stops at the part total.
        var counts = log.Messages.Where(m => m.Text.StartsWith("ColoringCount:", StringComparison.Ordinal)).Select(m => m.Text).ToList();
        Assert.Equal(13, counts.Count);
        Assert.Equal("ColoringCount:13", counts[^1]);
        var renderer = doll.dollView.model!.SceneObject.GetComponent<MeshRenderer>()!;
        var slots = renderer.SharedMaterials;
        Assert.All(slots, m =>
        {
            Assert.True(m!.IsKeywordEnabled("_NORMALMAP"));
            Assert.Same(doll.dollView.albedoTexture, m.GetTexture("_ModelMap"));
            Assert.Equal(0f, m.GetFloat("_Cull"));
        });
    }

    [Fact]
    public void A_part_whose_material_fails_keeps_its_material_and_the_presentation_still_ends()
    {
        var (doll, op) = Present(Key, d => d.SetMaterial(4, "Nothing:001"));
        Assert.True(op.isCompleted);
        Assert.True(doll.isInitColoringReady);
        // A name holding "(Clone)" marks a slot that received its own coloured copy. Slot 4 lacks
        // it because its material key failed, while slot 3 beside it has one, so a single failure
        // does not stop its neighbour.
        var slots = doll.dollView!.model!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.DoesNotContain("(Clone)", slots[4]!.Name, StringComparison.Ordinal);
        Assert.Contains("(Clone)", slots[3]!.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void A_doll_key_without_a_table_row_ends_the_presentation_with_an_error()
    {
        using var log = new LogCapture();
        var (doll, op) = Present("Nobody:001");
        Assert.True(op.isCompleted);
        Assert.False(doll.isInitColoringReady);
        Assert.True(doll.dollView!.isLoadFailed);
        Assert.Contains(log.Errors, e => e.Contains("Nobody:001", StringComparison.Ordinal));
        Assert.Equal(0f, doll.GetFinishingRate());
        Assert.Equal(0f, doll.GetMatchingRate(doll));
    }

    [Fact]
    public void Recolouring_a_part_releases_the_clone_it_replaces()
    {
        var (doll, _) = Present(Key);
        var renderer = doll.dollView!.model!.SceneObject.GetComponent<MeshRenderer>()!;
        // The old material is kept by reference, so the swap can be detected by identity and the
        // destruction checked afterwards. The extra frame after the swap leaves room for a release
        // that trails it.
        var before = renderer.SharedMaterials[2]!;
        doll.dataDoll!.SetMaterial(2, "Solid:003");
        Assert.True(_host.StepUntil(() => !ReferenceEquals(renderer.SharedMaterials[2], before)));
        _host.Step();
        Assert.True(before.IsDestroyed);
        Assert.Null(renderer.SharedMaterials[2]!.MainTexture); // "null" pictures: no main texture, the doll's atlas still multiplied in
        Assert.NotNull(renderer.SharedMaterials[2]!.GetTexture("_ModelMap"));
    }

    /// <summary>
    /// Both rates are fractions of 13. Colouring parts 0, 5 and 12 with "Glitter:002" leaves 10
    /// parts equal to the other doll and counts 3 as finished. "Solid:000" and "Default:003" break
    /// the match too but add nothing to the finishing rate. Another doll key gives a matching rate
    /// of 0 although no part was coloured.
    /// </summary>
    public static TheoryData<string, string?, string[], float, float> Rates => new()
    {
        // key of the other doll, parts coloured on this one, matching rate, finishing rate (13 parts)
        { Key, null, [], 1f, 0f },
        { "Princess:002", null, [], 0f, 0f },
        { Key, "Solid:001", ["0"], 12f / 13, 1f / 13 },
        { Key, "Solid:000", ["0", "1"], 11f / 13, 0f },
        { Key, "Default:003", ["0"], 12f / 13, 0f },
        { Key, "Glitter:002", ["0", "5", "12"], 10f / 13, 3f / 13 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Matching_and_finishing_rates_count_the_models_parts(string otherKey, string? material, string[] parts, float matching, float finishing)
    {
        var (doll, _) = Present(Key, d =>
        {
            // Rows with a null material have no parts, so this loop does not run and the null does
            // not reach SetMaterial.
            foreach (var p in parts) d.SetMaterial(int.Parse(p, System.Globalization.CultureInfo.InvariantCulture), material!);
        });
        var (other, _) = Present(otherKey);
        Assert.Equal(13, doll.dollView!.GetMaxSubMeshCount());
        Assert.Equal(matching, doll.GetMatchingRate(other), 5);
        Assert.Equal(finishing, doll.GetFinishingRate(), 5);
    }

    [Fact]
    public void Copying_materials_sets_all_13_parts_of_the_other_doll()
    {
        var (doll, _) = Present(Key, d => d.SetMaterial(1, "Solid:004"));
        var target = new DataDoll { dollKey = Key };
        var other = DollController.Create();
        other.dataDoll = target;
        var changes = new List<int>();
        // The first event argument is the part index. Comparing the list with 0 to 12 checks order
        // as well as count, and it includes parts that were not coloured on the source.
        target.onMaterialChanged += v => changes.Add((int)v[0]);
        doll.CopyMaterials(other);
        Assert.Equal(Enumerable.Range(0, 13), changes);
        Assert.Equal("Solid:004", target.GetMaterial(1));
    }

    [Fact]
    public void Every_show_change_reloads_the_background_as_the_doll_cameras_skybox()
    {
        var (doll, _) = Present(Key, d => d.SetShow("Background", "002"));
        var camera = doll.dollView!.camera!;
        Assert.True(_host.StepUntil(() => camera.Skybox != null));
        var first = camera.Skybox!;
        Assert.Contains("Sky002", first.Name, StringComparison.OrdinalIgnoreCase);
        // Changing another show entry must produce a new skybox object with the same sky, so the
        // wait compares references; the name alone could not reveal the reload.
        doll.dataDoll!.SetShow("Sound", "003");
        Assert.True(_host.StepUntil(() => !ReferenceEquals(camera.Skybox, first)));
        Assert.Contains("Sky002", camera.Skybox!.Name, StringComparison.OrdinalIgnoreCase);
        doll.dataDoll.SetShow("Background", "004");
        Assert.True(_host.StepUntil(() => camera.Skybox!.Name.Contains("Sky004", StringComparison.OrdinalIgnoreCase)));
        doll.dataDoll.SetShow("Background", "999");
        _host.Step();
        Assert.Contains("Sky004", camera.Skybox!.Name, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_main_camera_snapshot_draws_full_screen_and_gives_the_camera_its_viewport_back()
    {
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(100, 200);
        var main = new SceneObject(MainCameraSkybox.CameraName);
        var camera = main.AddComponent<Camera>();
        // The viewport covers the right half of a screen 100 pixels wide, from x = 50. Pixel 10 of
        // the picture lies at x = 10 in its first row, so it shows the sky colour only if the
        // snapshot drew past that viewport.
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        camera.ClearFlags = CameraClearFlags.Skybox;
        main.AddComponent<CameraSnapshot>();
        var skybox = MainCameraSkybox.Create();
        skybox.dataDoll = new DataDoll { dollKey = Key };
        var op = skybox.Present();
        Assert.True(_host.StepUntil(() => op.isCompleted && camera.Skybox != null));

        var shot = skybox.Snapshot()!;

        Assert.Equal(new Rect(0.5f, 0f, 0.5f, 1f), camera.Rect);
        Assert.Equal((100, 200, TextureFormat.RGB24), (shot.Width, shot.Height, shot.Format));
        var sky = (Color32)camera.Skybox!.Color;
        Assert.Equal(sky.R, shot.GetPixels32()[10].R); // the left half too, outside the camera's own viewport
        Assert.Null(RenderTexture.Active);
    }
}
