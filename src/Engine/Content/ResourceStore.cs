namespace Tintaloo.Engine;

/// <summary>
/// The built-in resources: files under "Resources/" in the packaged folder, plus entries added in memory.
/// Paths are case-insensitive and may leave out the extension ("Config/LevelByte" finds "config/levelbyte.bytes").
/// Typed loads go through loaders registered per asset type; a miss is null, never an exception.
/// </summary>
public sealed class ResourceStore : IHostService, IAssetSource
{
    public const string FolderName = "Resources";

    private readonly Dictionary<string, string> _files = new(StringComparer.OrdinalIgnoreCase);   // key -> file path
    private readonly Dictionary<string, (string Path, byte[] Bytes)> _memory = new(StringComparer.OrdinalIgnoreCase);
    private readonly AssetLoaders _loaders = new();
    private GameHost? _host;
    private bool _indexed;

    public void Attach(GameHost host)
    {
        _host = host;
        host.Service<UnusedAssets>().Track(Cache);
        RegisterLoader(e => new TextAsset(e.Name, e.ReadBytes()));
        RegisterLoader(e => Template.Parse(e.ReadText(), $"Template '{e.Path}'", e.Source));
    }

    /// <summary>What this store has loaded.</summary>
    public AssetCache Cache { get; } = new();

    /// <summary>The typed loaders, shared with asset bundles.</summary>
    public AssetLoaders Loaders => _loaders;

    /// <summary>Folder the built-in resources are read from.</summary>
    public string RootFolder => Path.Combine(_host?.PackagedFolder ?? Application.PackagedFolder, FolderName);

    /// <summary>Makes <typeparamref name="T"/> loadable; a later registration for the same type replaces the earlier.</summary>
    public void RegisterLoader<T>(Func<ResourceEntry, T?> loader) where T : class => _loaders.Register(loader);

    /// <summary>
    /// As <see cref="RegisterLoader{T}(Func{ResourceEntry, T})"/>, with a way to free what an asset holds on a device
    /// when it is unloaded. The returned action must not hold the asset: it runs after the asset is gone.
    /// </summary>
    public void RegisterLoader<T>(Func<ResourceEntry, T?> loader, Func<T, Action?> releaseOf) where T : class => _loaders.Register(loader, releaseOf);

    public bool HasLoader(Type type) => _loaders.Has(type);

    /// <summary>Adds or replaces a resource held in memory (tests, generated content).</summary>
    public void AddMemory(string path, byte[] data)
    {
        var norm = Normalize(path);
        _memory[norm] = (norm, data);
        _memory[StripExtension(norm)] = (norm, data);
        var id = MemoryIdentity(norm);
        Cache.ForgetWhere(k => k == id);
    }

    public void AddMemory(string path, string text) => AddMemory(path, System.Text.Encoding.UTF8.GetBytes(text));

    public bool Exists(string path) => Find(path) != null;

    /// <summary>The raw entry for a path, or null.</summary>
    public ResourceEntry? Find(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var norm = Normalize(path);
        if (norm.Length == 0) return null;
        if (_memory.TryGetValue(norm, out var mem)) return FromMemory(norm, mem);
        EnsureIndex();
        if (_files.TryGetValue(norm, out var file) || _files.TryGetValue(StripExtension(norm), out file))
            return new ResourceEntry(norm, file, file, () => File.ReadAllBytes(file)) { Source = this };
        if (_memory.TryGetValue(StripExtension(norm), out mem)) return FromMemory(norm, mem);
        return null;
    }

    private ResourceEntry FromMemory(string asked, (string Path, byte[] Bytes) mem) =>
        new(asked, MemoryIdentity(mem.Path), null, () => mem.Bytes, System.IO.Path.GetExtension(mem.Path).ToLowerInvariant()) { Source = this };

    private static string MemoryIdentity(string storedPath) => "memory:" + storedPath.ToLowerInvariant();

    public byte[]? LoadBytes(string path)
    {
        var e = Find(path);
        if (e == null) return null;
        try { return e.ReadBytes(); }
        catch (IOException ex) { Log.Error($"Resource '{path}' could not be read: {ex.Message}"); return null; }
    }

