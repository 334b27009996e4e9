using System.Globalization;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Runtime.LruCache;

/// <summary>
/// Generated files in the writable folder under a byte limit: every file written here is recorded in an
/// access-ordered map kept in the stored settings; a write that would pass the limit first evicts the least
/// recently used files; a file that vanished, or that another build wrote, is forgotten (and deleted) when read.
/// All file access goes through the bridge's file operations.
/// </summary>
public sealed class DiskLRUCache
{
    public const string MapFileName = "lru_disk_map.z";
    private const string TimeFormat = "yyyyMMddHHmmssffff";

    /// <summary>Told the name of every file an eviction deleted.</summary>
    public Action<string>? OnFileDeleted;

    private OrderedDictionary<string, FileInfo> _map = new(accessOrder: true);
    private readonly long maxSize;
    private long currentSize;
    private DateTime lastSaveTime;

    public DiskLRUCache(long maxSize)
    {
        this.maxSize = maxSize;
        ReadMap();
    }

    /// <summary>The stored map's settings key: the writable folder, "/" and "lru_disk_map.z".</summary>
    public string FILE_NAME => Bridge.GetWritableFolderPath("") + MapFileName;

    public int EvictionCount { get; set; }

    public long MaxSize => maxSize;
    public long CurrentSize => currentSize;
    public int Count => _map.Count;

    /// <summary>The recorded names from least to most recently used.</summary>
    public IEnumerable<string> Names => _map.Select(kv => kv.Key);

    private static ZVNative Bridge => ZVNative.Instance;

    private static string CurrentVersion => SettingReader.ScriptableObject?.BuildTime ?? "";

    private static string Now() => DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Backslashes become "/", then every "//" becomes "/" (one pass).</summary>
    public static string GetFilePath(string path) => path.Replace('\\', '/').Replace("//", "/");

    public void ReadMap()
    {
        _map = new OrderedDictionary<string, FileInfo>(accessOrder: true);
        var key = FILE_NAME;
        if (!StoredSettings.HasKey(key)) return;
        var entries = StoredMapFormat.Read(StoredSettings.GetString(key), out var total);
        foreach (var info in entries) _map.Add(info.fileName, info);
        currentSize = StoredMapFormat.SaturatingAdd(currentSize, total);
    }

    public void SaveMap()
    {
        var text = StoredMapFormat.Write(_map.Select(kv => kv.Value));
        lastSaveTime = DateTime.Now;
        StoredSettings.SetString(FILE_NAME, text);
    }

    /// <summary>The file's bytes, or null when it is gone or (unless <paramref name="ignoreVersion"/>) another build wrote it.</summary>
    public byte[]? ReadFile(string path, bool ignoreVersion)
    {
        path = GetFilePath(path);
        if (!Bridge.IsPathExist(path))
        {
            if (_map.Remove(path)) SaveMap();
            return null;
        }
        if (!Touch(path, ignoreVersion)) return null;
        return Bridge.ReadFile(path);
    }

    /// <summary>The file as text, with the same rules; the map's own key reads the stored map.</summary>
    public string? ReadFileString(string path, bool ignoreVersion)
    {
        path = GetFilePath(path);
        if (path == FILE_NAME) return StoredSettings.HasKey(path) ? StoredSettings.GetString(path) : null;
        if (!Bridge.IsPathExist(path)) return null;
        if (!Touch(path, ignoreVersion)) return null;
        return Bridge.ReadFileString(path);
    }

    // A recorded file counts as used now; another build's file is deleted instead (false).
    private bool Touch(string path, bool ignoreVersion)
    {
        if (!_map.TryGetValue(path, out var info)) return true;
        if (!ignoreVersion && info.fileVersion != CurrentVersion)
        {
            DeleteFile(path);
            return false;
        }
        info.accessTime = Now();
        _map[path] = info;
        SaveMap();
        return true;
    }

    /// <summary>Writes the file, evicting least recently used files first when the limit would be passed.</summary>
    public void WriteFile(string path, byte[]? content)
    {
        path = GetFilePath(path);
        content ??= Array.Empty<byte>();
        var info = GetOrCreateFileInfo(path);
        info.accessTime = Now();
        TrimToSize(content.Length);
        if (!Bridge.WriteFile(path, content))
        {
            Log.Error("LRU: the file was not written and is not recorded: " + path);
            return;
        }
        // The file now holds this build's bytes, so it carries this build's version (a kept old version
        // would get the fresh file deleted on its next read).
        CommitChanges(new FileInfo
        {
            fileName = path,
            accessTime = info.accessTime,
            createTime = info.createTime,
            fileSize = content.Length,
            fileVersion = CurrentVersion,
        });
    }

