namespace Tintaloo.Engine;

/// <summary>
/// The built-in resources: files under "Resources/" in the packaged folder, plus entries added in memory.
/// Paths are case-insensitive and may leave out the extension ("Config/LevelByte" finds "config/levelbyte.bytes").
/// Typed loads go through loaders registered per asset type; a miss is null, never an exception.
/// </summary>
public sealed class ResourceStore : IHostService
{
    public const string FolderName = "Resources";

    private readonly Dictionary<string, string> _files = new(StringComparer.OrdinalIgnoreCase);   // key -> file path
    private readonly Dictionary<string, byte[]> _memory = new(StringComparer.OrdinalIgnoreCase);  // key -> bytes
    private readonly Dictionary<Type, Func<ResourceEntry, object?>> _loaders = new();
    private readonly Dictionary<(string, Type), object> _loaded = new();
    private GameHost? _host;
    private bool _indexed;

    public void Attach(GameHost host)
    {
        _host = host;
        RegisterLoader(e => new TextAsset(e.Name, e.ReadBytes()));
    }

    /// <summary>Folder the built-in resources are read from.</summary>
    public string RootFolder => Path.Combine(_host?.PackagedFolder ?? Application.PackagedFolder, FolderName);

    /// <summary>Makes <typeparamref name="T"/> loadable; a later registration for the same type replaces the earlier.</summary>
    public void RegisterLoader<T>(Func<ResourceEntry, T?> loader) where T : class => _loaders[typeof(T)] = loader;

    public bool HasLoader(Type type) => _loaders.ContainsKey(type);

    /// <summary>Adds or replaces a resource held in memory (tests, generated content).</summary>
    public void AddMemory(string path, byte[] data)
    {
        var norm = Normalize(path);
        _memory[norm] = data;
        _memory[StripExtension(norm)] = data;
        DropCached(norm);
        DropCached(StripExtension(norm));
    }

    public void AddMemory(string path, string text) => AddMemory(path, System.Text.Encoding.UTF8.GetBytes(text));

    public bool Exists(string path) => Find(path) != null;

    /// <summary>The raw entry for a path, or null.</summary>
    public ResourceEntry? Find(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var norm = Normalize(path);
        if (_memory.TryGetValue(norm, out var mem)) return new ResourceEntry(norm, null, mem);
        EnsureIndex();
        if (_files.TryGetValue(norm, out var file) || _files.TryGetValue(StripExtension(norm), out file))
            return new ResourceEntry(norm, file, null);
        if (_memory.TryGetValue(StripExtension(norm), out mem)) return new ResourceEntry(norm, null, mem);
        return null;
    }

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

    /// <summary>Loads a typed asset; the same path and type give the same instance until it is released.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var key = (Normalize(path), typeof(T));
        if (_loaded.TryGetValue(key, out var cached))
        {
            if (cached is EngineObject eo && eo.IsDestroyed) _loaded.Remove(key);
            else return (T)cached;
        }
        var entry = Find(path);
        if (entry == null) return null;
        if (!_loaders.TryGetValue(typeof(T), out var loader))
        {
            Log.Error($"No loader for resources of type {typeof(T).Name} (asked for '{path}').");
            return null;
        }
        object? asset;
        try { asset = loader(entry); }
        catch (Exception ex)
        {
            Log.Error($"Resource '{path}' could not be loaded as {typeof(T).Name}: {ex.Message}");
            return null;
        }
        if (asset is not T typed) return null;
        _loaded[key] = typed;
        return typed;
    }

    /// <summary>Forgets a loaded asset so the next load reads it again.</summary>
    public void Release(object asset)
    {
        foreach (var kv in _loaded.Where(kv => ReferenceEquals(kv.Value, asset)).ToList())
            _loaded.Remove(kv.Key);
    }

    public IEnumerable<object> LoadedAssets => _loaded.Values;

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

    private void DropCached(string norm)
    {
        foreach (var k in _loaded.Keys.Where(k => string.Equals(k.Item1, norm, StringComparison.OrdinalIgnoreCase)).ToList())
            _loaded.Remove(k);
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
        return dot > slash + 0 && dot > 0 ? path[..dot] : path;
    }

    public void Dispose()
    {
        _loaded.Clear();
        _memory.Clear();
        _files.Clear();
    }
}

/// <summary>One built-in resource found by path: a packaged file or bytes in memory.</summary>
public sealed class ResourceEntry
{
    private readonly byte[]? _bytes;

    internal ResourceEntry(string path, string? filePath, byte[]? bytes)
    {
        Path = path;
        FilePath = filePath;
        _bytes = bytes;
    }

    /// <summary>The path as asked for, normalized.</summary>
    public string Path { get; }

    /// <summary>The packaged file, or null for a resource held in memory.</summary>
    public string? FilePath { get; }

    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);

    /// <summary>The file's extension in lower case with its dot, or "" when unknown.</summary>
    public string Extension => FilePath != null ? System.IO.Path.GetExtension(FilePath).ToLowerInvariant() : System.IO.Path.GetExtension(Path).ToLowerInvariant();

    public byte[] ReadBytes() => _bytes ?? File.ReadAllBytes(FilePath!);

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
}
