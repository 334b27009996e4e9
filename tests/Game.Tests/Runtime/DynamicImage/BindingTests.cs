/*
 * Checks how a DynamicAsset component loads a texture through the shared cache and binds it to
 * whatever displays it: UI image, raw image, sprite renderer, mesh renderer or custom script.
 * Tests usually add the display component first, then the DynamicAsset, then a layout or path, and
 * finally load. The fixture supplies the texture manager, whose cache entries list the components
 * using them, and counts real loads per path, so a test can tell a cache hit from a new load. A
 * second class covers moving trimmed images by their trim offset.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Base;
using Tintaloo.Runtime.DynamicImage;
using static Tintaloo.Game.Tests.Runtime.DynamicImage.DynamicImageFixture;

namespace Tintaloo.Game.Tests.Runtime.DynamicImage;

public class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so load counts and simulated textures start
    /// afresh.
    /// </summary>
    private readonly DynamicImageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a new layout object on every call. Tests that need two components to share sprites
    /// must therefore keep one result and pass it to both. Moon has its own density of 50 pixels
    /// per unit, which the sizing tests depend on.
    /// </summary>
    private static DynamicAssetData Icons() => Sheet("Icons/sheet.png", Info("Star", 0, 0, 64, 32), Info("Moon", 64, 0, 32, 32, ppu: 50));

    [Fact]
    public void An_image_shows_the_named_sprite_of_the_cached_texture()
    {
        var (obj, dyn) = UiIcon<Image>(Icons(), "Moon");
        var image = obj.GetComponent<Image>()!;

        Assert.NotNull(image.Sprite);
        Assert.Same(dyn.mainTexture, image.Sprite!.Texture);
        Assert.Equal(new Rect(64, 0, 32, 32), image.Sprite.Rect);
        Assert.Equal("Icons/sheet.png", dyn.currentPath);
        // Cache keys are the path plus a suffix, and a user is recorded by its instance id as
        // text.
        Assert.Equal(new[] { dyn.InstanceId.ToString() }, _f.Manager.Cached["Icons/sheet.png_False"].referenceTag);
        Assert.IsType<ImageLoader>(dyn.currentLoader);

        // Setting the name rebinds the image at once, without another load call.
        dyn.spriteName = "Star";
        Assert.Equal(new Rect(0, 0, 64, 32), image.Sprite!.Rect);
        Assert.Equal(new Rect(0, 0, 64, 32), dyn.rect);
    }

    [Theory]
    [InlineData(false, 64, 64)]    // native size: 32 px at 50 px per unit on a 100 px-per-unit canvas
    [InlineData(true, 128, 128)]   // the recorded source size (64 x 64) at 50 px per unit
    public void An_image_sized_to_its_sprite(bool useOriginSize, float w, float h)
    {
        var canvas = new SceneObject("Canvas", new RectTransform());
        // The canvas supplies the 100 pixels per unit that the sprite's 50 is measured against: 32
        // px becomes 32 * 100 / 50 = 64.
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("Icon", new RectTransform());
        obj.Transform.SetParent(canvas.Transform, false);
        obj.AddComponent<Image>();
        var dyn = obj.AddComponent<DynamicAsset>();
        dyn.useOriginSize = useOriginSize;
        dyn.isAutoNativeSize = true;
        dyn.assetData = Icons();
        dyn.spriteName = "Moon";
        dyn.LoadTexture(true, true);

        var rt = (RectTransform)obj.Transform;
        Assert.Equal(new Vector2(w, h), rt.SizeDelta);
        // With both anchors equal, SizeDelta is the size itself and not a difference from the
        // parent's size.
        Assert.Equal(rt.AnchorMin, rt.AnchorMax);
    }

    [Theory]
    [InlineData(false, 256 * 2, 128 * 2)]   // native size of the whole texture, times 100 / 50
    [InlineData(true, 128, 128)]            // the source size (64 x 64) times 100 / 50
    public void A_raw_image_shows_the_whole_texture_sized_by_the_sprite_density(bool useOriginSize, float w, float h)
    {
        var obj = new SceneObject("Raw", new RectTransform());
        var raw = obj.AddComponent<RawImage>();
        var dyn = obj.AddComponent<DynamicAsset>();
        dyn.useOriginSize = useOriginSize;
        dyn.isAutoNativeSize = true;
        dyn.assetData = Icons();
        // Moon contributes just its density here; its 32 x 32 rect plays no part in the expected
        // sizes.
        dyn.spriteName = "Moon";
        dyn.LoadTexture(true, true);

        Assert.Same(dyn.mainTexture, raw.Texture);
        Assert.IsType<RawImageLoader>(dyn.currentLoader);
        Assert.Equal(new Vector2(w, h), ((RectTransform)obj.Transform).SizeDelta);
    }

    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 1f)]
    public void A_sprite_renderer_gets_the_sprite_and_keeps_its_draw_size(bool nativeSize, float scale)
    {
        var obj = new SceneObject("World icon");
        // A scale other than 1 shows whether native sizing resets it: 3 stays without it and
        // becomes 1 with it. The renderer's draw size of 2 x 1 must survive both.
        obj.Transform.LocalScale = new Vector3(3, 3, 3);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Size = new Vector2(2, 1);
        var dyn = Attach(obj, Icons(), "Star", nativeSize);

        Assert.NotNull(renderer.Sprite);
        Assert.Equal(new Rect(0, 0, 64, 32), renderer.Sprite!.Rect);
        Assert.Equal(new Vector2(2, 1), renderer.Size);
        Assert.Equal(scale, obj.Transform.LocalScale.X);
        Assert.IsType<SpriteRendererLoader>(dyn.currentLoader);
    }

    /// <summary>
    /// Gives the renderer two materials and returns the same instances, so a test can read from
    /// them which slot received the texture.
    /// </summary>
    private static Material[] Slots(Renderer r)
    {
        var shader = Shader.Find(Shader.UnlitTexture)!;
        var slots = new[] { new Material(shader, "slot0"), new Material(shader, "slot1") };
        r.SharedMaterials = slots;
        return slots;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_mesh_renderer_gets_the_texture_in_the_slot_of_its_index(int index)
    {
        var obj = new SceneObject("Model");
        var slots = Slots(obj.AddComponent<MeshRenderer>());
        var dyn = obj.AddComponent<DynamicAsset>();
        dyn.materialIndex = index;
        // With a property name set, the texture goes under that property and MainTexture stays
        // empty, so the two destinations can be told apart.
        dyn.nameId = "_BaseMap";
        dyn.targetPath = "Textures/skin.png";
        dyn.LoadTexture(false, true);

        Assert.Same(dyn.mainTexture, slots[index].GetTexture("_BaseMap"));
        Assert.Null(slots[1 - index].GetTexture("_BaseMap"));
        Assert.Null(slots[index].MainTexture);
        Assert.IsType<MeshRendererLoader>(dyn.currentLoader);
    }

    /// <summary>
    /// Two slots make 0 and 1 valid, so these values lie just outside on either side. The texture
    /// is still loaded and held, and no error is logged.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_renderer_index_outside_its_slots_binds_nothing(int index)
    {
        var obj = new SceneObject("Model");
        var slots = Slots(obj.AddComponent<SkinnedMeshRenderer>());
        var dyn = obj.AddComponent<DynamicAsset>();
        dyn.materialIndex = index;
        dyn.targetPath = "Textures/skin.png";
        using var log = new LogCapture();
        dyn.LoadTexture(false, true);

        Assert.NotNull(dyn.mainTexture);
        Assert.All(slots, m => Assert.Null(m.MainTexture));
        Assert.IsType<SkinnedMeshRendererLoader>(dyn.currentLoader);
        Assert.Empty(log.Of(LogType.Error));
    }

    [Fact]
    public void A_skinned_mesh_renderer_gets_the_texture_in_its_slot()
    {
        var obj = new SceneObject("Model");
        var slots = Slots(obj.AddComponent<SkinnedMeshRenderer>());
        var dyn = obj.AddComponent<DynamicAsset>();
        dyn.materialIndex = 1;
        dyn.targetPath = "Textures/skin.png";
        dyn.LoadTexture(false, true);
        // No property name is set here, so the texture arrives as the material's main texture.
        Assert.Same(dyn.mainTexture, slots[1].MainTexture);
    }

    /// <summary>
    /// A custom target that owns its materials and has no renderer. It returns the material at the
    /// requested index and null outside 0 to 1, so the choice of the second one comes from the
    /// test's materialIndex.
    /// </summary>
    private sealed class PickSecond : SetTextureScript
    {
        public readonly Material[] Materials = [new(Shader.Find(Shader.UnlitTexture)!, "a"), new(Shader.Find(Shader.UnlitTexture)!, "b")];
        public override Material? GetMaterial(int index) => index is >= 0 and < 2 ? Materials[index] : null;
    }

    [Fact]
    public void A_texture_script_gets_the_texture_in_the_material_it_picks()
    {
        var obj = new SceneObject("Custom");
        var script = obj.AddComponent<PickSecond>();
        var dyn = obj.AddComponent<DynamicAsset>();
        dyn.materialIndex = 1;
        dyn.targetPath = "Textures/skin.png";
        dyn.LoadTexture(false, true);
        Assert.Same(dyn.mainTexture, script.Materials[1].MainTexture);
        Assert.Null(script.Materials[0].MainTexture);
        Assert.IsType<CustomizeScriptLoader>(dyn.currentLoader);
    }

    [Fact]
    public void Without_a_supported_component_the_texture_is_held_but_bound_nowhere()
    {
        var obj = new SceneObject("Bare");
        var dyn = Attach(obj, Icons(), "Star");
        // No loader is chosen for a bare object, yet the texture is fetched and the component
        // counts as a user of the cache entry.
        Assert.Null(dyn.currentLoader);
        Assert.NotNull(dyn.mainTexture);
        Assert.Single(_f.Manager.Cached["Icons/sheet.png_False"].referenceTag);
    }

    [Fact]
    public void A_loader_whose_target_is_missing_logs_and_binds_nothing()
    {
        var obj = new SceneObject("Wrong");
        var dyn = obj.AddComponent<DynamicAsset>();
        // Overrides the choice by component and forces an image loader onto an object that has no
        // Image. The logged message ends with the object's name.
        BinaryImageSettingAsset.Instance.CreateLoaderDelegate = d => new ImageLoader(d);
        using var log = new LogCapture();
        dyn.assetData = Icons();
        dyn.LoadTexture(true, true);
        Assert.Contains("Wrong Loader set to DynamicAsset : Wrong", log.Of(LogType.Error));
    }

    [Fact]
    public void A_sprite_name_before_the_layout_is_ignored_and_a_new_layout_clears_it()
    {
        var obj = new SceneObject("Icon", new RectTransform());
        obj.AddComponent<Image>();
        var dyn = obj.AddComponent<DynamicAsset>();
        dyn.spriteName = "Moon";
        // Without a layout there is nothing to look the name up in, so the assignment is dropped
        // rather than remembered for later.
        Assert.Equal("", dyn.spriteName);

        dyn.dynamicAssetData = Icons();
        dyn.spriteName = "Moon";
        Assert.Equal("Moon", dyn.spriteName);
        dyn.dynamicAssetData = dyn.dynamicAssetData;   // the same asset keeps it
        Assert.Equal("Moon", dyn.spriteName);
        // The same content in a new object counts as a different layout, so the name is cleared.
        // Assigning this property also binds without a load call, which is why the image already
        // shows a sprite below.
        dyn.dynamicAssetData = Icons();
        Assert.Equal("", dyn.spriteName);
        Assert.Equal(new Rect(0, 0, 64, 32), obj.GetComponent<Image>()!.Sprite!.Rect);   // the first sprite
    }

    [Fact]
    public void Disabling_gives_the_reference_back_and_enabling_takes_it_again_from_the_cache()
    {
        var (obj, dyn) = UiIcon<Image>(Icons(), "Star");
        var entry = _f.Manager.Cached["Icons/sheet.png_False"];
        var texture = entry.texture;

        dyn.Enabled = false;
        // Disabling removes the component from the entry's users and swaps in the white
        // placeholder, but the cached texture stays. Enabling again finds it there, so the load
        // count remains 1.
        Assert.Empty(entry.referenceTag);
        Assert.Same(Texture2D.WhiteTexture, dyn.mainTexture);
        Assert.False(dyn.autoLoad);

        dyn.Enabled = true;
        Assert.Single(entry.referenceTag);
        Assert.Same(texture, dyn.mainTexture);
        Assert.Equal(1, _f.Loads["Icons/sheet.png"]);
    }

    [Fact]
    public void Moving_to_another_layout_gives_the_old_path_back()
    {
        var (_, dyn) = UiIcon<Image>(Icons(), "Star");
        dyn.dynamicAssetData = Sheet("Icons/other.png", Info("X", 0, 0, 8, 8));
        // The old entry stays in the cache with no users, which leaves it free for a later unload
        // of unreferenced textures.
        Assert.Empty(_f.Manager.Cached["Icons/sheet.png_False"].referenceTag);
        Assert.Single(_f.Manager.Cached["Icons/other.png_False"].referenceTag);
        Assert.Equal("Icons/other.png", dyn.currentPath);
    }

    [Theory]
    [InlineData(32, true)]
    [InlineData(33, false)]
    public void A_texture_at_most_32_pixels_wide_is_asked_for_again_on_every_load(int width, bool askedAgain)
    {
        _f.Widths["Icons/small.png"] = width;
        var (_, dyn) = UiIcon<Image>(Sheet("Icons/small.png", Info("s", 0, 0, 8, 8)), "s");
        var entry = _f.Manager.Cached["Icons/small.png_False"];
        // Emptied by hand so that a new request becomes visible: the id returns only if the
        // component asks the manager again. At 32 pixels it does; at 33 it keeps the texture it
        // holds.
        entry.referenceTag.Clear();

        dyn.LoadTexture(false, true);
        Assert.Equal(askedAgain, entry.referenceTag.Contains(dyn.InstanceId.ToString()));
        Assert.Equal(1, _f.Loads["Icons/small.png"]);   // from the cache either way
    }

    [Fact]
    public void A_missing_layout_path_is_logged_and_loads_nothing()
    {
        var obj = new SceneObject("Icon", new RectTransform());
        obj.AddComponent<Image>();
        var dyn = obj.AddComponent<DynamicAsset>();
        using var log = new LogCapture();
        dyn.assetData = new DynamicAssetData { path = "", name = "broken_dynamic" };
        dyn.LoadTexture(true, true);
        Assert.Contains("Missing Path: broken_dynamic", log.Of(LogType.Error));
        Assert.Empty(_f.Loads);

        // A path that is nothing but an extension counts as missing too, and must not reach the
        // texture loader.
        dyn.assetData = new DynamicAssetData { path = ".bytes" };
        dyn.LoadTexture(true, true);
        Assert.Empty(_f.Loads);
    }

    [Fact]
    public void A_failed_texture_load_leaves_the_image_empty()
    {
        // Makes the simulated load of this path fail, so both the held texture and the bound
        // sprite end up null.
        _f.Missing.Add("Icons/gone.png");
        var (obj, dyn) = UiIcon<Image>(Sheet("Icons/gone.png", Info("s", 0, 0, 8, 8)), "s");
        Assert.Null(dyn.mainTexture);
        Assert.Null(obj.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void A_layout_without_sprites_shows_the_whole_texture()
    {
        var (obj, _) = UiIcon<Image>(Sheet("Icons/plain.png"));
        var sprite = obj.GetComponent<Image>()!.Sprite!;
        // With no sprite to name, one is made over the full 256 x 128 texture at 100 pixels per
        // unit.
        Assert.Equal(new Rect(0, 0, 256, 128), sprite.Rect);
        Assert.Equal(100f, sprite.PixelsPerUnit);
    }

    [Fact]
    public void An_icon_destroyed_before_a_page_switch_is_released_there_and_loaded_again_when_bound_next()
    {
        var (obj, _) = UiIcon<Image>(Icons(), "Star");
        var first = _f.Manager.Cached["Icons/sheet.png_False"].texture!;
        EngineObject.Destroy(obj);
        // A frame has to pass after Destroy so that the icon is gone, and its reference with it,
        // before unreferenced textures are released.
        _f.Host.Step();

        var release = _f.Manager.UnloadAllUnreferencedTextures();
        // The release spreads over frames, so the host is stepped until it reports completion,
        // plus one frame more before the texture is checked.
        _f.Host.RunUntil(() => release.IsDone, 5);
        _f.Host.Step();
        Assert.True(first.IsDestroyed);
        // The entry outlives its texture. The next bind has to notice the null and load again,
        // which is the second load counted below.
        Assert.Null(_f.Manager.Cached["Icons/sheet.png_False"].texture);

        var (next, dyn) = UiIcon<Image>(Icons(), "Star");
        Assert.Equal(2, _f.Loads["Icons/sheet.png"]);
        Assert.NotSame(first, dyn.mainTexture);
        Assert.Same(dyn.mainTexture, next.GetComponent<Image>()!.Sprite!.Texture);
    }

    /// <summary>
    /// These strings are matched again in the test's conditions and switch, so a renamed case must
    /// change in both places. "nothing" has no switch branch on purpose: it is the unchanged
    /// baseline.
    /// </summary>
    public static TheoryData<string> ForcedLoadChanges => new() { "nothing", "sprite taken off", "record dirty", "raw texture taken off", "resized" };

    /// <summary>
    /// A recycled list row loads its images with force at every bind: onto a target that still shows the image
    /// nothing is made again, while a target that lost it, a record marked dirty or a size to restore is bound afresh.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForcedLoadChanges))]
    public void A_forced_load_remakes_the_sprite_only_when_the_target_no_longer_shows_it(string change)
    {
        var data = Icons();
        var raw = change == "raw texture taken off";
        // Native sizing is turned on for the resize case alone, because there the forced load has
        // to restore the size.
        var (obj, dyn) = raw ? UiIcon<RawImage>(data, "Star") : UiIcon<Image>(data, "Star", nativeSize: change == "resized");
        var image = obj.GetComponent<Image>();
        var shown = image?.Sprite;
        var rt = (RectTransform)obj.Transform;
        // Taken before the change, so it is the size the reload must bring back after the rect is
        // set to 1 x 1.
        var size = rt.SizeDelta;
        switch (change)
        {
            case "sprite taken off": image!.Sprite = null; break;
            case "record dirty": data.sprites[0].isDirty = true; break;
            case "raw texture taken off": obj.GetComponent<RawImage>()!.Texture = null; break;
            case "resized": rt.SizeDelta = new Vector2(1, 1); break;
        }

        dyn.LoadTexture(true, true);

        // A raw image shows the texture directly and has no sprite to compare, so its check ends
        // here.
        if (raw)
        {
            Assert.Same(dyn.mainTexture, obj.GetComponent<RawImage>()!.Texture);
            return;
        }
        Assert.NotNull(image!.Sprite);
        Assert.Same(dyn.mainTexture, image.Sprite!.Texture);
        Assert.Equal(new Rect(0, 0, 64, 32), image.Sprite.Rect);
        Assert.Equal(size, rt.SizeDelta);
        // Same instance means the sprite was reused. In the other cases a new sprite is expected,
        // still cut from the same texture.
        if (change == "nothing") Assert.Same(shown, image.Sprite);
        else Assert.NotSame(shown, image.Sprite);
        // Remaking a sprite must not load the file again, and binding twice must not register the
        // component twice.
        Assert.Equal(1, _f.Loads["Icons/sheet.png"]);
        Assert.Single(_f.Manager.Cached["Icons/sheet.png_False"].referenceTag);
    }

    [Fact]
    public void Images_of_one_sheet_hidden_and_shown_again_keep_their_sprites()
    {
        // One layout object for both images, so they share a single sprite instance. Remaking it
        // for one would leave the other with a different sprite.
        var data = Icons();
        var (first, firstImage) = UiIcon<Image>(data, "Star");
        var (second, _) = UiIcon<Image>(data, "Star");
        var star = first.GetComponent<Image>()!.Sprite;
        Assert.Same(star, second.GetComponent<Image>()!.Sprite);

        // Repeated so that a fault that builds up over several hide and show rounds would also
        // appear.
        for (var i = 0; i < 3; i++)
        {
            // As a row parked out of view and bound again: hidden (the placeholder texture), its sprite named again, shown.
            first.SetActive(false);
            firstImage.spriteName = "Star";
            firstImage.LoadTexture(true, true);
            first.SetActive(true);
            firstImage.LoadTexture(true, true);
            Assert.Same(star, first.GetComponent<Image>()!.Sprite);
            Assert.Same(star, second.GetComponent<Image>()!.Sprite);
        }
        // One reference per image after three rounds: hiding and showing neither adds nor loses
        // any.
        Assert.Equal(2, _f.Manager.Cached["Icons/sheet.png_False"].referenceTag.Count);
    }

    [Fact]
    public void A_layout_is_bound_by_path_through_the_installed_data_loader()
    {
        var obj = new SceneObject("Icon", new RectTransform());
        var image = obj.AddComponent<Image>();
        var dyn = obj.AddComponent<DynamicAsset>();
        // Without a delegate to turn the path into a layout, the call leaves the component unbound
        // and does not throw.
        dyn.LoadTexture("Icons/sheet_dynamic.asset", "Moon");   // no data loader yet: nothing
        Assert.Null(dyn.assetData);

        // The delegate maps a layout path to its data and returns null for an unknown one. The
        // same call then sets both the layout and the sprite name.
        DynamicAssetManager.LoadDynamicAssetDataDelegate = p => p == "Icons/sheet_dynamic.asset" ? Icons() : null;
        dyn.LoadTexture("Icons/sheet_dynamic.asset", "Moon");
        Assert.Equal("Moon", dyn.spriteName);
        Assert.Equal(new Rect(64, 0, 32, 32), image.Sprite!.Rect);
    }
}

/// <summary>
/// Each test creates its own fixture, because the automatic offset setting is chosen when the
/// fixture is built.
/// </summary>
public class TrimOffsetTests
{
    [Fact]
    public void With_automatic_offsets_a_trimmed_image_moves_by_its_trim_centre_times_its_scale()
    {
        using var f = new DynamicImageFixture(autoOffset: true);
        var data = DynamicImageFixture.Sheet("Icons/trim.png", DynamicImageFixture.Info("s", 0, 0, 60, 40));
        // Untrimmed 100 x 50; kept part x 10..70, y 0..40: centre (40, 20) is (-10, -5) from the picture's centre.
        data.trimInfo = new TrimInfo { originWidth = 100, originHeight = 50, trimRect = new Rect(10, 0, 60, 40) };

        var obj = new SceneObject("Icon", new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.AnchoredPosition = new Vector2(5, 7);
        rt.LocalScale = new Vector3(2, 3, 1);
        obj.AddComponent<Image>();
        var dyn = DynamicImageFixture.Attach(obj, data, "s");

        Assert.True(dyn.isOriginPosSet);
        Assert.Equal(new Vector2(5, 7), dyn.originPos);
        Assert.Equal(new Vector2(-10, -5), dyn.offset);
        // The offset is multiplied by the scale on each axis: (-10 * 2, -5 * 3) = (-20, -15),
        // which moves (5, 7) to (-15, -8).
        Assert.Equal(new Vector2(5 - 20, 7 - 15), rt.AnchoredPosition);
        // Adding to the current position instead would give (-35, -23) after this second load.
        dyn.LoadTexture(true, true);   // applied to the original position, not added up
        Assert.Equal(new Vector2(-15, -8), rt.AnchoredPosition);

        var world = new SceneObject("World");
        world.Transform.LocalPosition = new Vector3(1, 2, 3);
        world.AddComponent<SpriteRenderer>();
        DynamicImageFixture.Attach(world, data, "s");
        // In world space the offset is divided by 100 pixels per unit, so (-10, -5) becomes (-0.1,
        // -0.05), and Z is left alone.
        Assert.Equal(new Vector3(1 - 0.1f, 2 - 0.05f, 3), world.Transform.LocalPosition);
    }

    [Fact]
    public void Without_automatic_offsets_nothing_moves()
    {
        using var f = new DynamicImageFixture();
        var data = DynamicImageFixture.Sheet("Icons/trim.png", DynamicImageFixture.Info("s", 0, 0, 60, 40));
        // The same trim data as in the test above, so the fixture's setting is what makes the
        // difference. The original position is not recorded either.
        data.trimInfo = new TrimInfo { originWidth = 100, originHeight = 50, trimRect = new Rect(10, 0, 60, 40) };
        var obj = new SceneObject("Icon", new RectTransform());
        obj.AddComponent<Image>();
        var dyn = DynamicImageFixture.Attach(obj, data, "s");
        Assert.False(dyn.isOriginPosSet);
        Assert.Equal(Vector2.Zero, ((RectTransform)obj.Transform).AnchoredPosition);
    }
}
