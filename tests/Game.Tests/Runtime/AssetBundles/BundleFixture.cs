using System.IO.Compression;
using System.Text;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Runtime.AssetBundles;

/// <summary>
/// A packaged folder with bundles under "AssetBundle/testgame/", a manifest and a settings asset held in memory,
/// and a host over it. Bundles hold text assets so tests can tell where an asset came from.
/// </summary>
public sealed class BundleFixture : IDisposable
{
    public const string Base = "assets/res/";
    public readonly string Root = Directory.CreateTempSubdirectory("tintaloo-bundles-").FullName;
    public readonly ResourcesManifest Manifest = new() { assetBundleLocateBasePath = "Assets/Res" };
    public HeadlessHost? Host { get; private set; }
    public string Packaged => Path.Combine(Root, "packaged");
    public string Writable => Path.Combine(Root, "writable");
    public string Version { get; set; } = "1.2";
    public bool BundlesOn { get; set; } = true;
    public bool ClearCache { get; set; }

    public string PackagedBundle(string file) => Path.Combine(Packaged, "AssetBundle", "testgame", file);
    public string LocalBundle(string file) => Path.Combine(Writable, "AssetBundle", "testgame", file);

    /// <summary>Adds a bundle of text assets (asset path under the base path -> text) to the packaged folder and the manifest.</summary>
    public AssetBundleInfo AddBundle(string name, Dictionary<string, string> assets, params string[] dependencies)
    {
        var bytes = Zip(assets.ToDictionary(kv => Base + kv.Key, kv => kv.Value));
        var file = PackagedBundle(name + ".ab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        var info = new AssetBundleInfo
        {
            assetBundleName = name,
            fileName = name + ".ab",
            assets = assets.Keys.Select(k => Base + k).ToList(),
            dependencies = dependencies.Length == 0 ? null : dependencies.ToList(),
            size = bytes.Length,
            crc = System.IO.Hashing.Crc32.HashToUInt32(bytes),
        };
        Manifest.assetBundleInfos!.Add(info);
        return info;
    }

    public static byte[] Zip(Dictionary<string, string> entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (path, text) in entries)
            {
                var e = zip.CreateEntry(path);
                using var s = e.Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    /// <summary>Starts a host, puts the settings asset and manifest in place, and runs frames until the manager's launch ends.</summary>
    public AssetBundleManager Start(string? manifestText = null, Action? beforeLaunch = null)
    {
        Host?.Dispose();
        Host = new HeadlessHost(new HostOptions { WritableFolder = Writable, PackagedFolder = Packaged, Version = Version, SystemLanguage = "English" });
        var settings = $$"""{ "GameName": "TestGame", "isLoadFromAssetBundle": {{(BundlesOn ? "true" : "false")}}, "IsClearCache": {{(ClearCache ? "true" : "false")}} }""";
        Resources.Store.AddMemory("SettingAsset.json", settings);
        Resources.Store.AddMemory(ResourcesManifest.ResourceName, manifestText ?? Manifest.ToJson());
        ResourcesManifest.Instance = new ResourcesManifest();
        beforeLaunch?.Invoke();
        var manager = AssetBundleManager.Instance!;
        Assert.True(RunUntil(Host, () => manager.LaunchFinished), "the launch never ended");
        return manager;
    }

    /// <summary>Steps frames until the condition holds, giving background file reads real time to finish.</summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, double seconds = 60)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        Host?.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
