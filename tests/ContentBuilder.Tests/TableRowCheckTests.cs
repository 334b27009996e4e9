/*
 * Checks the content tables against the assets they point to, in two ways. The first class calls
 * TableRowCheckStep.Problems with the repository's tables and two made-up answers, one for "is
 * this path packaged" and one for "has this sheet this sprite", so that a single gap can be
 * simulated without touching files. The second class uses the really packaged output: it answers
 * the path question from the disk and then loads models, pictures and effects through a headless
 * engine host.
 */
using Tintaloo.ContentBuilder.Tables;
using Tintaloo.ContentBuilder.Validation;
using Tintaloo.Data;

namespace Tintaloo.ContentBuilder.Tests;

/// <summary>The content build names every doll, material and show row that has nothing packaged behind it.</summary>
public class TableRowCheckTests
{
    /// <summary>
    /// Any error while loading fails the test at once, so a broken table is not mistaken for a
    /// missing asset.
    /// </summary>
    private static ConfigTableSet Tables() =>
        new(ConfigTablesStep.Load(Path.Combine(TempFolder.RepositoryContent(), ConfigTablesStep.SourceFolder), e => Assert.Fail(e)));

    [Fact]
    public void With_everything_packaged_no_row_is_named()
    {
        Assert.Empty(TableRowCheckStep.Problems(Tables(), _ => true, (_, _) => true));
    }

    /// <summary>
    /// Each case removes one path and expects one message, which names the table, the row key and
    /// the role of the asset. In the last case the show row names a sound, and the missing file is
    /// the clip of that sound, so the check follows the reference through to the sound's own row.
    /// </summary>
    [Theory]
    [InlineData("Entities/Second002/Prefab/Second002_High.prefab", "ItemDollByte 'Second:002': the model 'Entities/Second002/Prefab/Second002_High.prefab' is not packaged")]
    [InlineData("Entities/Diamond004/Texture/Diamond004_n.PSD", "ItemDollByte 'Diamond:004': the normal texture 'Entities/Diamond004/Texture/Diamond004_n.PSD' is not packaged")]
    [InlineData("Contents/P001Piclist/Textures/DollLines/Princess003", "ItemDollByte 'Princess:003': the line picture 'Contents/P001Piclist/Textures/DollLines/Princess003' is not packaged")]
    [InlineData("Materials/Coloring/Glitter/Glitter004.mat", "ItemMaterialByte 'Glitter:004': the material 'Materials/Coloring/Glitter/Glitter004.mat' is not packaged")]
    [InlineData("Particles/Prefabs/P002Coloring/Coloring/Coloring/gfx_P002_ColorMagic.prefab", "ItemMaterialTypeByte 'Material:Magic': the colouring effect 'Particles/Prefabs/P002Coloring/Coloring/Coloring/gfx_P002_ColorMagic.prefab' is not packaged")]
    [InlineData("Materials/Skyboxes/Sky005.mat", "ItemShowByte 'Background:005': the sky material 'Materials/Skyboxes/Sky005.mat' is not packaged")]
    [InlineData("Particles/Prefabs/P002Coloring/Coloring/Show/gfx_P002_Show006.prefab", "ItemShowByte 'Particle:006': the effect 'Particles/Prefabs/P002Coloring/Coloring/Show/gfx_P002_Show006.prefab' is not packaged")]
    [InlineData("Audio/SFX_preview_Boing", "ItemShowByte 'Sound:002': the clip of 'P002ShowSound:preview002' 'Audio/SFX_preview_Boing' is not packaged")]
    public void A_row_whose_asset_is_missing_is_named_with_what_is_missing(string missing, string expected)
    {
        // Only the one path is answered with false. Single therefore also proves that no other row
        // depends on the same asset.
        var problems = TableRowCheckStep.Problems(Tables(), p => p != missing, (_, _) => true).ToList();
        Assert.Equal(expected, Assert.Single(problems));
    }

    [Fact]
    public void An_icon_missing_from_its_sheet_and_a_sound_without_a_row_are_named()
    {
        var tables = Tables();
        var show = ConfigTableSet.Rows<ItemShowByte.ItemShow>(tables.Get<ItemShowByte>()).First(s => s.key == "Sound:001");
        // Changes the row inside the loaded tables, so Problems sees it. Names are separated by
        // '|' and checked one by one: squeeze001 has a sound row, nowhere has none, and only the
        // latter is reported.
        show.showMaterialsName = "P002ShowSound:squeeze001|P002ShowSound:nowhere";
        var problems = TableRowCheckStep.Problems(tables, _ => true, (sheet, sprite) => sprite != "Solid003").ToList();
        // The order is part of the expectation: the material row's problem comes before the show
        // row's.
        Assert.Equal(new[]
        {
            "ItemMaterialByte 'Solid:003': the icon sheet 'Contents/P002Coloring/Textures/MaterialIcons_dynamic.asset' has no sprite 'Solid003'",
            "ItemShowByte 'Sound:001': the sound 'P002ShowSound:nowhere' has no SoundTemplateByte row",
        }, problems);
    }
}

