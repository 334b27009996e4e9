/*
 * Checks the asset bundles from three sides: the packaged files against their manifest, the
 * planning of bundle declarations, and loading through the engine. BundleTests reads the packaged
 * output directly as JSON and zip, and feeds small declarations to BundleStep.Plan, which returns
 * a manifest and collects faults in the build context. PackagedBundleLoadTests opens the same
 * packaged bundles in a headless engine host, taking names, paths and checksums from the manifest.
 * The packaged folder beside the test binaries must be in place before these tests run, except for
 * those that only plan.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Text.Json;
using Tintaloo.ContentBuilder.Bundles;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.ContentBuilder.Tests;

public class BundleTests
{
    private static readonly string Packaged = Path.Combine(AppContext.BaseDirectory, "packaged");

    [Fact]
    public void Every_packaged_bundle_matches_its_manifest_record_in_crc_and_size_and_holds_its_assets()
    {
        var text = File.ReadAllText(Path.Combine(Packaged, "Resources", ResourcesManifest.ResourceName));
        var manifest = ResourcesManifest.FromJson(text, "packaged manifest")!;
        Assert.NotEmpty(manifest.assetBundleInfos!);
        // Single makes a second folder under AssetBundle a failure, as it does a missing one.
        var folder = Directory.GetDirectories(Path.Combine(Packaged, "AssetBundle")).Single();
        Assert.Equal(Path.GetFileName(folder), Path.GetFileName(folder).ToLowerInvariant());
        foreach (var info in manifest.assetBundleInfos!)
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, info.fileName));
            Assert.Equal(info.size, bytes.LongLength);
            // Size and checksum cover the bundle file as stored, that is the compressed zip, not
            // the assets inside it. Packing the same assets differently therefore needs a new
            // manifest record.
            Assert.Equal(info.crc, Crc32.HashToUInt32(bytes));
            using var zip = new ZipArchive(new MemoryStream(bytes));
            var entries = zip.Entries.Select(e => e.FullName).ToHashSet();
            foreach (var asset in info.assets)
            {
                Assert.StartsWith("assets/res/", asset);
                Assert.Equal(asset, asset.ToLowerInvariant());
                // A manifest path may leave out the extension that the zip entry carries:
                // "assets/res/audio/button" is satisfied by the entry
                // "assets/res/audio/button.wav", whose last extension is cut off for the second
                // comparison.
                Assert.Contains(entries, e => e == asset || Path.ChangeExtension(e, null) == asset);
            }
        }
    }

    [Fact]
    public void The_manifest_keeps_its_field_order()
    {
        var text = File.ReadAllText(Path.Combine(Packaged, "Resources", ResourcesManifest.ResourceName));
        using var doc = JsonDocument.Parse(text);
        // EnumerateObject yields properties in document order and the comparison is ordered, so
        // adding, renaming or moving a field fails here even if the manifest would still
        // deserialize.
        Assert.Equal(new[] { "version", "assetBundleLocateBasePath", "isGreedyMode", "isUsingLRU", "variantGroups",
                             "assetBundlesWithVariant", "assetBundleInfos", "sceneInfos" },
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        // The first record stands for the rest, so the manifest must list at least one bundle.
        var record = doc.RootElement.GetProperty("assetBundleInfos")[0];
        Assert.Equal(new[] { "assetBundleName", "fileName", "assets", "scenes", "dependencies", "crc", "size", "isPreload" },
            record.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Gives a context in which the named resources count as built. Their three bytes are no real
    /// sound or picture, which is enough because the tests using it only plan bundles and do not
    /// load them.
    /// </summary>
    private static BuildContext ContextWith(TempFolder dir, params string[] resources)
    {
        var ctx = new BuildContext(Path.Combine(dir.Path, "content"), Path.Combine(dir.Path, "out"));
        foreach (var r in resources) ctx.WriteResource(r, new byte[] { 1, 2, 3 });
        return ctx;
    }

    /// <summary>
    /// Each row is one bundle object, spliced into an otherwise valid declaration, with a fragment
    /// of the message it must cause.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "a", "assets": [ "Audio/missing" ] }""", "asset 'Audio/missing' is not a resource this build made")]
    [InlineData("""{ "name": "a", "fileName": "../escape", "assets": [] }""", "must stay inside the bundle folder")]
    [InlineData("""{ "name": "a", "fileName": "/abs", "assets": [] }""", "must stay inside the bundle folder")]
    [InlineData("""{ "name": "a", "dependencies": [ "nope" ], "assets": [] }""", "depends on 'nope', which is not declared")]
    [InlineData("""{ "name": "a.en", "assets": [] }""", "marks a variant bundle")]
    public void A_bad_bundle_declaration_is_an_error_naming_the_file_and_the_fault(string bundle, string expected)
    {
        using var dir = new TempFolder();
        var ctx = ContextWith(dir, "Audio/button.wav");
        var d = JsonSerializer.Deserialize<BundleDeclaration>($$"""{ "version": "20260101000000", "bundles": [ {{bundle}} ] }""", BundleDeclaration.JsonOptions)!;
        // The declaration's full path is passed because messages are expected to start with its
        // place under the content folder, "content/bundles/bundles.json".
        BundleStep.Plan(ctx, Path.Combine(ctx.ContentFolder, BundleStep.DeclarationFile), d, out _);
        // Other errors may accompany the expected one; it is enough that one message has both the
        // file and the fault.
        Assert.Contains(ctx.Errors, e => e.StartsWith("content/bundles/bundles.json: ") && e.Contains(expected));
    }

    [Fact]
    public void Variant_groups_enable_at_most_one_variant_and_name_only_bundled_assets()
    {
        using var dir = new TempFolder();
        var ctx = ContextWith(dir, "Audio/Chinese/hi.wav", "Audio/English/hi.wav");
        // Two faults are planted: both variants of group "v" are enabled, and its default asset
        // "Audio/other" is in neither bundle. The bundles themselves are valid, so the plan can
        // still be inspected.
        var json = """
        { "version": "20260101000000", "bundles": [
            { "name": "v.cn", "assets": [ { "path": "Audio/hi", "source": "Audio/Chinese/hi" } ] },
            { "name": "v.en", "assets": [ { "path": "Audio/en/hi", "source": "Audio/English/hi" } ] } ],
          "variantGroups": [ { "groupName": "v", "defaultAssets": [ "Audio/other" ], "variants": [
            { "variantName": "cn", "isEnable": true, "assets": [ "Audio/hi" ], "bundles": [ "v.cn" ] },
            { "variantName": "en", "isEnable": true, "assets": [ "Audio/en/hi" ], "bundles": [ "v.en" ] } ] } ] }
        """;
        var d = JsonSerializer.Deserialize<BundleDeclaration>(json, BundleDeclaration.JsonOptions)!;
        var manifest = BundleStep.Plan(ctx, "bundles.json", d, out var contents);
        Assert.Contains(ctx.Errors, e => e.Contains("enables more than one variant"));
        // Asset names are compared in manifest form, so "Audio/other" is reported in lower case
        // under "assets/res/".
        Assert.Contains(ctx.Errors, e => e.Contains("names asset 'assets/res/audio/other', which no bundle holds"));
        Assert.Equal(new[] { "v.cn", "v.en" }, manifest.assetBundlesWithVariant);
        // The entry takes its path from "path" and its extension from the file behind "source":
        // "Audio/en/hi" with Audio/English/hi.wav becomes "assets/res/audio/en/hi.wav".
        Assert.Equal(new[] { "assets/res/audio/en/hi.wav" }, contents["v.en"].Keys);
    }

    /// <summary>
    /// The rows cover a path without an extension, which gains one, a path whose extension is
    /// replaced, ".prefab" by ".template", and one that already agrees. The built file's extension
    /// decides in each.
    /// </summary>
    [Theory]
    [InlineData("assets/res/audio/button", "/x/Audio/button.wav", "assets/res/audio/button.wav")]
    [InlineData("assets/res/contents/doll.prefab", "/x/Contents/Doll.template", "assets/res/contents/doll.template")]
    [InlineData("assets/res/ui/star.png", "/x/UI/star.png", "assets/res/ui/star.png")]
    public void A_zip_entry_is_the_asset_path_with_the_built_files_extension(string manifestPath, string built, string entry) =>
        Assert.Equal(entry, BundleStep.EntryName(manifestPath, built));
}

/// <summary>The engine opens the packaged bundles and loads their assets by the paths the manifest lists.</summary>
public class PackagedBundleLoadTests : IDisposable
{
    private static readonly string Packaged = Path.Combine(AppContext.BaseDirectory, "packaged");
    /// <summary>
    /// The test framework creates a new instance for each test, so each gets a host of its own,
    /// which Dispose shuts down.
    /// </summary>
    private readonly Tintaloo.Engine.HeadlessHost _host = new(Tintaloo.Engine.HeadlessHost.TempOptions(Packaged));
    private readonly ResourcesManifest _manifest;

    /// <summary>
    /// Graphics and audio are brought up before any test body runs, because the tests load textures
    /// and sound clips from the bundles.
    /// </summary>
    public PackagedBundleLoadTests()
    {
        _host.Service<Tintaloo.Engine.GraphicsService>();
        Tintaloo.Engine.AudioSystem.Install(_host);
        _manifest = ResourcesManifest.FromJson(File.ReadAllText(Path.Combine(Packaged, "Resources", ResourcesManifest.ResourceName)), "manifest")!;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Finds the file by way of the manifest record, since a bundle's name and its file name are
    /// separate fields. An unknown name fails on the null record.
    /// </summary>
    private byte[] BundleBytes(string name) =>
        File.ReadAllBytes(Path.Combine(Directory.GetDirectories(Path.Combine(Packaged, "AssetBundle")).Single(), _manifest.GetAssetBundleInfo(name)!.fileName));

    [Fact]
    public void Every_listed_asset_of_every_bundle_is_found_by_its_manifest_path()
    {
        foreach (var info in _manifest.assetBundleInfos!)
        {
            // The checksum from the manifest goes in with the bytes, so a null result here can
            // also mean that the two disagree.
            var bundle = Tintaloo.Engine.AssetBundle.LoadFromMemory(BundleBytes(info.assetBundleName), info.crc, info.assetBundleName);
            Assert.NotNull(bundle);
            foreach (var asset in info.assets) Assert.True(bundle!.Contains(asset), $"{info.assetBundleName} lacks {asset}");
            bundle!.Unload(true);
        }
    }

    [Fact]
    public void Textures_travel_with_their_sprite_sidecar_and_sounds_load_from_a_bundle()
    {
        var ui = Tintaloo.Engine.AssetBundle.LoadFromMemory(BundleBytes("ui"), _manifest.GetAssetBundleCRC("ui"), "ui")!;
        Assert.NotNull(ui.LoadAsset<Tintaloo.Engine.Texture2D>("assets/res/ui/common/button_pink"));
        Assert.NotNull(ui.LoadAsset<Tintaloo.Engine.Texture2D>("assets/res/en/ui/common/badge_new"));
        // The sidecar is an entry of its own beside the texture, so it must be listed among the
        // bundle's asset names.
        Assert.Contains("assets/res/ui/common/button_pink.sprite.json", ui.GetAllAssetNames());
        var sounds = Tintaloo.Engine.AssetBundle.LoadFromMemory(BundleBytes("sounds"), _manifest.GetAssetBundleCRC("sounds"), "sounds")!;
        Assert.True(sounds.LoadAsset<Tintaloo.Engine.AudioClip>("assets/res/audio/button")!.Length > 0);
    }

    [Fact]
    public void A_bundle_read_with_a_crc_other_than_its_manifest_record_is_refused()
    {
        var info = _manifest.GetAssetBundleInfo("sounds")!;
        // Flipping the lowest bit gives a value sure to differ from the recorded one, while the
        // bytes stay intact; the refusal can come only from the checksum.
        Assert.Null(Tintaloo.Engine.AssetBundle.LoadFromMemory(BundleBytes("sounds"), info.crc ^ 1, "sounds"));
    }
}
