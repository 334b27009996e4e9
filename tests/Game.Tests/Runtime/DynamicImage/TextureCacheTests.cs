/*
 * Pins down how the manager caches textures and lets them go. A request loads a texture or finds
 * it under its path and write mode, and adds the caller's key to the entry's references; giving
 * back removes that key. A sweep that waits one second between passes then frees textures without
 * references, one per frame, while the page-switch release does its work on request. The fixture
 * counts loads, engine unloads and collections, and the tests move time on by running frames.
 * Because of the wait, a texture given back is not freed at once, so a test must run enough frames
 * before it looks.
 */
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Base;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Game.Tests.Runtime.DynamicImage;

public class TextureCacheTests : IDisposable
{
    private readonly DynamicImageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>"+k" takes a reference under key k ("+" the empty key), "-k" gives it back; then one sweep runs.</summary>
    [Theory]
    [InlineData("two holders, one gives back", "+a +b -a", false)]
    [InlineData("two holders, both give back", "+a +b -a -b", true)]
    [InlineData("one holder asks twice, gives back once", "+a +a -a", true)]
    [InlineData("a holder never gives back", "+a", false)]
    [InlineData("only the empty reference holds it", "+", false)]
    [InlineData("a key given back that was never taken", "+a -b", false)]
    public void The_periodic_sweep_releases_a_texture_once_nobody_holds_it(string _, string script, bool released)
    {
        Texture2D? texture = null;
        // References are a set of keys and not a counter: in "+a +a -a" the second "+a" adds
        // nothing, so one give-back is enough to free the texture. Giving back "b", which was
        // never taken, leaves "a" in place.
        foreach (var op in script.Split(' '))
        {
            // For a bare "+" this is the empty string, which the periodic sweep counts as a real
            // holder.
            var key = op[1..];
            if (op[0] == '+') texture = _f.Manager.GetTexture("Icons/a.png", false, key, true, false);
            else _f.Manager.RemoveTexture("Icons/a.png", false, key, true);
        }
        Assert.NotNull(texture);
        _f.RunSweep();

        // The entry itself stays in the cache after a release with its texture set to null, so the
        // lookup works in both outcomes. The key is the path, an underscore and the write mode.
        var entry = _f.Manager.Cached["Icons/a.png_False"];
        Assert.Equal(released, entry.texture == null);
        Assert.Equal(released, texture!.IsDestroyed);
        Assert.Equal(1, _f.Loads["Icons/a.png"]);
    }

    /// <summary>The sweep runs every second of every run; held textures stay and the sweep makes no garbage.</summary>
    [Fact]
    public void Sweeping_held_textures_allocates_nothing()
    {
        var a = _f.Manager.GetTexture("Icons/a.png", false, "1", true, false);
        var b = _f.Manager.GetTexture("Icons/b.png", false, "1", true, false);
        // Two passes run before the measurement, so that one-time costs such as JIT work and
        // growing lists are not counted.
        _f.RunSweep(2);
        _f.RunSweep(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Three passes are added up, so a single allocation in any of them makes the difference
        // non-zero.
        for (var i = 0; i < 3; i++) _f.RunSweep(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(a!.IsDestroyed || b!.IsDestroyed);
    }

    [Fact]
    public void Two_holders_share_one_texture_and_a_write_mode_gets_its_own()
    {
        var a = _f.Manager.GetTexture("Icons/a.png", false, "1", true, false);
        var b = _f.Manager.GetTexture("Icons/a.png", false, "2", true, false);
        var writable = _f.Manager.GetTexture("Icons/a.png", true, "1", true, false);
        Assert.Same(a, b);
        Assert.NotSame(a, writable);
        Assert.Equal(new[] { "1", "2" }, _f.Manager.Cached["Icons/a.png_False"].referenceTag);
        // Three requests lead to two loads: the two read-only holders share one, and the writable
        // texture needs its own.
        Assert.Equal(2, _f.Loads["Icons/a.png"]);
    }

    [Fact]
    public void A_released_entry_is_loaded_again_on_the_next_request()
    {
        var first = _f.Manager.GetTexture("Icons/a.png", false, "1", true, false);
        _f.Manager.RemoveTexture("Icons/a.png", false, "1", true);
        _f.RunSweep();
        Assert.True(first!.IsDestroyed);

        var again = _f.Manager.GetTexture("Icons/a.png", false, "1", true, false);
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        Assert.Equal(2, _f.Loads["Icons/a.png"]);
        // The new texture goes into the entry under the same key, so holders that come later share
        // it.
        Assert.Same(again, _f.Manager.Cached["Icons/a.png_False"].texture);
    }

    [Fact]
    public void The_sweep_releases_one_texture_per_frame()
    {
        var textures = new[] { "a", "b", "c" }.Select(n => _f.Manager.GetTexture($"Icons/{n}.png", false, "k", true, false)!).ToList();
        // All three become free before the first pass, so a sweep that freed everything in one go
        // would show up as a single 3.
        foreach (var n in new[] { "a", "b", "c" }) _f.Manager.RemoveTexture($"Icons/{n}.png", false, "k", true);

        var releasedPerFrame = new List<int>();
        var before = 0;
        for (var frame = 0; frame < 70; frame++)
        {
            _f.Host.Step();
            var now = textures.Count(t => t.IsDestroyed);
            // Frames without a release are skipped, so the list holds how many textures went in
            // each frame that freed something. It does not show that those frames follow one
            // another.
            if (now != before) releasedPerFrame.Add(now - before);
            before = now;
        }
        Assert.Equal(new[] { 1, 1, 1 }, releasedPerFrame);
    }

    [Fact]
    public void Nothing_is_released_before_the_first_second_has_passed()
    {
        var t = _f.Manager.GetTexture("Icons/a.png", false, "k", true, false)!;
        _f.Manager.RemoveTexture("Icons/a.png", false, "k", true);
        // RunSweep allows 62 frames for the one-second wait; 55 stops short of that.
        _f.Host.RunFrames(55);
        Assert.False(t.IsDestroyed);
    }

    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, 0, 0)]
    public void Engine_unload_and_collection_follow_a_release_only_in_frames_that_are_not_busy(bool busy, int unloads, int collections)
    {
        // Has to be set up before any frame runs, so that the pass sees busy frames from its
        // start.
        if (busy) _f.MakeEveryFrameBusy();
        var t = _f.Manager.GetTexture("Icons/a.png", false, "k", true, false)!;
        _f.Manager.RemoveTexture("Icons/a.png", false, "k", true);
        _f.RunSweep();
        // A few more frames give the unload and the collection time to follow the release, and in
        // the busy case show that they stay away.
        _f.Host.RunFrames(4);

        Assert.True(t.IsDestroyed);   // released even when busy
        Assert.Equal(unloads, _f.EngineUnloads);
        Assert.Equal(collections, _f.Collections);
    }