    public string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        return bytes == null ? null : TextAsset.DecodeUtf8(bytes);
    }

    /// <summary>Loads a typed asset; the same resource and type give the same instance until it is released.</summary>
    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <summary>Loads an asset as <paramref name="type"/> (or through a loader of a type assignable to it); null on a miss.</summary>
    public object? Load(string path, Type type)
    {
        var entry = Find(path);
        if (entry == null) return null;
        return _loaders.LoadCached(Cache, entry, type, $"Resource '{path}'");
    }

    object? IAssetSource.LoadAsset(string path, Type type) => Load(path, type);
    ResourceEntry? IAssetSource.FindEntry(string path) => Find(path);

    /// <summary>The path a loaded asset was first loaded by, or null.</summary>
    public string? PathOf(object asset) => Cache.PathOf(asset);

    /// <summary>Forgets a loaded asset so the next load reads it again; whoever holds it keeps a working asset.</summary>
    public void Release(object asset) => Cache.Forget(asset);

    /// <summary>Unloads one asset: forgotten, its device side freed, and (for engine assets) marked destroyed.</summary>
    public void Unload(object asset)
    {
        var release = Cache.Forget(asset);
        if (asset is EngineObject eo) eo.IsDestroyed = true;
        try { release?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Unloading an asset"); }
    }

    public IEnumerable<object> LoadedAssets => Cache.Assets;

    /// <summary>Re-reads the packaged folder (after content was rebuilt).</summary>
    public void Refresh()
    {
        _indexed = false;
        _files.Clear();
    }

    private void EnsureIndex()
    {
        if (_indexed) return;
        _indexed = true;
        var root = RootFolder;
        if (!Directory.Exists(root)) return;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Normalize(Path.GetRelativePath(root, file));
            _files.TryAdd(rel, file);
            _files.TryAdd(StripExtension(rel), file);
        }
    }

    public static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim().TrimStart('/');
        if (p.StartsWith("Resources/", StringComparison.OrdinalIgnoreCase)) p = p["Resources/".Length..];
        return p;
    }

    public static string StripExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash + 1 && dot > 0 ? path[..dot] : path;
    }

    public void Dispose()
    {
        _host?.FindService<UnusedAssets>()?.Untrack(Cache);
        Cache.Clear(release: true);
        _memory.Clear();
        _files.Clear();
    }
}

/// <summary>One asset found by path: a packaged file, bytes in memory, or an entry of a bundle.</summary>
public sealed class ResourceEntry
{
    private readonly Func<byte[]> _read;
    private readonly string? _extension;

    /// <param name="path">The path as asked for.</param>
    /// <param name="identity">What makes two lookups the same asset (a file path, a bundle entry name).</param>
    /// <param name="filePath">The file on disk, when there is one.</param>
    /// <param name="read">Reads the bytes.</param>
    /// <param name="extension">The stored name's extension, when the asked path may not carry it.</param>
    public ResourceEntry(string path, string identity, string? filePath, Func<byte[]> read, string? extension = null)
    {
        Path = path;
        Identity = identity;
        FilePath = filePath;
        _read = read;
        _extension = extension;
    }

    /// <summary>The path as asked for, normalized.</summary>
    public string Path { get; }

    /// <summary>The same for every lookup that finds this asset (case and extension aside).</summary>
    public string Identity { get; }

    /// <summary>The packaged file, or null for a resource held in memory or in a bundle.</summary>
    public string? FilePath { get; }

    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);

    /// <summary>The stored file's extension in lower case with its dot, or "" when unknown.</summary>
    public string Extension => _extension ?? (FilePath != null ? System.IO.Path.GetExtension(FilePath) : System.IO.Path.GetExtension(Path)).ToLowerInvariant();

    /// <summary>Where the entry was found, and where what it refers to loads from (a bundle falls back to the built-in resources).</summary>
    public IAssetSource Source { get; init; } = ResourceAssets.Instance;

    public byte[] ReadBytes() => _read();

    public string ReadText() => TextAsset.DecodeUtf8(ReadBytes());
}

/// <summary>Static access to the running host's built-in resources.</summary>
public static class Resources
{
    public static ResourceStore Store => (GameHost.Current ?? throw new InvalidOperationException("No running host.")).Service<ResourceStore>();

    public static T? Load<T>(string path) where T : class => GameHost.Current == null ? null : Store.Load<T>(path);
    public static string? LoadText(string path) => GameHost.Current == null ? null : Store.LoadText(path);
    public static byte[]? LoadBytes(string path) => GameHost.Current == null ? null : Store.LoadBytes(path);
    public static bool Exists(string path) => GameHost.Current != null && Store.Exists(path);
    public static void Release(object asset) => Store.Release(asset);
    public static void UnloadAsset(object asset) => Store.Unload(asset);

    /// <summary>Drops every loaded asset (built-in and from bundles) that nothing references any more.</summary>
    public static AsyncOperation UnloadUnusedAssets() =>
        (GameHost.Current ?? throw new InvalidOperationException("No running host.")).Service<UnusedAssets>().Unload();
}
