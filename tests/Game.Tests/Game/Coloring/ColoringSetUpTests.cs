/*
 * Checks the state the colouring page is in once its start chain has ended: which doll it chose,
 * what that doll and the reference wear, how their cameras frame them and which bar lies at the
 * bottom. What the start depends on, such as stored colourings, tutorial count, window size and
 * unlocked items, is set before the scene opens, because the page reads it on the way up. The
 * second class looks at the side bars, at the start and again after the move to the show step.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;

namespace Tintaloo.Game.Tests.Game.Coloring;

/// <summary>What the colouring page builds when it starts, in free colouring and in the two kinds of guest order.</summary>
public sealed class ColoringSetUpTests : IDisposable
{
    private readonly ColoringPageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// In free mode the chosen doll is kept, and "Second:002" steps in when none was chosen. In
    /// level mode the level decides: "Second:002" chosen at level 1 still gives "Princess:001".
    /// </summary>
    public static TheoryData<GameMode, string?, int, string, bool, string?, string> SetUps => new()
    {
        // mode, doll chosen, level; doll coloured, its stored colouring read, reference suit, background
        { GameMode.Free, null, 1, "Second:002", true, null, "001" },
        { GameMode.Free, "Princess:001", 1, "Princess:001", true, null, "001" },
        { GameMode.Level, "Princess:001", 5, "Princess:003", false, "ListColor:Princess003", "001" },
        { GameMode.Level, null, 4, "Second:002", false, "ListColor:Second002", "001" },
        { GameMode.Level, "Second:002", 1, "Princess:001", false, "ListColor:Princess001", "002" },
        // A VIP order: the guest wants an item, so the reference keeps no colouring and is hidden.
        { GameMode.Level, "Second:002", 3, "Princess:002", false, null, "003" },
    };

    [Theory]
    [MemberData(nameof(SetUps))]
    public void The_page_colours_the_chosen_doll_from_the_state_its_mode_gives(GameMode mode, string? chosen, int level,
        string coloured, bool readsStored, string? referenceSuit, string background)
    {
        // A colouring stored for every doll the page might pick: only free colouring reads it.
        foreach (var key in new[] { "Second:002", "Princess:001", "Princess:003", "Princess:002" })
        {
            // Only part 0 is stored as "Solid:003", so that one part tells whether the page read
            // the stored colouring or began from the default suit.
            var stored = new DataDoll { dollKey = key };
            stored.SetMaterial(0, "Solid:003");
            stored.SaveDataToDisk();
        }

        var page = _f.Open(mode, chosen, level);

        Assert.Equal(coloured, DataTemporary.instance.selectedDollKey);
        Assert.Equal(coloured, page.dataDoll!.dollKey);
        Assert.Equal(coloured, page.referenceDataDoll!.dollKey);
        var suitDefault = DataDoll.GetSuitMaterial("Default:" + coloured.Replace(":", "", StringComparison.Ordinal), 0);
        Assert.Equal(readsStored ? "Solid:003" : suitDefault, page.dataDoll.GetMaterial(0));
        for (var i = 0; i < DataDoll.PartCount; i++)
        {
            // The reference suit may leave a part empty, and such a part falls back to the default
            // suit. With no reference suit this text is empty for every part, so the whole doll is
            // expected in its default.
            var wanted = referenceSuit == null ? "" : DataDoll.GetSuitMaterial(referenceSuit, i);
            Assert.Equal(wanted.Length > 0 ? wanted : DataDoll.GetSuitMaterial("Default:" + coloured.Replace(":", "", StringComparison.Ordinal), i),
                page.referenceDataDoll.GetMaterial(i));
        }
        Assert.Equal(background, page.dataDoll.GetShow("Background"));

        var view = page.doll!.dollView!;
        Assert.Equal(Layers.NameToLayer(P002Coloring.DollLayer), view.model!.SceneObject.Layer);
        Assert.Equal(P002Coloring.ColoringSlimeIndex, view.slimeAssetIndex);
        Assert.Equal(P002Coloring.ViewAreaOffsetMin, ((RectTransform)view.viewAreaTrans!).OffsetMin);
        Assert.True(view.Transform.FindDeep(P002Coloring.ReflectionProbeName)!.SceneObject.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.One, view.modelTrans!.LocalScale);
        // Nothing has been coloured yet, so the step is 0 and the Finish button is still hidden.
        Assert.Equal(0, page.gameStep);
        Assert.False(SceneObject.Find(P002Coloring.FinishButtonName)!.ActiveSelf);

        var reference = page.referenceDoll!;
        var progressBar = SceneObject.Find("UIViewLevelProgress");
        if (mode == GameMode.Free)
        {
            // Free mode keeps the reference's data but builds no doll and no progress bar for it,
            // so the view checks below apply to orders alone.
            Assert.Null(reference.target);
            Assert.Null(progressBar);
            return;
        }
        Assert.NotNull(progressBar);
        var referenceView = reference.dollView!;
        Assert.Equal(Layers.NameToLayer(P002Coloring.ReferenceDollLayer), referenceView.model!.SceneObject.Layer);
        Assert.False(referenceView.dollMeshCollider!.Enabled);
        Assert.Equal(P002Coloring.ReferenceOrthographicSize, referenceView.camera!.OrthographicSize);
        Assert.Equal(CameraClearFlags.Skybox, referenceView.camera.ClearFlags);
        // A VIP order has no suit to copy, so its reference is built like the others but its model
        // is switched off.
        Assert.Equal(referenceSuit != null, referenceView.modelTrans!.SceneObject.ActiveSelf);
        Assert.Equal(background, page.referenceDataDoll.GetShow("Background"));
        // Each doll stands in the middle of what its own camera draws, or its display shows the background alone.
        foreach (var shown in new[] { view, referenceView })
        {
            // Viewport coordinates run from 0 to 1 across the picture, so 0.5 is the middle and
            // 0.3 to 0.7 leaves a margin of 0.2 either way.
            var onPicture = shown.camera!.WorldToViewportPoint(shown.modelTrans!.Position);
            Assert.InRange(onPicture.X, 0.3f, 0.7f);
            Assert.InRange(onPicture.Y, 0.3f, 0.7f);
        }

        // A background picked later follows on the reference.
        page.dataDoll.SetShow("Background", "005");
        // No frame runs in between, so the reference has to follow within SetShow.
        Assert.Equal("005", page.referenceDataDoll.GetShow("Background"));
    }

    /// <summary>
    /// A count of 3 brings the lesson and 2 does not. The count, mode and doll are set before the
    /// scene loads, and the lesson is recognised by its log message.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_start_ends_with_the_colouring_lessons_while_the_tutorial_count_has_some_left(int count, bool lesson)
    {
        DataGuide.instance.SetEventCount(DataGuide.EventType.GuideColoring, count);
        DataTemporary.instance.gameMode = GameMode.Free;
        DataTemporary.instance.selectedDollKey = "Princess:001";
        _f.Host.Scenes.LoadScene(ColoringPageFixture.SceneName);
        var started = false;
        // The flag stays true once "stepStart" has been seen, so later events with other names
        // cannot undo it. That event marks the end of the start chain.
        _f.Page.tracker = (name, _) => started |= name == "stepStart";
        Assert.True(_f.Host.RunUntil(() => started, 600, ColoringPageFixture.WaitFrameSeconds), "the start chain never ended");
        _f.Host.RunFrames(10);
        Assert.Equal(lesson, _f.Log.Messages.Any(m => m.Text == "CheckShowColoringGuide 3"));
    }

    /// <summary>
    /// The page itself stands at step 0, but the event reports the first step as 1, after the mode
    /// and the doll's key.
    /// </summary>
    [Fact]
    public void The_start_tracks_the_first_step_and_counts_the_visit()
    {
        _f.Open(GameMode.Free, "Princess:001");
        Assert.Equal([[1, "Princess:001", 1]], _f.EventsNamed("stepStart"));
        Assert.Equal(1, StoredSettings.GetInt(P002Coloring.AddDesktopIconCountKey, 0));
        Assert.Equal(1, _f.SoundsAskedFor(P002Coloring.StartSound));
        Assert.Equal(1, _f.SoundsAskedFor(P002Coloring.StartVoice));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1536, 2048)]
    public void The_bottom_bar_takes_the_same_share_of_the_window_on_a_phone_and_on_a_tablet(int width, int height)
    {
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(width, height);
        // The window size is set before the page opens, so its layout is worked out for that size
        // from the start.
        _f.Open(GameMode.Free, "Princess:001");
        _f.Host.Step();
        var corners = new System.Numerics.Vector2[4];
        RectTransformUtility.GetScreenCorners((RectTransform)SceneObject.Find("UISideBottom")!.Transform, corners);
        // 240 of the 1920 reference pixels, whatever the window's proportions.
        Assert.Equal(240f / 1920f, (corners[2].Y - corners[0].Y) / height, 3);
    }

    /// <summary>
    /// Pushes the doll far past both corners, so its limits and not the size of the move decide
    /// where it stops. The sides and the top are the camera's frame; the bottom is raised to clear
    /// the bars.
    /// </summary>
    [Fact]
    public void The_doll_moved_as_far_as_it_goes_stays_in_its_camera_frame_above_the_bars()
    {
        var page = _f.Open(GameMode.Free, "Princess:001");
        var view = page.doll!.dollView!;
        var size = view.camera!.OrthographicSize;
        // The orthographic size is half the visible height, so the width follows from the window's
        // proportions: 540 / 960 gives 0.5625 of it.
        var halfWidth = size * 540f / 960f;
        // The bars take the lowest 800 of the 1920 reference pixels.
        var bottom = -size + 800f / 1920f * 2f * size;

        view.Move(new System.Numerics.Vector2(1000, 1000));
        Assert.Equal(halfWidth, view.modelTrans!.Position.X, 3);
        Assert.Equal(size, view.modelTrans.Position.Y, 3);
        view.Move(new System.Numerics.Vector2(-1000, -1000));
        Assert.Equal(-halfWidth, view.modelTrans.Position.X, 3);
        Assert.Equal(bottom, view.modelTrans.Position.Y, 3);
    }
}

/// <summary>The side bars the page puts over its bottom bar, by mode and by step.</summary>
public sealed class ColoringBarTests : IDisposable
{
    private readonly ColoringPageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The diamond kind depends on the doll actually coloured: "Diamond:001" chosen at level 4
    /// gives way to the order's own doll, so the bar is not a diamond bar. A VIP order such as
    /// level 3 gets no list of colours.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Free, "Diamond:001", 1, true, false)]
    [InlineData(GameMode.Free, "Princess:001", 1, false, false)]
    [InlineData(GameMode.Level, "Diamond:001", 4, false, true)]
    [InlineData(GameMode.Level, "Princess:001", 3, false, false)]
    public void The_material_bar_offers_a_diamond_dolls_kind_or_a_guests_colours(GameMode mode, string key, int level, bool diamond, bool colourList)
    {
        // The diamond kind and the doll are unlocked before the page opens, so the choice of bar
        // does not hinge on what the player owns.
        DataGetFree.instance.Unlock("Doll:Diamond", true);
        DataGetFree.instance.Unlock(key, true);
        var page = _f.Open(mode, key, level);
        var bar = page.uiSidebarMaterialMain!;
        Assert.Equal(diamond, bar.isDiamond);
        Assert.Equal(colourList ? DataTemporary.instance.GetLevelMaterialBrushList(level) : null, bar.specifiedMaterialBrushList);
        Assert.NotNull(bar.target);
        Assert.Equal("UISideBottom", bar.target!.Transform.Parent!.SceneObject.Name);
    }

    /// <summary>
    /// Two Finish clicks are needed: the first brings the page to step 1, the second starts the
    /// move to the show step, which keeps input locked until the bars have been swapped.
    /// </summary>
    [Fact]
    public void The_show_step_swaps_the_material_bar_for_the_show_bar()
    {
        var page = _f.Open(GameMode.Level, "Princess:001", 4);
        var materials = page.uiSidebarMaterialMain!;
        NotificationCenter.Post(NotificationName.OnClickFinish, null);
        NotificationCenter.Post(NotificationName.OnClickFinish, null);
        Assert.True(_f.Host.RunUntil(() => !ControlManager.isLocked, 400, ColoringPageFixture.WaitFrameSeconds));
        Assert.Null(materials.target);
        Assert.Null(page.uiViewLevelGrade!.target);
        Assert.NotNull(page.uiSidebarShowMain!.target);
        // From here a finger squeezes the doll and no longer colours it.
        Assert.False(page.uiDisplayDoll!.coloringEnabled);
        Assert.True(page.uiDisplayDoll.slimeEnabled);
    }
}