    [Fact]
    public void A_sweep_that_releases_nothing_neither_unloads_nor_collects()
    {
        _f.Manager.GetTexture("Icons/a.png", false, "k", true, false);
        // Long enough for several passes, and the texture is held in all of them.
        _f.Host.RunFrames(200);
        Assert.Equal(0, _f.EngineUnloads);
        Assert.Equal(0, _f.Collections);
    }

    /// <summary>
    /// The empty key means different things to the two releases: it holds a texture against the
    /// periodic sweep but not against this one.
    /// </summary>
    [Fact]
    public void The_page_switch_release_takes_the_empty_reference_as_free_and_keeps_held_ones()
    {
        var free = _f.Manager.GetTexture("Icons/free.png", false, "", true, false)!;
        var held = _f.Manager.GetTexture("Icons/held.png", false, "7", true, false)!;
        var retaken = _f.Manager.GetTexture("Icons/retaken.png", false, "8", true, false)!;
        // Free when the release starts and taken again before the next frame, so references must
        // be checked at the moment of freeing and not just at the start.
        _f.Manager.RemoveTexture("Icons/retaken.png", false, "8", true);

        var task = _f.Manager.UnloadAllUnreferencedTextures();
        // Taken again in the frame between: the release keeps it.
        _f.Manager.GetTexture("Icons/retaken.png", false, "9", true, false);
        // The work is spread over frames: nothing is finished when the call returns, and two steps
        // complete it.
        Assert.False(task.IsDone);
        _f.Host.Step();
        _f.Host.Step();

        Assert.True(task.IsDone);
        Assert.True(free.IsDestroyed);
        Assert.False(held.IsDestroyed);
        Assert.False(retaken.IsDestroyed);
    }

    [Fact]
    public void Without_a_load_function_the_request_fails_with_a_logged_error()
    {
        // The path function is the one loader the fixture sets, so clearing it leaves the manager
        // nothing to load with.
        DynamicAssetManager.LoadTextureDelegate = null;
        using var log = new LogCapture();
        Assert.Null(_f.Manager.GetTexture("Icons/a.png", false, "k", true, false));
        var error = Assert.Single(log.Of(LogType.Error));
        Assert.StartsWith("Load Faild:Icons/a.png\nLoad Texture Delegate not set yet!\n", error);
        Assert.Empty(_f.Manager.Cached);
    }

