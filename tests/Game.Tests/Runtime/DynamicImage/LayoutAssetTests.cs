/*
 * Exercises the layout data that ties sprite names to rectangles on a picture, and the making of
 * sprites from those rectangles. The first class builds small layouts in memory and asks them for
 * sprites by name, index and word match; its last test alone starts a host, because it reads a
 * layout through the resource lookup. The second class makes sprites from single SpriteInfo
 * objects over a 128 x 64 texture. A made sprite is kept on its SpriteInfo and handed out again,
 * which is why the tests compare many results by reference and not by value.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Game.Tests.Runtime.DynamicImage;

public class LayoutAssetTests
{
    /// <summary>
    /// Fills in names only, so rects and the rest stay at their defaults. Called with no names it
    /// gives a layout with an empty sprite list.
    /// </summary>
    private static DynamicAssetData Named(params string?[] names) =>
        new() { path = "p.png", sprites = names.Select(n => new SpriteInfo { name = n }).ToList() };

    /// <summary>Sprite names joined by '|' ("~" is an unnamed sprite); the expected pick is its index, -1 for none.</summary>
    [Theory]
    [InlineData("a|b|c", "b", 1)]
    [InlineData("a|b|c", "B", 0)]   // exact names only; a miss gives the first
    [InlineData("a|b|c", "zz", 0)]
    [InlineData("a|~|c", "c", 1)]   // an unnamed sprite wins for every name
    [InlineData("a|~|c", "", 1)]
    [InlineData("", "a", -1)]
    public void GetSpriteInfo_prefers_an_unnamed_sprite_then_the_exact_name_then_the_first(string names, string asked, int expected)
    {
        // An empty text needs its own branch: splitting "" gives one empty string, which would
        // make a layout with one sprite instead of none.
        var data = Named(names.Length == 0 ? [] : names.Split('|').Select(n => n == "~" ? null : n).ToArray());
        var found = data.GetSpriteInfo(asked);
        // The pick is compared by position and identity. For "a|~|c" asked for "c" the answer must
        // be entry 1, the unnamed one, although an exact match stands at entry 2.
        if (expected < 0) Assert.Null(found);
        else Assert.Same(data.sprites[expected], found);
    }

    /// <summary>
    /// The match text is cut into words at spaces, and a name must hold all of them, in any order
    /// and as any part of the name. "  BIG   solid " becomes two words, so "Solid001" drops out for
    /// lack of "big", while "glitter 001" finds "Glitter001".
    /// </summary>
    [Theory]
    [InlineData("", "Solid001,Glitter001,,Solid Big")]
    [InlineData("solid", "Solid001,Solid Big")]
    [InlineData("  BIG   solid ", "Solid Big")]
    [InlineData("glitter 001", "Glitter001")]
    [InlineData("pattern", "")]
    public void GetListOfSprites_keeps_named_sprites_holding_every_word_in_any_case(string match, string expected)
    {
        // The third sprite has an empty name. It shows up for the empty match as the gap between
        // two commas in the expected text, and is left out as soon as there is a word to find.
        var data = Named("Solid001", "Glitter001", "", "Solid Big");
        var names = data.GetListOfSprites(match).Select(s => s.name);
        Assert.Equal(expected, string.Join(",", names));
    }

    [Fact]
    public void An_empty_match_gives_the_list_itself()
    {
        var data = Named("a");
        // No copy is made for an empty match, so a caller that changes this result changes the
        // layout's own sprites.
        Assert.Same(data.sprites, data.GetListOfSprites(""));
    }

    [Fact]
    public void Small_lookups_answer_by_name_index_and_path()
    {
        var data = Named("a", "b");
        Assert.Equal(2, data.Count);
        Assert.True(data.Contains("b"));
        Assert.False(data.Contains("B"));
        Assert.Same(data.sprites[1], data.RectAt(1));
        // An index past either end answers null instead of throwing.
        Assert.Null(data.RectAt(2));
        Assert.Null(data.RectAt(-1));
        Assert.Equal("p.png", data.GetImageName());
        // The image name is the part of the path after the last slash, and an empty string when
        // there is no path.
        Assert.Equal("Icons.png", new DynamicAssetData { path = "Contents/Icons.png" }.GetImageName());
        Assert.Equal("", new DynamicAssetData().GetImageName());
        // A null sprite list counts as zero, so Count can be read before the list is set.
        Assert.Equal(0, new DynamicAssetData { sprites = null! }.Count);
        // A trim record with just its origin width filled in does not count as valid; the layout
        // read from JSON further down has both origin sizes and a trim rect, and does.
        Assert.False(new DynamicAssetData { trimInfo = new TrimInfo { originWidth = 5 } }.IsTrimValid());
    }

    /// <summary>
    /// Add looks for the name first. The second call finds "a" and overwrites its rect and GUID,
    /// but the 99 x 99 passed with it is ignored and the origin size stays 10 x 20.
    /// </summary>
    [Fact]
    public void Add_updates_a_listed_sprite_but_keeps_its_source_size()
    {
        var data = Named();
        data.Add("a", new Rect(0, 0, 4, 4), "g1", 10, 20);
        var updated = data.Add("a", new Rect(1, 1, 8, 8), "g2", 99, 99);
        Assert.Single(data.sprites);
        Assert.Equal(new Rect(1, 1, 8, 8), updated.rect);
        Assert.Equal("g2", updated.textureGUID);
        Assert.Equal((10, 20), (updated.originWidth, updated.originHeight));
        // The batch also holds a SpriteInfo that was never listed, so Remove has to pass over it
        // and still take out the listed one.
        data.Remove(new[] { updated, new SpriteInfo() });
        Assert.Empty(data.sprites);
    }

    [Fact]
    public void GetSprite_makes_each_named_sprite_once_and_misses_unknown_names()
    {
        var data = Named("a");
        // The default rect is replaced by one that lies inside the 16 x 16 texture made below.
        data.sprites[0].rect = new Rect(0, 0, 8, 8);
        var texture = new Texture2D(16, 16);
        var sprite = data.GetSprite("a", texture);
        Assert.NotNull(sprite);
        Assert.Same(sprite, data.GetSprite("a", texture));
        Assert.Same(sprite, data.sprites[0].sprite);
        // GetSprite is stricter than GetSpriteInfo: an unknown name gives null here, where
        // GetSpriteInfo would fall back to the first sprite.
        Assert.Null(data.GetSprite("b", texture));
    }

    [Fact]
    public void A_layout_asset_is_read_from_the_resource_lookup_with_its_sprites()
    {
        using var host = new HeadlessHost();
        DynamicAssetData.EnsureLoadable();
        Resources.Store.AddMemory("Contents/Icons_dynamic.asset", """
            {
                "path": "Contents/Icons.png",
                "trimInfo": { "originWidth": 100, "originHeight": 50, "trimRect": { "x": 10, "y": 0, "width": 60, "height": 50 } },
                "sprites": [
                    { "name": "Star", "rect": { "x": 0, "y": 64, "width": 64, "height": 64 }, "pivot": { "x": 0, "y": 1 },
                      "border": { "x": 1, "y": 2, "z": 3, "w": 4 }, "pixelsPerUnit": 50, "originWidth": 70, "originHeight": 72 },
                    { "name": "Moon" }
                ]
            }
            """);
        var data = ResourcesManager.Load<DynamicAssetData>("Contents/Icons_dynamic.asset");

        Assert.NotNull(data);
        Assert.Equal("icons_dynamic", data!.name);   // the lookup asks in lower case
        Assert.Equal("Contents/Icons.png", data.path);
        Assert.True(data.IsTrimValid());
        var star = data.sprites[0];
        Assert.Equal(new Rect(0, 64, 64, 64), star.rect);
        Assert.Equal(new Vector2(0, 1), star.pivot);
        Assert.Equal(new Vector4(1, 2, 3, 4), star.border);
        Assert.Equal(50, star.pixelsPerUnit);
        // "Moon" gives nothing but a name in the JSON, so these values are the defaults of
        // SpriteInfo: a centred pivot, 100 pixels per unit and a scale of 1. A reader that set
        // absent fields to zero would fail here.
        var moon = data.sprites[1];
        Assert.Equal(new Vector2(0.5f, 0.5f), moon.pivot);
        Assert.Equal(100, moon.pixelsPerUnit);
        Assert.Equal(1f, moon.scaleRatio);
    }
}

/// <summary>
/// Covers SpriteInfo.CreateSprite: how it clips the rect, which settings it passes on to the
/// sprite, and when it may return the sprite it made before.
/// </summary>
public class SpriteMakingTests
{
    /// <summary>
    /// The expected rects below are worked out from this 128 x 64 size, so changing it means
    /// changing them too.
    /// </summary>
    private readonly Texture2D _texture = new(128, 64, TextureFormat.RGBA32, false, "sheet");

    /// <summary>
    /// Clipping cuts the rect at the texture's edges and does not move it. From x 100 a width of 64
    /// would reach 164, so 128 - 100 = 28 is left; from x -8 a width of 32 ends at 24, so 24 is
    /// left. With zero width the given height of 20 is dropped too: the size becomes 128 x 64, then
    /// clips to 112 x 56.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 32, 32, 0, 0, 32, 32)]
    [InlineData(100, 10, 64, 20, 100, 10, 28, 20)]    // past the right edge
    [InlineData(-8, -4, 32, 32, 0, 0, 24, 28)]        // below and left of the origin
    [InlineData(10, 50, 20, 40, 10, 50, 20, 14)]      // past the top
    [InlineData(16, 8, 0, 20, 16, 8, 112, 56)]        // zero width takes the texture's size, then clips
    public void The_sprite_rect_is_clipped_to_the_texture(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        var info = new SpriteInfo { name = "s", rect = new Rect(x, y, w, h) };
        var sprite = info.CreateSprite(_texture, false)!;
        Assert.Equal(new Rect(ex, ey, ew, eh), sprite.Rect);
    }

    [Fact]
    public void The_sprite_takes_pivot_border_and_pixels_per_unit_and_zero_becomes_100()
    {
        var info = new SpriteInfo { name = "s", rect = new Rect(0, 0, 40, 20), pivot = new Vector2(0, 1), pixelsPerUnit = 0, border = new Vector4(1, 2, 3, 4) };
        var sprite = info.CreateSprite(_texture, false)!;
        Assert.Equal(new Vector2(0, 1), sprite.NormalizedPivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        // The replacement for zero is written back to the SpriteInfo and not just used for this
        // one sprite.
        Assert.Equal(100, info.pixelsPerUnit);
        Assert.Equal(new Vector4(1, 2, 3, 4), sprite.Border);
        Assert.Equal(1u, sprite.Extrude);
        Assert.Equal(SpriteMeshType.FullRect, sprite.MeshType);
        Assert.Equal("s", sprite.Name);
        // Size is the rect divided by pixels per unit: 40 / 100 = 0.4 and 20 / 100 = 0.2. With 200
        // pixels per unit below, both halve.
        Assert.Equal(new Vector2(0.4f, 0.2f), sprite.Size);

        var halfDensity = new SpriteInfo { rect = new Rect(0, 0, 40, 20), pixelsPerUnit = 200 }.CreateSprite(_texture, false)!;
        Assert.Equal(new Vector2(0.2f, 0.1f), halfDensity.Size);
        Assert.Equal("sheet", halfDensity.Name);   // unnamed: after the texture
    }

    [Fact]
    public void A_made_sprite_is_reused_until_dirty_forced_or_on_another_texture()
    {
        var info = new SpriteInfo { name = "s", rect = new Rect(0, 0, 8, 8) };
        // Without a texture there is nothing to cut from, so the answer is null, and the next call
        // with a texture still works.
        Assert.Null(info.CreateSprite(null, false));
        var first = info.CreateSprite(_texture, false);
        Assert.Same(first, info.CreateSprite(_texture, false));
        Assert.NotSame(first, info.CreateSprite(_texture, true));
        var second = info.sprite;
        // The dirty mark is good for one remake: CreateSprite makes a new sprite and clears the
        // mark, so later calls can reuse that sprite.
        info.isDirty = true;
        Assert.NotSame(second, info.CreateSprite(_texture, false));
        Assert.False(info.isDirty);
        var other = new Texture2D(8, 8);
        // The kept sprite belongs to the first texture, so asking with another one must make a new
        // sprite even though nothing is dirty or forced.
        Assert.Same(other, info.CreateSprite(other, false)!.Texture);
    }
}
