/*
 * Covers the less common paths of the texture manager: disabling it, loading through the byte
 * functions, the explicit release, the shared transparent sprite and the status log, and then the
 * image settings asset when it is absent and when it is the packaged one. The manager tests go
 * through a DynamicImageFixture, which installs the path load function and counts loads, engine
 * unloads and collections. A test that needs another load function replaces the static one after
 * the fixture is built, because the fixture's constructor sets it. The settings tests start a bare
 * host instead.
 */
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Base;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Game.Tests.Runtime.DynamicImage;

public class ManagerEdgeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so the manager, its cache and the
    /// counters start fresh each time.
    /// </summary>
    private readonly DynamicImageFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_disabled_manager_finishes_the_pass_under_way_and_then_sweeps_no_more()
    {
        var first = _f.Manager.GetTexture("Icons/a.png", false, "k", true, false)!;
        _f.Manager.RemoveTexture("Icons/a.png", false, "k", false);
        // Disabling does not cut off the pass that is already waiting: it still runs and frees the
        // first texture.
        _f.Manager.Enabled = false;
        _f.RunSweep();
        Assert.True(first.IsDestroyed);

        var second = _f.Manager.GetTexture("Icons/b.png", false, "k", true, false)!;
        _f.Manager.RemoveTexture("Icons/b.png", false, "k", false);
        // Enabling again does not restart the sweep. The 200 frames are about three times what
        // RunSweep allows for one pass, so a running sweep would have freed the unheld second
        // texture.
        _f.Manager.Enabled = true;
        _f.Host.RunFrames(200);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void The_bytes_function_wins_over_the_path_function_and_names_and_clamps_the_texture()
    {
        var asked = new List<(string, bool, bool)>();
        // The fixture has already set the path function, so both are present here, and the empty
        // Loads at the end shows that the path function was not called.
        DynamicAssetManager.LoadTextureFromBytesDelegate = (p, notReadable, alpha) =>
        {
            asked.Add((p, notReadable, alpha));
            return new Texture2D(64, 64);
        };
        var t = _f.Manager.GetTexture("Icons/Sub/pic.png", true, "k", false, false)!;
        Assert.Equal(new[] { ("Icons/Sub/pic.png", false, false) }, asked);
        // The texture comes back from the function unnamed; the manager names it after the last
        // part of the path and sets the wrap mode itself.
        Assert.Equal("pic.png", t.Name);
        Assert.Equal(TextureWrapMode.Clamp, t.WrapMode);
        Assert.Empty(_f.Loads);
    }

    [Fact]
    public void Decoded_bytes_fill_the_texture_and_stay_readable_only_when_writable()
    {
        // With the path function gone, the manager takes the raw bytes and decodes them itself.
        // Both requests get the same PNG, but the write mode is part of the cache key, so they end
        // up as two textures.
        DynamicAssetManager.LoadTextureDelegate = null;
        var png = new Texture2D(20, 10).EncodeToPNG();
        DynamicAssetManager.LoadTextureBytesDelegate = _ => png;
        var fixedOne = _f.Manager.GetTexture("Icons/p.png", false, "k", true, false)!;
        var writable = _f.Manager.GetTexture("Icons/p.png", true, "k", false, false)!;
        Assert.Equal((20, 10), (fixedOne.Width, fixedOne.Height));
        Assert.False(fixedOne.IsReadable);
        Assert.True(writable.IsReadable);
    }

    [Fact]
    public void The_explicit_release_unloads_unused_assets_then_collects()
    {
        // No texture was loaded, yet both steps run: the explicit release does not depend on
        // having freed something, unlike the periodic sweep.
        var task = _f.Manager.DisposeDynamicAsset();
        _f.Host.RunUntil(() => task.IsDone, 10);
        Assert.Equal(1, _f.EngineUnloads);
        Assert.Equal(1, _f.Collections);
    }

    [Fact]
    public void The_transparent_sprite_is_made_once_over_a_clear_two_by_two_texture()
    {
        var s = DynamicAssetManager.transparentSprite;
        Assert.Same(s, DynamicAssetManager.transparentSprite);
        Assert.Equal("transparentSprite", s.Name);
        Assert.Equal((2, 2), (s.Texture.Width, s.Texture.Height));
        Assert.Equal(System.Numerics.Vector2.Zero, s.NormalizedPivot);
        // Clear here means alpha 0 over white colour channels, not all zeros.
        Assert.All(s.Texture.GetPixels32(), p => Assert.Equal(new Color32(255, 255, 255, 0), p));
    }

    [Fact]
    public void Logging_details_writes_the_status_before_each_sweep()
    {
        _f.Manager.GetTexture("Icons/a.png", false, "k", true, false);
        using var log = new LogCapture();
        _f.Manager.logDetails = true;
        // Seventy frames outlast the one-second wait before a sweep, so at least one status text
        // is due.
        _f.Host.RunFrames(70);
        Assert.Contains(log.Of(LogType.Log), m => m.StartsWith("Total Textures: 1", StringComparison.Ordinal));
    }
}

/// <summary>
/// Does without the fixture on purpose: its constructor adds a settings asset, which would hide
/// both the missing one and the packaged one.
/// </summary>
public class MissingImageSettingsTests
{
    [Fact]
    public void Without_the_settings_asset_each_read_logs_and_images_still_bind_with_the_defaults()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var first = BinaryImageSettingAsset.Instance;
        var second = BinaryImageSettingAsset.Instance;
        // Two reads give two errors, so a failed lookup is not remembered and the next read tries
        // again. The caller still gets a usable object with defaults, never null.
        Assert.Equal(2, log.Of(LogType.Error).Count(m => m == "No BinaryImageSetting in Resources"));
        Assert.Equal(BinaryDataMode.Binary, first.dataMode);
        Assert.True(second.isCreateSpriteWhenNullInfo);
        Assert.NotNull(second.CreateLoaderDelegate);
    }

    [Fact]
    public void The_packaged_settings_asset_holds_the_defaults()
    {
        using var host = new HeadlessHost(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
        using var log = new LogCapture();
        var s = BinaryImageSettingAsset.Instance;
        Assert.Empty(log.Of(LogType.Error));
        Assert.Equal((BinaryDataMode.Binary, BinaryDataFormat.PNG, TextureSize.Int2048), (s.dataMode, s.formatMode, s.limitSize));
        Assert.Equal((true, false), (s.isCreateSpriteWhenNullInfo, s.isAutoSetOffset));
        Assert.Equal("[TexturesBackup]~", s.backupFolderIgnoredName);
    }
}
