/*
 * Opens the game's host three times over one temporary folder, for one kind of broken input at a
 * time. The first run stores a level and a doll, the second passes through Meet and stores a star
 * count, and the third only reads the three values back. A run is disposed before the next one
 * opens, so the folder is what carries the progress across.
 */
using System.IO.Compression;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.I18n;
using Tintaloo.Runtime.LruCache;

namespace Tintaloo.Game.Tests.Runtime;

/// <summary>
/// Progress stored before a run that meets broken input (the game going on through it) is all there on the next start.
/// </summary>
public class FaultRestartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so a fault starts with an empty folder of
    /// its own, which the three runs of that row share.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tintaloo-restart-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private HeadlessHost Open() => new(new HostOptions { WritableFolder = _folder, PackagedFolder = Path.Combine(_folder, "none"), SystemLanguage = "English" });

    public static TheoryData<string> Faults => new()
    {
        "template", "manifest", "word list", "font", "settings asset", "bundle entry", "cache map", "ogg",
    };

    /// <summary>
    /// A name without a case here would only run three frames and still pass, so a name added to
    /// Faults needs its case in this switch.
    /// </summary>
    private static void Meet(string fault, HeadlessHost host)
    {
        var store = Resources.Store;
        switch (fault)
        {
            case "template":
                store.AddMemory("Prefabs/Odd.template", """{"format":"tintaloo-template","version":"1","objects":[{"layer":"x","id":"y","transform":3}]}""");
                Resources.Load<Template>("Prefabs/Odd")?.Instantiate();
                store.AddMemory("Prefabs/Odd2.template", """{"format":"tintaloo-template","objects":[{"layer":"x","id":"y","transform":{"type":3}}]}""");
                Resources.Load<Template>("Prefabs/Odd2")?.Instantiate();
                break;
            case "manifest":
                Assert.Null(ResourcesManifest.FromJson("""{ "assetBundleInfos": [ { "assets": [null], "scenes": null } ], "sceneInfos": [ { "scenePath": null } ] }""", "m"));
                break;
            case "word list":
                store.AddMemory("words.txt", new byte[] { 0xFF, 0x00, 0xC3, 0x28, 0x0D, 0x0A });
                I18N.Get("greet");
                break;
            case "font":
                store.AddMemory("Font/bad.ttf", new byte[] { 0, 1, 0, 0, 0, 9 });
                Resources.Load<Font>("Font/bad")?.GetAdvance('a', 10);
                break;
            case "settings asset":
                store.AddMemory("Broken.json", "null");
                Assert.Null(SettingsAssets.Load<Dictionary<string, int>>("Broken"));
                break;
            case "bundle entry":
                using (var ms = new MemoryStream())
                {
                    // Both usings must end before ToArray: disposing the writer flushes the text,
                    // and disposing the archive writes the directory at the end of the zip.
                    using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
                    using (var w = new StreamWriter(zip.CreateEntry("assets/a.txt", CompressionLevel.NoCompression).Open()))
                        w.Write("stored without compression");
                    var bytes = ms.ToArray();
                    // The entry's header takes 30 bytes and its name 12, so the text starts at 42
                    // and its first 'w' is at 49. Flipping the lowest bit makes it 'v', which
                    // leaves the zip readable but breaks the entry's checksum.
                    bytes[Array.IndexOf(bytes, (byte)'w', 40)] ^= 1;
                    var path = Path.Combine(host.WritableFolder, "b.ab");
                    File.WriteAllBytes(path, bytes);
                    Assert.Null(AssetBundle.LoadFromFile(path)!.LoadAsset<TextAsset>("assets/a.txt"));
                }
                break;
            case "cache map":
                // Three recorded sizes of 900 against a limit of 1000 make the 500-byte write
                // evict all three, and they name the game's own stores.
                StoredSettings.SetString(host.WritableFolder + "/" + DiskLRUCache.MapFileName,
                    "StoredSettings.sqlite|t|t|900|v\nStoredSettings.sqlite-wal|t|t|900|v\nPlatformSettings.json|t|t|900|v\n");
                new DiskLRUCache(1000).WriteFile(host.WritableFolder + "/Cache/x", new byte[500]);
                break;
            case "ogg":
                // An Ogg page keeps its 64-bit position at offset 6, so this header claims the
                // largest possible length.
                var ogg = new byte[200];
                "OggS"u8.CopyTo(ogg);
                BitConverter.GetBytes(long.MaxValue).CopyTo(ogg, 6);
                Assert.Null(AudioClip.FromBytes("broken", ogg));
                break;
        }
        host.RunFrames(3);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Progress_stored_before_a_run_with_broken_input_is_intact_on_the_next_start(string fault)
    {
        using (var host = Open())
        {
            StoredSettings.SetInt("progress/level", 12);
            StoredSettings.SetString("progress/doll", "bunny");
            host.Step();
        }
        using (var host = Open())
        using (new LogCapture())
        {
            Meet(fault, host);
            StoredSettings.SetInt("progress/stars", 3);
            host.Step();
        }
        using (Open())
        {
            Assert.Equal(12, StoredSettings.GetInt("progress/level"));
            Assert.Equal("bunny", StoredSettings.GetString("progress/doll"));
            Assert.Equal(3, StoredSettings.GetInt("progress/stars"));
        }
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged-*"));
    }
}