    [Fact]
    public void A_failed_load_is_logged_and_leaves_no_entry()
    {
        _f.Missing.Add("Icons/none.png");
        using var log = new LogCapture();
        Assert.Null(_f.Manager.GetTexture("Icons/none.png", false, "k", true, false));
        Assert.Contains("load failed: Icons/none.png", log.Of(LogType.Error));
        // Without an entry, a later request for this path tries the load again instead of finding
        // an empty result.
        Assert.False(_f.Manager.Cached.ContainsKey("Icons/none.png_False"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Giving_back_a_reference_to_an_uncached_path_warns_only_when_asked(bool logInfo, int warnings)
    {
        using var log = new LogCapture();
        _f.Manager.RemoveTexture("Icons/never.png", false, "k", logInfo);
        _f.Manager.RemoveTexture("", false, "k", logInfo);
        Assert.Equal(warnings, log.Of(LogType.Warning).Count(w => w == "not find: Icons/never.png_False"));
        // The total equals the count for the named path, so the empty path gives no warning even
        // when logging is on.
        Assert.Equal(warnings, log.Of(LogType.Warning).Count());
    }

    /// <summary>
    /// A width of two is how the manager recognises a texture whose bytes have not been decoded,
    /// and it then reads them again. That rule must not reach textures from the path function,
    /// where two pixels may be the real width.
    /// </summary>
    [Fact]
    public void A_texture_two_pixels_wide_is_asked_for_again_from_bytes_but_kept_from_the_path_function()
    {
        _f.Widths["Icons/tiny.png"] = 2;
        var fromPath = _f.Manager.GetTexture("Icons/tiny.png", false, "k", true, false);
        var again = _f.Manager.GetTexture("Icons/tiny.png", false, "k", true, false);
        Assert.Same(fromPath, again);
        Assert.Equal(1, _f.Loads["Icons/tiny.png"]);

        DynamicAssetManager.LoadTextureDelegate = null;
        var byteReads = 0;
        DynamicAssetManager.LoadTextureBytesDelegate = _ => { byteReads++; return [1, 2, 3]; };   // not an image
        var undecoded = _f.Manager.GetTexture("Icons/bytes.png", false, "k", true, false);
        Assert.NotNull(undecoded);
        Assert.Equal(2, undecoded!.Width);
        Assert.Equal("bytes.png", undecoded.Name);
        // The second request reads the bytes again but returns the same texture object, so earlier
        // holders keep a valid reference.
        Assert.Same(undecoded, _f.Manager.GetTexture("Icons/bytes.png", false, "k", true, false));
        Assert.Equal(2, byteReads);
    }

    [Fact]
    public void The_status_text_lists_each_held_texture_with_its_references()
    {
        // Backslashes are turned into slashes before the key is made, as the path in the expected
        // text shows.
        _f.Manager.GetTexture("Icons\\a.png", false, "11", true, false);
        _f.Manager.GetTexture("Icons\\a.png", false, "12", true, false);
        var text = _f.Manager.LogStatusInfo();
        var lines = text.Split('\n');
        // Compares the first line only up to its first slash. One texture takes 256 x 128 x 4 =
        // 131072 bytes, which is 0.125 MB and is printed as 0.1.
        Assert.Equal("Total Textures: 1  <color=red>Memories: 0.1MB/", lines[0][..(lines[0].IndexOf('/') + 1)]);
        Assert.Equal($"References: 2 <-- <color=green>0.1MB {"Icons/a.png".PadRight(60)}</color> writable: {"False".PadRight(10)}   GO: <color=green>11  12</color>", lines[1]);
        Assert.Equal(256L * 128 * 4, _f.Manager.GetUsedMemories());
    }
}

/// <summary>
/// Runs the release against textures that really come from the resource store, in two data modes,
/// instead of the ones the fixture makes up.
/// </summary>
public class TextureReleaseModeTests
{
    [Theory]
    [InlineData("Binary")]
    [InlineData("Virtual")]
    public void A_released_texture_loaded_from_resources_is_gone_and_reloads_from_the_store(string mode)
    {
        using var f = new DynamicImageFixture(mode);
        var png = new Texture2D(64, 64);
        Resources.Store.AddMemory("Icons/real.png", png.EncodeToPNG());
        // Must come after the fixture is built, since its constructor installs its own function.
        DynamicAssetManager.LoadTextureDelegate = p => Resources.Load<Texture2D>(p);

        var first = f.Manager.GetTexture("Icons/real.png", false, "k", true, false)!;
        f.Manager.RemoveTexture("Icons/real.png", false, "k", false);
        f.RunSweep();

        Assert.True(first.IsDestroyed);
        var again = f.Manager.GetTexture("Icons/real.png", false, "k", true, false);
        Assert.NotNull(again);
        // The second load has to build a new object from the stored PNG; getting the destroyed one
        // back from the resource lookup would fail here.
        Assert.NotSame(first, again);
    }
}
