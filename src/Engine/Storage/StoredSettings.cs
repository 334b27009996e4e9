using System.Globalization;

namespace Tintaloo.Engine;

/// <summary>Where stored settings live. The host picks one; every change must be durable by the end of its frame.</summary>
public interface IKeyValueStore : IDisposable
{
    bool TryGet(string key, out StoredValue value);
    void Set(string key, StoredValue value);
    bool Has(string key);
    void Delete(string key);
    void DeleteAll();
    /// <summary>Makes every change so far durable now.</summary>
    void Commit();

    /// <summary>Changes (or an open) still wait to reach the durable store after a failed try.</summary>
    bool NeedsCommit => false;

    /// <summary>The end-of-frame commit: a store that failed lately may wait out its pause first.</summary>
    void CommitWhenDue() => Commit();
}

public enum StoredKind { Int, Float, String }

public readonly record struct StoredValue(StoredKind Kind, long Int, float Float, string? Text)
{
    public static StoredValue Of(int v) => new(StoredKind.Int, v, 0, null);
    public static StoredValue Of(float v) => new(StoredKind.Float, 0, v, null);
    public static StoredValue Of(string v) => new(StoredKind.String, 0, 0, v);
}

/// <summary>A store that keeps values in memory only (used when no durable store is installed).</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    public bool TryGet(string key, out StoredValue value) => _values.TryGetValue(key, out value);
    public void Set(string key, StoredValue value) => _values[key] = value;
    public bool Has(string key) => _values.ContainsKey(key);
    public void Delete(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Commit() { }
    public void Dispose() { }
}

/// <summary>The host's stored key-value settings; commits pending changes at the end of every frame.</summary>
public sealed class StoredSettingsService : IHostService
{
    /// <summary>Makes the durable store for a host: by default the SQLite file in the host's writable folder.</summary>
    public static Func<GameHost, IKeyValueStore> StoreFactory { get; set; } = DefaultFactory;

    public static IKeyValueStore DefaultFactory(GameHost host) => SqliteKeyValueStore.OpenInFolder(host.WritableFolder);

    private IDisposable? _hook;
    private bool _dirty;
    private readonly HashSet<string> _kindWarned = new(StringComparer.Ordinal);

    public IKeyValueStore Store { get; private set; } = null!;

    public void Attach(GameHost host)
    {
        Store = host.Devices.Find<IKeyValueStore>() ?? StoreFactory(host);
        _hook = host.AddFrameHook(FrameStage.EndOfFrame, CommitIfDirty, order: 1000);
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>Commits this frame's changes; changes a failed commit kept are tried again on later frames.</summary>
    public void CommitIfDirty()
    {
        if (!_dirty && !Store.NeedsCommit) return;
        _dirty = false;
        Store.CommitWhenDue();
    }

    /// <summary>Reads a key as one kind; a key holding another kind gives the default, with a warning once per key.</summary>
    internal bool TryGetKind(string key, StoredKind kind, out StoredValue value)
    {
        if (!Store.TryGet(key, out value)) return false;
        if (value.Kind == kind) return true;
        if (_kindWarned.Add(key))
            Log.Warning($"Stored setting '{key}' holds a {value.Kind.ToString().ToLowerInvariant()}, read as a {kind.ToString().ToLowerInvariant()}: the default is used.");
        return false;
    }

    public void Dispose()
    {
        _hook?.Dispose();
        CommitIfDirty();
        Store.Dispose();
    }
}

/// <summary>
/// Static access to stored settings: int, float and string values by key.
/// A get of a missing key, or of a key holding another kind, returns the default.
/// </summary>
public static class StoredSettings
{
    private static StoredSettingsService Service => (GameHost.Current ?? throw new InvalidOperationException("No running host.")).Service<StoredSettingsService>();

    public static int GetInt(string key, int defaultValue = 0) =>
        Service.TryGetKind(key, StoredKind.Int, out var v) ? (int)v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Service.TryGetKind(key, StoredKind.Float, out var v) ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Service.TryGetKind(key, StoredKind.String, out var v) ? v.Text ?? defaultValue : defaultValue;

    public static void SetInt(string key, int value) => Set(key, StoredValue.Of(value));
    public static void SetFloat(string key, float value) => Set(key, StoredValue.Of(value));
    public static void SetString(string key, string value) => Set(key, StoredValue.Of(value ?? ""));

    public static bool HasKey(string key) => Service.Store.Has(key);

    public static void DeleteKey(string key)
    {
        Service.Store.Delete(key);
        Service.MarkDirty();
    }

    public static void DeleteAll()
    {
        Service.Store.DeleteAll();
        Service.MarkDirty();
    }

    /// <summary>Commits at once.</summary>
    public static void Save() => Service.Store.Commit();

    private static void Set(string key, StoredValue value)
    {
        Service.Store.Set(key, value);
        Service.MarkDirty();
    }

    public static string FormatFloat(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
