using System.IO.Compression;
using System.IO.Hashing;

namespace Tintaloo.Engine;

/// <summary>
/// A bundle of assets: a zip archive whose entries sit at their full lower-case asset paths
/// ("assets/res/prefabs/popup.prefab", "scenes/game.scene"). Assets load through the same typed loaders as the
/// built-in resources; scene entries (".scene") load as scenes by name while the bundle is open.
/// Opening from a file trusts the file (callers check its size); opening from bytes checks the CRC32.
/// </summary>
public sealed class AssetBundle : EngineObject, IAssetSource
{
    private readonly ZipArchive _zip;
    private readonly Stream _stream;
    private readonly string? _filePath;
    private readonly byte[]? _bytes;
    private readonly Dictionary<string, ZipArchiveEntry> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ZipArchiveEntry> _byShortName = new(StringComparer.Ordinal);
    private readonly List<string> _scenes = new();
    private uint? _crc;

    private AssetBundle(string name, ZipArchive zip, Stream stream, string? filePath, byte[]? bytes, uint? crc) : base(name)
    {
        _zip = zip;
        _stream = stream;
        _filePath = filePath;
        _bytes = bytes;
        _crc = crc;
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue; // a folder
            var path = NormalizeName(e.FullName);
            if (!_byPath.TryAdd(path, e)) continue;
            _byPath.TryAdd(ResourceStore.StripExtension(path), e);
            var file = path[(path.LastIndexOf('/') + 1)..];
            _byShortName.TryAdd(file, e);
            _byShortName.TryAdd(ResourceStore.StripExtension(file), e);
            if (path.EndsWith(SceneFiles.Extension, StringComparison.Ordinal)) _scenes.Add(path);
        }
    }

    /// <summary>What this bundle has loaded.</summary>
    public AssetCache Cache { get; } = new();

    /// <summary>False once unloaded.</summary>
    public bool IsLoaded => !IsDestroyed;

    /// <summary>Size of the archive in bytes.</summary>
    public long Size => _bytes?.LongLength ?? (_filePath != null ? new FileInfo(_filePath).Length : 0);

    /// <summary>CRC32 (zip polynomial) of the whole archive.</summary>
    public uint Crc => _crc ??= ComputeCrc();

    /// <summary>Opens a bundle file. Only its archive structure is checked (no CRC); null, logged, when it cannot be opened.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"Asset bundle file '{path}' does not exist.");
            return null;
        }
        FileStream? stream = null;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            return Register(new AssetBundle(Path.GetFileName(path), zip, stream, path, null, null));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            Log.Error($"Asset bundle file '{path}' cannot be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>Opens a bundle held in memory after checking its CRC32; null, logged, on a mismatch or a broken archive.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, uint crc, string name = "memory")
    {
        var actual = Crc32.HashToUInt32(bytes);
        if (actual != crc)
        {
            Log.Error($"Asset bundle '{name}' failed its CRC check: expected {crc}, found {actual}.");
            return null;
        }
        var stream = new MemoryStream(bytes, writable: false);
        try
        {
            var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            return Register(new AssetBundle(name, zip, stream, null, bytes, actual));
        }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            Log.Error($"Asset bundle '{name}' cannot be opened: {e.Message}");
            return null;
        }
    }

    private static AssetBundle Register(AssetBundle bundle)
    {
        GameHost.Current?.Service<AssetBundles>().Add(bundle);
        return bundle;
    }

    /// <summary>Bundle entry names are lower-case asset paths with '/' separators.</summary>
    public static string NormalizeName(string name) => name.Replace('\\', '/').Trim().TrimStart('/').ToLowerInvariant();

    /// <summary>Every asset path in the bundle, scenes included, in archive order.</summary>
    public string[] GetAllAssetNames() => _zip.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => NormalizeName(e.FullName)).ToArray();

    public string[] GetAllScenePaths() => _scenes.ToArray();

    /// <summary>True when the bundle holds the asset: its full path, the path without extension, or its file name.</summary>
    public bool Contains(string name) => IsLoaded && FindEntry(name) != null;

    private ZipArchiveEntry? FindEntry(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var n = NormalizeName(name);
        return _byPath.GetValueOrDefault(n) ?? (n.Contains('/') ? null : _byShortName.GetValueOrDefault(n));
    }

    /// <summary>The entry as a resource entry, for the typed loaders; null when missing.</summary>
    public ResourceEntry? Find(string name)
    {
        if (!IsLoaded) return null;
        var entry = FindEntry(name);
        if (entry == null) return null;
        var path = NormalizeName(entry.FullName);
        return new ResourceEntry(NormalizeName(name), $"bundle:{InstanceId}:{path}", null, () => ReadEntry(entry), Path.GetExtension(path))
        {
            Source = new BundleThenResources(this),
        };
    }

    /// <summary>The most one entry may inflate to, whatever it declares: bundled assets are a few megabytes.</summary>
    public static long MaxEntryBytes { get; set; } = 256L << 20;

    /// <summary>
    /// An entry's bytes, read no further than its declared size (a zip bomb inflates far past it) and checked
    /// against its CRC32, which the archive reader leaves unchecked for entries stored without compression.
    /// </summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        var declared = entry.Length;
        if (declared < 0 || declared > MaxEntryBytes)
            throw new InvalidDataException($"entry '{entry.FullName}' declares {declared} bytes, more than the {MaxEntryBytes} one entry may hold");
        var bytes = new byte[declared];
        using (var s = entry.Open())
        {
            var read = 0;
            while (read < bytes.Length)
            {
                var n = s.Read(bytes, read, bytes.Length - read);
                if (n == 0) throw new InvalidDataException($"entry '{entry.FullName}' ends after {read} of its {declared} bytes");
                read += n;
            }
            if (s.ReadByte() >= 0) throw new InvalidDataException($"entry '{entry.FullName}' holds more than the {declared} bytes it declares");
        }
        var crc = Crc32.HashToUInt32(bytes);
        if (crc != entry.Crc32)
            throw new InvalidDataException($"entry '{entry.FullName}' failed its CRC check: expected {entry.Crc32:X8}, found {crc:X8}");
        return bytes;
    }

    public T? LoadAsset<T>(string name) where T : class => (T?)LoadAsset(name, typeof(T));

    /// <summary>The asset as <paramref name="type"/>, or null (a broken entry is logged).</summary>
    public object? LoadAsset(string name, Type type)
    {
        if (!IsLoaded)
        {
            Log.Error($"Asset bundle '{Name}' is unloaded; '{name}' cannot be loaded from it.");
            return null;
        }
        var entry = Find(name);
        if (entry == null) return null;
        var loaders = (GameHost.Current ?? throw new InvalidOperationException("No running host.")).Service<ResourceStore>().Loaders;
        try
        {
            return loaders.LoadCached(Cache, entry, type, $"Asset '{entry.Path}' of bundle '{Name}'");
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Asset '{name}' of bundle '{Name}' is damaged: {e.Message}");
            return null;
        }
    }

    object? IAssetSource.LoadAsset(string path, Type type) => LoadAsset(path, type);
    ResourceEntry? IAssetSource.FindEntry(string path) => Find(path);

    /// <summary>Builds a scene this bundle holds into a scene being loaded; false when it holds none of that name.</summary>
    internal bool TryBuildScene(string name, Scene into)
    {
        if (!IsLoaded) return false;
        var n = NormalizeName(name);
        var path = _scenes.FirstOrDefault(s => s == n || ResourceStore.StripExtension(s) == n)
            ?? _scenes.FirstOrDefault(s => Path.GetFileNameWithoutExtension(s) == n);
        if (path == null) return false;
        string text;
        try { text = TextAsset.DecodeUtf8(ReadEntry(_byPath[path])); }
        catch (InvalidDataException e)
        {
            Log.Error($"Scene '{path}' of bundle '{Name}' is damaged: {e.Message}");
            return false;
        }
        return SceneFiles.Build(text, $"Scene '{path}' of bundle '{Name}'", new BundleThenResources(this), into);
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/>, the assets loaded from it are unloaded too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        Cache.Clear(release: unloadAllLoadedObjects);
        _zip.Dispose();
        _stream.Dispose();
        IsDestroyed = true;
        GameHost.Current?.FindService<AssetBundles>()?.Remove(this);
    }

    private uint ComputeCrc()
    {
        if (_bytes != null) return Crc32.HashToUInt32(_bytes);
        var crc = new Crc32();
        using var f = File.OpenRead(_filePath!);
        crc.Append(f);
        return crc.GetCurrentHashAsUInt32();
    }

    internal override void DestroyNow() => Unload(false);

    /// <summary>References inside a bundled asset: the bundle first, then the built-in resources.</summary>
    private sealed class BundleThenResources(AssetBundle bundle) : IAssetSource
    {
        public object? LoadAsset(string path, Type type) =>
            (bundle.IsLoaded && bundle.Contains(path) ? bundle.LoadAsset(path, type) : null)
            ?? GameHost.Current?.Service<ResourceStore>().Load(path, type);

        public ResourceEntry? FindEntry(string path) =>
            (bundle.IsLoaded ? bundle.Find(path) : null) ?? GameHost.Current?.Service<ResourceStore>().Find(path);
    }
}
