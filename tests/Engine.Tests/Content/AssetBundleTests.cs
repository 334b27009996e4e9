/*
 * Packs a text, a prefab and a scene into a zip and drives AssetBundle through its life: opening
 * from a file or from memory, looking up, loading, instantiating, unloading and refusing bad
 * input. MakeBundle supplies the same content to each test, and WriteFile puts it on disk where a
 * path is needed. The prefab and the custom loader also reach for assets in the built-in resource
 * store, which the tests fill before loading. The log capture shows whether a step failed quietly.
 */
using System.IO.Compression;
using System.IO.Hashing;

namespace Tintaloo.Engine.Tests.Content;

public class AssetBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public AssetBundleTests()
    {
        // The journal is static and the bundled scene holds a WakeProbe, so entries from earlier
        // tests are dropped first.
        WakeProbe.Journal.Clear();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The prefab points at one asset inside the bundle (the readme) and one outside it
    /// ("Prefabs/Builtin"), so instantiating it exercises both ways of resolving a reference.
    /// </summary>
    private static byte[] MakeBundle()
    {
        var files = new Dictionary<string, string>
        {
            ["assets/res/notes/readme.txt"] = "bundled notes",
            ["assets/res/prefabs/note.prefab"] = """
                { "format": "tintaloo-template", "objects": [{ "name": "Note", "components": [
                    { "type": "Tintaloo.Engine.Tests.Content.Everything", "fields": {
                        "Notes": { "$asset": "assets/res/notes/readme.txt" }, "Spawn": { "$asset": "Prefabs/Builtin" } } }] }] }
                """,
            ["scenes/level.scene"] = """
                { "format": "tintaloo-scene", "objects": [{ "name": "level-root", "components": [{ "type": "Tintaloo.Engine.Tests.Content.WakeProbe" }] }] }
                """,
        };
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in files)
            {
                using var w = new StreamWriter(zip.CreateEntry(name).Open());
                w.Write(text);
            }
        return ms.ToArray();
    }

    private string WriteFile(byte[] bytes)
    {
        var path = Path.Combine(_host.WritableFolder, "bundle.zip");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static TheoryData<string> Sources => new() { "file", "bytes" };

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_bundle_finds_loads_and_instantiates_its_assets_and_scenes(string source)
    {
        // Must be in the store before the prefab is loaded, since the bundle has no entry for its
        // Spawn reference.
        Resources.Store.AddMemory("Prefabs/Builtin.template", """{"format":"tintaloo-template","objects":[{"name":"B"}]}""");
        var bytes = MakeBundle();
        // The checksum covers the whole archive, not a single entry; only the in-memory call is
        // given one to check against.
        var bundle = source == "file" ? AssetBundle.LoadFromFile(WriteFile(bytes)) : AssetBundle.LoadFromMemory(bytes, Crc32.HashToUInt32(bytes));
        Assert.NotNull(bundle);
        Assert.Equal(Crc32.HashToUInt32(bytes), bundle!.Crc);

        // Three spellings reach the same entry: another letter case, the path without its
        // extension, and the bare file name.
        Assert.True(bundle.Contains("Assets/Res/Notes/Readme.txt"));
        Assert.True(bundle.Contains("assets/res/notes/readme"));
        Assert.True(bundle.Contains("readme.txt"));
        Assert.False(bundle.Contains("assets/res/notes/missing.txt"));
        Assert.Equal(new[] { "scenes/level.scene" }, bundle.GetAllScenePaths());
        Assert.Equal("bundled notes", bundle.LoadAsset<TextAsset>("assets/res/notes/readme.txt")!.Text);
        // A short name and a full path in capitals must give one shared object, not two loads of
        // the same entry.
        Assert.Same(bundle.LoadAsset<TextAsset>("readme"), bundle.LoadAsset<TextAsset>("ASSETS/RES/NOTES/README.TXT"));

        var note = bundle.LoadAsset<Template>("assets/res/prefabs/note.prefab")!.Instantiate()!;
        var everything = note.GetComponent<Everything>()!;
        Assert.Equal("bundled notes", everything.Notes!.Text);
        Assert.Same(Resources.Load<Template>("Prefabs/Builtin"), everything.Spawn);

        // The open bundle makes its scene loadable by bare name: "level" finds
        // "scenes/level.scene".
        Assert.NotNull(_host.Scenes.LoadScene("level"));
        Assert.NotNull(SceneObject.Find("level-root"));
        Assert.Empty(_log.Failures);
    }

    [Fact]
    public void Unloading_keeps_or_drops_the_loaded_assets()
    {
        var bytes = MakeBundle();
        var kept = AssetBundle.LoadFromMemory(bytes, Crc32.HashToUInt32(bytes))!;
        var keptAsset = kept.LoadAsset<TextAsset>("readme")!;
        // Keeping the objects still closes the bundle: lookups and its scene stop working, while
        // assets already handed out stay alive with their content.
        kept.Unload(unloadAllLoadedObjects: false);
        Assert.False(kept.IsLoaded);
        Assert.False(kept.Contains("readme"));
        Assert.True(keptAsset.Exists());
        Assert.Equal("bundled notes", keptAsset.Text);
        Assert.Null(_host.Scenes.LoadScene("level"));

        var dropped = AssetBundle.LoadFromFile(WriteFile(bytes))!;
        var droppedAsset = dropped.LoadAsset<TextAsset>("readme")!;
        dropped.Unload(unloadAllLoadedObjects: true);
        // The variable still holds a reference; it is the engine object behind it that was
        // destroyed.
        Assert.False(droppedAsset.Exists());
        Assert.Empty(_host.Service<AssetBundles>().Open);
    }

    public static TheoryData<string, string> BadInputs => new()
    {
        { "file", "garbage" },
        { "file", "truncated" },
        { "bytes", "garbage" },
        { "bytes", "wrong crc" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_corrupt_archive_or_a_wrong_crc_is_a_logged_error_and_no_bundle(string source, string fault)
    {
        var good = MakeBundle();
        // The garbage is a fixed pattern, 0, 7, 14 and so on, wrapping at 256 (index 37 gives 259,
        // stored as 3), so each run sees the same bytes. Cutting a zip in half loses its central
        // directory, which stands at the end.
        var bytes = fault switch
        {
            "garbage" => Enumerable.Range(0, 500).Select(i => (byte)(i * 7)).ToArray(),
            "truncated" => good[..(good.Length / 2)],
            _ => good,
        };
        // Flipping the lowest bit guarantees a mismatch. Garbage gets its own correct checksum, so
        // that case passes the CRC check and has to fail on opening the archive.
        var crc = fault == "wrong crc" ? Crc32.HashToUInt32(good) ^ 1 : Crc32.HashToUInt32(bytes);
        var bundle = source == "file" ? AssetBundle.LoadFromFile(WriteFile(bytes)) : AssetBundle.LoadFromMemory(bytes, crc, "broken.bundle");
        Assert.Null(bundle);
        // One fault must give exactly one logged failure, not a chain of follow-up errors.
        var error = Assert.Single(_log.Failures);
        Assert.Contains(fault == "wrong crc" ? "failed its CRC check" : "cannot be opened", error);
    }

    private sealed class Labelled(string text, string? label)
    {
        public string Text { get; } = text;
        public string? Label { get; } = label;
    }

    [Fact]
    public void A_loader_reads_what_an_asset_refers_to_from_the_same_bundle()
    {
        Resources.Store.AddMemory("labels/readme.label", "built-in label");
        // Both reads go through the entry's own source: the text by the asset's path, the label by
        // a path built from its file name, here "labels/readme.label". A label found nowhere
        // leaves Label null instead of failing the load.
        Resources.Store.RegisterLoader(e => new Labelled(
            e.Source.LoadAsset<TextAsset>(e.Path)!.Text,
            e.Source.FindEntry("labels/" + Path.GetFileNameWithoutExtension(e.Path) + ".label")?.ReadText()));
        var bytes = MakeBundle();
        var bundle = AssetBundle.LoadFromMemory(bytes, Crc32.HashToUInt32(bytes))!;

        var asset = bundle.LoadAsset<Labelled>("assets/res/notes/readme.txt")!;

        Assert.Equal("bundled notes", asset.Text);
        Assert.Equal("built-in label", asset.Label);   // not in the bundle: the built-in resources answer
        // Loading the same path as Labelled must not displace or duplicate the TextAsset already
        // loaded from it.
        Assert.Same(bundle.LoadAsset<TextAsset>("readme"), bundle.LoadAsset<TextAsset>("assets/res/notes/readme.txt"));
    }
}
