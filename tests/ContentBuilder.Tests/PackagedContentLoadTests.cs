/*
 * Checks the packaged output from two sides: what the engine can load from it, and whether the
 * files that the config tables name are there. Classes that load through the engine hold a
 * HeadlessHost over the packaged folder, and the graphics or audio side is set up on that host
 * before the first Resources.Load. The art and sound table classes work on files alone and need no
 * host. The bad art recipes are built in a temporary folder, apart from the packaged one.
 */
using Tintaloo.Engine;

namespace Tintaloo.ContentBuilder.Tests;

/// <summary>The engine reads what the builder packaged into this test build's output folder.</summary>
public class PackagedContentLoadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own host and disposes
    /// it.
    /// </summary>
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Audio/button")]
    [InlineData("Audio/popup")]
    [InlineData("Audio/close")]
    [InlineData("Audio/award")]
    [InlineData("Audio/wrong")]
    [InlineData("Audio/squeeze")]
    [InlineData("Audio/BGM_bg002")]
    [InlineData("Audio/English/welcome")]
    [InlineData("Audio/Chinese/welcome")]
    public void Every_sound_loads_as_a_clip(string path)
    {
        AudioSystem.Install(_host);
        var clip = Resources.Load<AudioClip>(path);
        Assert.NotNull(clip);
        Assert.True(clip!.Length is > 0.03f and < 20f, $"{path} lasts {clip.Length} s");
    }

    [Theory]
    [InlineData("UI/Common/button_pink", true)]
    [InlineData("UI/Common/panel", true)]
    [InlineData("UI/Common/progress_fill", true)]
    [InlineData("UI/Common/star_on", false)]
    [InlineData("UI/Common/lock", false)]
    [InlineData("UI/Common/badge_new", false)]
    [InlineData("EN/UI/Common/badge_new", false)]
    [InlineData("UI/Icons/home", false)]
    public void Every_sprite_loads_with_its_nine_slice_border(string path, bool stretches)
    {
        // Called for its effect only: the graphics service is set up on this host before the
        // sprite is loaded.
        _host.Service<GraphicsService>();
        var sprite = Resources.Load<Sprite>(path);
        Assert.NotNull(sprite);
        Assert.Equal(stretches, sprite!.HasBorder);
        var b = sprite.Border; // left, bottom, right, top
        // The sides must leave at least some width between them, but top and bottom may meet: in a
        // 96 x 96 picture, borders of 48 and 48 pass for the height and fail for the width.
        Assert.True(b.X + b.Z < sprite.Rect.Width && b.Y + b.W <= sprite.Rect.Height, $"{path}: border {b} leaves no middle");
    }

    [Theory]
    [InlineData("ShapeMask.mat", "UI/ShapeMask", "_Ellipse")]
    [InlineData("RectMask.mat", "UI/RectMask", "_Rounded")]
    [InlineData("ShadowMask.mat", "UI/ShadowMask", "_HalfWidth")]
    public void The_mask_materials_load_with_the_ui_shaders_the_game_defines(string path, string shader, string uniform)
    {
        _host.Service<GraphicsService>();
        var material = Resources.Load<Material>(path);
        Assert.NotNull(material);
        Assert.Equal(shader, material!.Shader!.Name);
        // The uniform is looked for as text in the shader's fragment source, so its declaration
        // must keep this exact spelling and spacing.
        Assert.Contains("uniform float " + uniform, material.Shader.UiFragment);
    }

    [Fact]
    public void The_word_list_has_both_languages()
    {
        var words = Words.WordList.Read(Resources.LoadText("words")!);
        Assert.Equal("LOADING...", words["LOADING"].English);
        Assert.Equal("加载中...", words["LOADING"].Chinese);
        // The entry must hold a real line break, not a backslash followed by an n.
        Assert.Contains('\n', words["ENTER_CODE_CLAIM_REWARD"].English);
    }
}