    public FileInfo GetOrCreateFileInfo(string path)
    {
        path = GetFilePath(path);
        if (_map.TryGetValue(path, out var info)) return info;
        return new FileInfo { fileName = path, accessTime = "", createTime = Now(), fileSize = 0, fileVersion = CurrentVersion };
    }

    public void CommitChanges(FileInfo info)
    {
        _map[info.fileName] = info;
        currentSize = RecordedSize();
        SaveMap();
    }

    private long RecordedSize() => _map.Aggregate(0L, (sum, kv) => StoredMapFormat.SaturatingAdd(sum, kv.Value.fileSize));

    /// <summary>Evicts least recently used entries until the incoming bytes fit under the limit.</summary>
    public void TrimToSize(long incoming)
    {
        var mapKey = FILE_NAME;
        using var walk = _map.GetEnumerator();
        while (StoredMapFormat.SaturatingAdd(currentSize, incoming) > maxSize && _map.Count > 0)
        {
            if (!walk.MoveNext()) break;
            var (name, info) = walk.Current;
            if (name.Contains(mapKey, StringComparison.Ordinal)) continue;
            var size = SafeSizeOf(name, info);
            _map.Remove(name);
            // A sum held at the largest value has lost track of its parts: count again.
            currentSize = currentSize == long.MaxValue ? RecordedSize() : currentSize - size;
            EvictionCount++;
            EntryEvicted(name, info);
        }
    }

    public long SafeSizeOf(string key, FileInfo info)
    {
        if (info.fileSize < 0) throw new InvalidOperationException($"Negative size recorded for '{key}': {info.fileSize}.");
        return info.fileSize;
    }

    public void EntryEvicted(string key, FileInfo info)
    {
        if (!DeleteThroughBridge(key)) return;
        OnFileDeleted?.Invoke(key);
    }

    /// <summary>Deletes the file and forgets it; a path where nothing exists is left alone.</summary>
    public void DeleteFile(string path)
    {
        path = GetFilePath(path);
        if (!Bridge.IsPathExist(path)) return;
        if (_map.Remove(path)) SaveMap();
        DeleteThroughBridge(path);
    }

    /// <summary>The map records the path (not counted as a use).</summary>
    public bool HasKey(string path) => _map.ContainsKey(GetFilePath(path));

    // The recorded names come from stored text: a damaged or edited map must never reach a file
    // outside the writable folder, nor one of the game's own stores inside it.
    private static bool DeleteThroughBridge(string path)
    {
        var full = ResolveInWritableFolder(path);
        if (full == null)
        {
            Log.Error("LRU: refused to delete a file outside the writable folder: " + path);
            return false;
        }
        if (IsOwnStore(full))
        {
            Log.Error("LRU: refused to delete one of the game's own stores: " + path);
            return false;
        }
        Bridge.DeleteFile(path);
        return true;
    }

    /// <summary>The full path the name stands for when it lies inside the writable folder; null otherwise.</summary>
    private static string? ResolveInWritableFolder(string path)
    {
        var folder = Application.WritableFolder.Replace('\\', '/').TrimEnd('/');
        var resolved = path.Contains(folder, StringComparison.Ordinal) ? path : folder + "/" + path;
        try
        {
            var full = Path.GetFullPath(resolved);
            return full.StartsWith(WritableRoot(), StringComparison.Ordinal) ? full : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    private static string WritableRoot() => Path.GetFullPath(Application.WritableFolder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;

    /// <summary>
    /// The stored settings database and the files SQLite keeps beside it, the platform settings and the local
    /// bundle tree: the cache never wrote them, whatever its map says.
    /// </summary>
    internal static bool IsOwnStore(string fullPath)
    {
        var root = WritableRoot();
        var store = root + SqliteKeyValueStore.FileName;
        if (fullPath == store) return true;
        foreach (var suffix in SqliteKeyValueStore.CompanionSuffixes)
            if (fullPath == store + suffix) return true;
        if (fullPath == root + Tintaloo.Platform.PlatformSettings.FileName) return true;
        var bundles = Path.GetFullPath(AssetBundles.Utils.LOCAL_RES_PATH).TrimEnd(Path.DirectorySeparatorChar);
        return fullPath == bundles || fullPath.StartsWith(bundles + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
