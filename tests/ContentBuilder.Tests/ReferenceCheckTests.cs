/*
 * Runs the content build's checking and copying steps on tiny content folders and compares the
 * problems they report. The reference tests write resources through a BuildContext, run
 * ReferenceCheckStep on it and read ctx.Errors, so everything the check should see must be written
 * first. Steps pass data on through ctx.Shared, keyed by a step's type, and one test fills it by
 * hand in place of the producing steps. The authored-tree tests start from source files on disk
 * instead, and the last test loads a packaged template through a headless engine host.
 */
using System.Text;
using System.Text.Json;
using Tintaloo.ContentBuilder.Bundles;
using Tintaloo.ContentBuilder.Settings;
using Tintaloo.ContentBuilder.Validation;
using Tintaloo.ContentBuilder.Words;

namespace Tintaloo.ContentBuilder.Tests;

public class ReferenceCheckTests
{
    /// <summary>
    /// Puts resources straight into the output without running the steps that would produce them,
    /// so each test controls exactly what counts as packaged. One-byte contents are enough, because
    /// the passing cases show that the check does not judge what is inside a mesh or picture.
    /// </summary>
    private static BuildContext Context(TempFolder dir, params (string Path, string Text)[] resources)
    {
        var ctx = new BuildContext(Path.Combine(dir.Path, "content"), Path.Combine(dir.Path, "out"));
        foreach (var (path, text) in resources) ctx.WriteResource(path, Encoding.UTF8.GetBytes(text));
        return ctx;
    }

    /// <summary>
    /// Each case replaces TYPE and ASSET. Replace is case-sensitive, so the JSON keys "type" and
    /// "$asset" survive.
    /// </summary>
    private const string Tree = """
        { "format": "tintaloo-template", "version": 1, "objects": [ { "name": "A", "components": [
            { "type": "TYPE", "fields": { "SharedMesh": { "$asset": "ASSET" } } } ] } ] }
        """;

    /// <summary>
    /// A null expectation means no error. The first two cases show that letter case does not matter
    /// and the extension is optional: both spellings find Meshes/present.mesh.
    /// </summary>
    [Theory]
    [InlineData("Tintaloo.Engine.MeshFilter", "Meshes/present", null)]
    [InlineData("Tintaloo.Engine.MeshFilter", "meshes/PRESENT.mesh", null)]
    [InlineData("Tintaloo.Engine.MeshFilter", "Meshes/absent", "Prefabs/A.template: references 'Meshes/absent', which is not packaged")]
    [InlineData("Tintaloo.Engine.NoSuchThing", "Meshes/present", "Prefabs/A.template: component type 'Tintaloo.Engine.NoSuchThing' does not exist")]
    public void Templates_may_refer_only_to_packaged_assets_and_existing_types(string type, string asset, string? expected)
    {
        using var dir = new TempFolder();
        var ctx = Context(dir, ("Meshes/present.mesh", "x"), ("Prefabs/A.template", Tree.Replace("TYPE", type).Replace("ASSET", asset)));
        new ReferenceCheckStep().Run(ctx);
        if (expected == null) Assert.Empty(ctx.Errors);
        else Assert.Equal(expected, Assert.Single(ctx.Errors));
    }

    [Fact]
    public void A_material_texture_that_is_not_packaged_is_named()
    {
        using var dir = new TempFolder();
        // 'T/ok' finds T/ok.png without its extension, so only 'T/gone.PSD' is reported, spelled
        // as the material spells it.
        var ctx = Context(dir, ("T/ok.png", "x"), ("M/a.mat.json", """{ "shader": "Standard", "textures": { "_MainTex": "T/ok", "_BumpMap": "T/gone.PSD" } }"""));
        new ReferenceCheckStep().Run(ctx);
        Assert.Equal("M/a.mat.json: texture _BumpMap 'T/gone.PSD' is not packaged", Assert.Single(ctx.Errors));
    }