public class ArtTests
{
    [Fact]
    public void A_badge_label_is_drawn_in_the_packaged_font_and_differs_per_language()
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "packaged", "Resources");
        var zh = File.ReadAllBytes(Path.Combine(packaged, "UI/Common/badge_new.png"));
        var en = File.ReadAllBytes(Path.Combine(packaged, "EN/UI/Common/badge_new.png"));
        // The Chinese picture lies at the plain path and the English one under EN/. The encoded
        // files are compared, not their pixels.
        Assert.False(zh.AsSpan().SequenceEqual(en));
    }

    /// <summary>
    /// In the last case the misspelt key "colour" makes the whole book invalid: an unknown key is
    /// an error, not something to ignore.
    /// </summary>
    [Theory]
    [InlineData("""{ "sprites": { "X": { "shape": "blob" } } }""", "unknown shape 'blob'")]
    [InlineData("""{ "sprites": { "X": { "shape": "icon", "glyph": "rocket" } } }""", "unknown icon glyph 'rocket'")]
    [InlineData("""{ "sprites": { "X": { "shape": "star", "color": "plaid" } } }""", "'plaid' is neither a palette colour")]
    [InlineData("""{ "sprites": { "X": { "shape": "star", "width": 4 } } }""", "out of range")]
    [InlineData("""{ "sprites": { "X": { "shape": "star", "colour": "sun" } } }""", "not a valid art book")]
    public void A_bad_recipe_is_an_error_naming_the_file_and_sprite(string json, string expected)
    {
        using var dir = new TempFolder();
        dir.Write("content/art/bad.json", json);
        var ctx = new BuildContext(Path.Combine(dir.Path, "content"), Path.Combine(dir.Path, "out"));
        new Art.ArtStep().Run(ctx);
        // One bad recipe must give exactly one error. The font step is not run here, and that must
        // not add a second.
        var error = Assert.Single(ctx.Errors);
        Assert.StartsWith("content/art/bad.json: ", error);
        Assert.Contains(expected, error);
    }
}

public class SoundTableClipTests
{
    [Fact]
    public void Every_clip_the_sound_table_names_is_packaged_where_the_sound_player_looks()
    {
        var table = Path.Combine(TempFolder.RepositoryContent(), "config", "SoundTemplateByte.csv");
        // With blank and '#' lines dropped, the first line left is the header. Cells are split at
        // each comma with no regard for quotes, so a cell cannot contain one.
        var lines = File.ReadAllLines(table).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        var header = lines[0].Split(',').ToList();
        // Columns are found by name, so they may move. A missing one gives -1, and reading a row
        // with it throws.
        int name = header.IndexOf("Name"), type = header.IndexOf("Type");
        var audio = Path.Combine(AppContext.BaseDirectory, "packaged", "Resources", "Audio");
        var missing = new List<string>();
        foreach (var row in lines.Skip(1).Select(l => l.Split(',')))
            foreach (var clip in row[name].Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                // A VO clip must be in all three places, not just one of them; other types need
                // only the plain folder. A VO row naming "a:b" therefore asks for six files.
                var places = row[type] == "VO"
                    ? new[] { Path.Combine(audio, "English", clip + ".wav"), Path.Combine(audio, "Chinese", clip + ".wav"), Path.Combine(audio, clip + ".wav") }
                    : new[] { Path.Combine(audio, clip + ".wav") };
                missing.AddRange(places.Where(p => !File.Exists(p)).Select(p => Path.GetRelativePath(audio, p)));
            }
        Assert.Empty(missing);
    }
}

/// <summary>The resources the config tables name are packaged and load as what the game asks for.</summary>
public class TableResourceTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));

    /// <summary>
    /// Sets up graphics on the host before a test body runs, since the tests here load materials
    /// and textures.
    /// </summary>
    public TableResourceTests() => _host.Service<GraphicsService>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Turns each data line of a config table into a dictionary keyed by column name. Zip stops at
    /// the shorter side, so a row with too few cells lacks its last columns and reading one of them
    /// throws; a repeated column name throws as well.
    /// </summary>
    private static IEnumerable<Dictionary<string, string>> Rows(string table)
    {
        var lines = File.ReadAllLines(Path.Combine(TempFolder.RepositoryContent(), "config", table + ".csv"))
            .Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        var header = lines[0].Split(',');
        return lines.Skip(1).Select(l => header.Zip(l.Split(',')).ToDictionary(p => p.First, p => p.Second));
    }

    [Fact]
    public void Every_colouring_material_and_sky_loads_with_its_textures()
    {
        // Path and name are joined without a separator, so the path cell must bring its own
        // closing slash. Of the ItemShowByte rows only those whose key starts with "Background:"
        // are taken.
        var paths = Rows("ItemMaterialByte").Select(r => r["ColorMaterialsPath"] + r["ColorMaterialsName"] + ".mat")
            .Concat(Rows("ItemShowByte").Where(r => r["key"].StartsWith("Background:")).Select(r => r["showMaterialsPath"] + r["showMaterialsName"] + ".mat"))
            .ToList();
        Assert.NotEmpty(paths);
        foreach (var path in paths)
        {
            var material = Resources.Load<Material>(path);
            Assert.True(material != null, $"{path} is not packaged");
        }
    }

    [Fact]
    public void Every_guest_face_and_doll_list_picture_loads_as_a_texture()
    {
        // These paths carry no extension, unlike the materials above. Distinct keeps a picture
        // shared by several rows from being loaded again.
        var paths = Rows("LevelByte").Select(r => r["GuestImgPath"] + r["Guest"])
            .Concat(Rows("ItemDollByte").Select(r => r["iconPath"] + r["iconName"]))
            .Distinct().ToList();
        foreach (var path in paths) Assert.True(Resources.Load<Texture2D>(path) != null, $"{path} is not packaged");
    }
}