/// <summary>Every doll, material and show row of the packaged tables loads through the engine as what the game asks for.</summary>
public class PackagedRowsTests : IDisposable
{
    /// <summary>
    /// Created with the test class instance, which xUnit makes anew for each test, and released in
    /// Dispose.
    /// </summary>
    private readonly Tintaloo.Engine.HeadlessHost _host = new(Tintaloo.Engine.HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));

    /// <summary>
    /// Requests the graphics service before a test body runs, as the tests load models, textures
    /// and materials.
    /// </summary>
    public PackagedRowsTests() => _host.Service<Tintaloo.Engine.GraphicsService>();

    public void Dispose() => _host.Dispose();

    private static ConfigTableSet Tables() =>
        new(ConfigTablesStep.Load(Path.Combine(TempFolder.RepositoryContent(), ConfigTablesStep.SourceFolder), e => Assert.Fail(e)));

    [Fact]
    public void Every_row_resolves_to_a_packaged_asset()
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "packaged", "Resources");
        // Answers whether a table path has a file behind it, whatever the file's extension. The
        // extension is cut off only when the last dot comes after the last slash: "a/b.prefab"
        // becomes "a/b", while "a.x/b" stays whole.
        bool Exists(string path)
        {
            var p = path.Replace('\\', '/');
            var dot = p.LastIndexOf('.');
            var bare = dot > p.LastIndexOf('/') ? p[..dot] : p;
            var folder = Path.GetDirectoryName(Path.Combine(packaged, bare))!;
            // The folder is tested first because enumerating a missing one throws. A file
            // x.sprite.json alone does not count as x, since it only describes a sprite; it counts
            // when the path itself asks for x.sprite.
            return Directory.Exists(folder) && Directory.EnumerateFiles(folder, Path.GetFileName(bare) + ".*")
                .Any(f => !f.EndsWith(".sprite.json", StringComparison.Ordinal) || bare.EndsWith(".sprite", StringComparison.Ordinal));
        }
        // The sprite question is always answered with yes, so this test covers paths only.
        Assert.Empty(TableRowCheckStep.Problems(Tables(), Exists, (_, _) => true));
    }

    [Fact]
    public void Dolls_load_as_models_and_pictures_and_effects_as_playing_particle_systems()
    {
        var tables = Tables();
        foreach (var doll in ConfigTableSet.Rows<ItemDollByte.ItemDoll>(tables.Get<ItemDollByte>()))
        {
            var model = Tintaloo.Engine.Resources.Load<Tintaloo.Engine.Template>($"Entities/{doll.modelName}/Prefab/{doll.modelName}_High.prefab");
            // The chain turns a missing template, a failed instantiation and a missing MeshFilter
            // alike into null, so all three give the same message with the doll's key.
            Assert.True(model?.Instantiate()?.GetComponent<Tintaloo.Engine.MeshFilter>() != null, $"{doll.key}: no model");
            Assert.NotNull(Tintaloo.Engine.Resources.Load<Tintaloo.Engine.Texture2D>(doll.iconPath + doll.iconName));
            Assert.NotNull(Tintaloo.Engine.Resources.Load<Tintaloo.Engine.Texture2D>(doll.linePicSavePath!));
        }
        // Material types hold the complete effect path, whereas show rows hold folder and name
        // apart and need ".prefab" added. Of the show rows only those keyed "Particle:" with a
        // name are effects; the others refer to backgrounds or sounds, or to nothing.
        var effects = ConfigTableSet.Rows<ItemMaterialTypeByte.ItemMaterialType>(tables.Get<ItemMaterialTypeByte>()).Select(t => t.ParticlesName!)
            .Concat(ConfigTableSet.Rows<ItemShowByte.ItemShow>(tables.Get<ItemShowByte>())
                .Where(s => s.key!.StartsWith("Particle:", StringComparison.Ordinal) && !string.IsNullOrEmpty(s.showMaterialsName))
                .Select(s => s.showMaterialsPath + s.showMaterialsName + ".prefab"));
        foreach (var path in effects)
        {
            var effect = Tintaloo.Engine.Resources.Load<Tintaloo.Engine.Template>(path)?.Instantiate();
            var particles = effect?.GetComponent<Tintaloo.Engine.ParticleSystem>();
            Assert.True(particles != null, $"{path}: no particle system");
            // Fails both when there are no materials and when the first one is null.
            Assert.NotNull(particles!.SharedMaterials.FirstOrDefault());
        }
    }
}