    [Fact]
    public void Settings_assets_and_picture_words_must_name_packaged_resources()
    {
        using var dir = new TempFolder();
        var ctx = Context(dir, ("Icons/star.png", "x"));
        // Only the nested imagePath and the $asset value should be reported. 'Icons/' passes
        // although no file has that name, 'Icons/star' is packaged, and url is not read as a
        // resource path even though nothing lies at Icons/none.
        using var doc = JsonDocument.Parse("""{ "iconPath": "Icons/", "path": "Icons/star", "other": { "imagePath": "Icons/moon" }, "url": "Icons/none", "$asset": "x" }""");
        ctx.Shared[typeof(SettingsAssetStep)] = new List<SettingsAssetInfo> { new(Path.Combine(ctx.ContentFolder, "settings/S.json"), "S.json", typeof(object), doc.RootElement.Clone()) };
        // Both texts of a picture word are checked: star exists, sun does not. OTHER holds an
        // absent path too and raises nothing, so an ordinary word's text is not treated as a path.
        ctx.Shared[typeof(WordListStep)] = new List<WordEntry> { new("CONGRAT_TEXTURE_NAME", "Icons/star", "Icons/sun"), new("OTHER", "Icons/none", "无") };
        new ReferenceCheckStep().Run(ctx);
        // Sorted ordinally, so the order in which the step finds the problems does not matter.
        Assert.Equal(new[]
        {
            "content/settings/S.json: imagePath 'Icons/moon' is not packaged",
            "content/settings/S.json: references 'x', which is not packaged",
            "content/words: word 'CONGRAT_TEXTURE_NAME' names 'Icons/sun', which is not packaged",
        }, ctx.Errors.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_bundle_file_that_changed_after_the_manifest_was_written_is_caught()
    {
        using var dir = new TempFolder();
        var ctx = Context(dir, ("Audio/a.wav", "abc"));
        dir.Write("content/bundles/bundles.json", """{ "version": "20260101000000", "bundles": [ { "name": "b", "assets": [ "Audio/a" ] } ] }""");
        // The bundle and its manifest have to exist before the file is altered. The four bytes
        // appended afterwards make the file longer than the size the manifest recorded.
        new BundleStep().Run(ctx);
        Assert.Empty(ctx.Errors);
        File.AppendAllText(Path.Combine(ctx.OutputFolder, "AssetBundle", "gametemplate", "b"), "tail");
        new ReferenceCheckStep().Run(ctx);
        Assert.Contains("ResourcesManifest.cfg: bundle 'b': size or CRC of 'b' does not match the manifest", ctx.Errors);
    }
}

public class AuthoredTreeTests
{
    [Theory]
    [InlineData("templates/A.template", """{ "format": "tintaloo-template", "version": 1, "objects": [ { "name": "A" } ] }""", null)]
    [InlineData("scenes/S.scene", """{ "format": "tintaloo-scene", "version": 1, "objects": [] }""", null)]
    [InlineData("templates/B.template", """{ "format": "tintaloo-scene", "version": 1, "objects": [] }""", "content/templates/B.template: \"format\" must be \"tintaloo-template\"")]
    [InlineData("templates/C.prefab", "{}", "content/templates/C.prefab: files in content/templates/ end in \".template\"")]
    [InlineData("scenes/D.scene", "{ broken", "content/scenes/D.scene: not valid JSON")]
    public void Authored_trees_are_copied_once_their_format_fits(string file, string json, string? expected)
    {
        using var dir = new TempFolder();
        dir.Write("content/" + file, json);
        var ctx = new BuildContext(Path.Combine(dir.Path, "content"), Path.Combine(dir.Path, "out"));
        new Templates.AuthoredTreeStep().Run(ctx);
        if (expected == null)
        {
            Assert.Empty(ctx.Errors);
            // Scenes go to a subfolder, templates directly under Resources: scenes/S.scene becomes
            // Resources/Scenes/S.scene, templates/A.template becomes Resources/A.template.
            var target = file.StartsWith("scenes/") ? "Resources/Scenes/" + file["scenes/".Length..] : "Resources/" + file["templates/".Length..];
            Assert.True(ctx.WasWritten(target), $"{target} not written");
        }
        else Assert.StartsWith(expected, Assert.Single(ctx.Errors));
    }

    [Fact]
    public void The_receiver_template_loads_with_its_component()
    {
        using var host = new Tintaloo.Engine.HeadlessHost(Tintaloo.Engine.HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
        var o = Tintaloo.Engine.Resources.Load<Tintaloo.Engine.Template>("Prefabs/_ZVLibraryEngine_")!.Instantiate()!;
        Assert.NotNull(o.GetComponent<Tintaloo.Runtime.Bridge.KPApplication>());
    }
}
