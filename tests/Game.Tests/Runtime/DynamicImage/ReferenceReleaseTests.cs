/*
 * Follows the reference an image component holds on a cached texture, from the load that takes it
 * to the destruction that must give it back. The tests differ in how the load is asked for,
 * whether the object was ever active and how it goes away. Each reads the cache entry from the
 * manager, destroys the object, steps one frame and looks at the entry's tags; most then run a
 * sweep to see whether the texture is freed or kept. A reference left behind would keep its
 * texture in memory, because the sweep passes over held entries.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.DynamicImage;
using static Tintaloo.Game.Tests.Runtime.DynamicImage.DynamicImageFixture;

namespace Tintaloo.Game.Tests.Runtime.DynamicImage;

/// <summary>Every way an image takes its reference on a cached texture ends with that reference given back, once.</summary>
public class ReferenceReleaseTests : IDisposable
{
    /// <summary>
    /// Hides System.IO.Path inside this class. The layouts, the plain target path and the cache
    /// keys below all use it, so they meet at one cache entry.
    /// </summary>
    private const string Path = "Icons/sheet.png";
    private readonly DynamicImageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each call makes a new layout, so two images share nothing but the texture path.
    /// </summary>
    private static DynamicAssetData Icons() => Sheet(Path, Info("Star", 0, 0, 64, 32));

    /// <summary>Ways a load is asked for on an image whose object is not active (a template, a hidden row).</summary>
    public static TheoryData<string> LoadsWhileInactive => new()
    {
        "layout set through the property",
        "layout in the field, then a forced load",
        "layout by path through the data loader",
        "a plain target path, then a load",
    };

    private static void LoadWhileInactive(string how, DynamicAsset dyn)
    {
        // The texts must match LoadsWhileInactive exactly. A text without a case loads nothing,
        // and the test then finds no cache entry.
        switch (how)
        {
            case "layout set through the property":
                dyn.dynamicAssetData = Icons();
                break;
            case "layout in the field, then a forced load":
                dyn.assetData = Icons();
                dyn.spriteName = "Star";
                dyn.LoadTexture(true, true);
                break;
            case "layout by path through the data loader":
                // The path asked for below is that of the layout, but the texture is cached under
                // the path written inside the layout.
                DynamicAssetManager.LoadDynamicAssetDataDelegate = _ => Icons();
                dyn.LoadTexture("Icons/sheet_dynamic.asset", "Star");
                break;
            case "a plain target path, then a load":
                dyn.targetPath = Path;
                dyn.LoadTexture(false, false);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(LoadsWhileInactive))]
    public void An_image_destroyed_without_ever_being_active_gives_its_reference_back(string how)
    {
        var obj = new SceneObject("Hidden row");
        // Deactivated before the component is added, so the image is not active at any point in
        // its life.
        obj.SetActive(false);
        obj.AddComponent<Image>();
        var dyn = obj.AddComponent<DynamicAsset>();
        LoadWhileInactive(how, dyn);
        var entry = _f.Manager.Cached[DynamicAssetManager.CacheKey(Path, false)];
        // The tag is the component's instance id as text, and it stands there once.
        Assert.Equal(new[] { dyn.InstanceId.ToString() }, entry.referenceTag);
        // Kept in a local because a release sets the entry's texture to null, and the test still
        // has to ask whether it was destroyed.
        var texture = entry.texture!;

        DestroyAndSeeTheTextureFreed(obj, entry, texture);
    }

    /// <summary>The object goes; its reference is given back at once and the sweep then frees the unheld texture.</summary>
    private void DestroyAndSeeTheTextureFreed(SceneObject obj, TextureInfo entry, Texture2D texture)
    {
        EngineObject.Destroy(obj);
        // One frame lets the destruction take effect. The tags must be empty by then, before a
        // sweep has had time to run.
        _f.Host.Step();
        Assert.Empty(entry.referenceTag);
        _f.RunSweep();
        Assert.True(texture.IsDestroyed);
    }

    [Fact]
    public void Destroying_one_holder_leaves_the_other_holders_reference_in_place()
    {
        var (_, shown) = UiIcon<Image>(Icons(), "Star");
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        Attach(hidden, Icons(), "Star");
        var entry = _f.Manager.Cached[DynamicAssetManager.CacheKey(Path, false)];
        Assert.Equal(2, entry.ReferenceCount);

        EngineObject.Destroy(hidden);
        _f.Host.Step();
        // Only the tag of the destroyed image may go; the remaining one is enough to keep the
        // texture through the sweep.
        Assert.Equal(new[] { shown.InstanceId.ToString() }, entry.referenceTag);
        _f.RunSweep();
        Assert.False(entry.texture!.IsDestroyed);
    }

    [Theory]
    [InlineData("disabled, then destroyed")]
    [InlineData("its object deactivated, then destroyed")]
    [InlineData("destroyed while live")]
    public void A_live_image_gives_its_reference_back_however_it_goes(string how)
    {
        var (obj, dyn) = UiIcon<Image>(Icons(), "Star");
        var entry = _f.Manager.Cached[DynamicAssetManager.CacheKey(Path, false)];
        var texture = entry.texture!;
        // "destroyed while live" matches neither condition and goes straight to the destruction.
        // In the other two cases the image is switched off first, and the destruction that follows
        // must still end with no tag left.
        if (how == "disabled, then destroyed") dyn.Enabled = false;
        if (how == "its object deactivated, then destroyed") obj.SetActive(false);

        DestroyAndSeeTheTextureFreed(obj, entry, texture);
    }

    [Fact]
    public void A_reference_taken_in_one_write_mode_is_given_back_there_after_the_mode_changed()
    {
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var dyn = Attach(hidden, Icons(), "Star");
        // The write mode is part of the cache key. A release that used the present flag would look
        // under the writable key and leave the read-only entry held for good.
        dyn.textureWriteEnable = true;   // changed after the load, before any other
        var readOnly = _f.Manager.Cached[DynamicAssetManager.CacheKey(Path, false)];

        EngineObject.Destroy(hidden);
        _f.Host.Step();
        Assert.Empty(readOnly.referenceTag);
        Assert.False(_f.Manager.Cached.ContainsKey(DynamicAssetManager.CacheKey(Path, true)));
    }
}
