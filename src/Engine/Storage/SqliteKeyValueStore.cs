using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Tintaloo.Engine;

/// <summary>
/// Stored settings in one SQLite file. Reads come from a copy in memory; changes are queued and written
/// in one transaction by <see cref="Commit"/>, which the host calls at the end of every frame that changed something.
/// Values are kept exactly: floats by their bit pattern, strings by their UTF-16 code units.
/// A damaged file is moved aside (logged) and a fresh store starts, so a bad file never stops the game.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    public const string FileName = "StoredSettings.sqlite";

    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, num INTEGER, text BLOB) WITHOUT ROWID";

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StoredValue?> _pending = new(StringComparer.Ordinal); // null: delete
    private bool _clearPending;
    private bool _commitFailing;
    private SqliteConnection? _connection;

    private SqliteKeyValueStore(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>True when the file could not be opened at all and values live in memory only.</summary>
    public bool IsMemoryOnly => _connection == null;

    /// <summary>The store in <see cref="FileName"/> inside a folder.</summary>
    public static SqliteKeyValueStore OpenInFolder(string folder) => Open(Path.Combine(folder, FileName));

    public static SqliteKeyValueStore Open(string path)
    {
        var store = new SqliteKeyValueStore(path);
        store.OpenOrRecover();
        return store;
    }

    private void OpenOrRecover()
    {
        try
        {
            OpenAndRead();
            return;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            CloseConnection();
            _values.Clear();
            var aside = MoveAside();
            Log.Error($"Stored settings file '{FilePath}' is damaged ({e.Message}); moved it to '{aside}' and started a fresh store.");
        }
        try
        {
            OpenAndRead();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            _values.Clear();
            Log.Error($"Stored settings file '{FilePath}' cannot be created ({e.Message}); settings are kept in memory for this run.");
        }
    }

    private void OpenAndRead()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        var cs = new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        _connection = new SqliteConnection(cs);
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL");
        // A committed transaction survives the process being killed; NORMAL skips the fsync per frame.
        Execute("PRAGMA synchronous=NORMAL");
        using (var check = _connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var result = check.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"integrity check says: {result}");
        }
        Execute(CreateTable);
        using var read = _connection.CreateCommand();
        read.CommandText = "SELECT key, kind, num, text FROM settings";
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            var kind = r.GetInt64(1);
            switch (kind)
            {
                case (long)StoredKind.Int:
                    _values[key] = new StoredValue(StoredKind.Int, r.IsDBNull(2) ? 0 : r.GetInt64(2), 0, null);
                    break;
                case (long)StoredKind.Float:
                    _values[key] = StoredValue.Of(BitConverter.Int32BitsToSingle(r.IsDBNull(2) ? 0 : (int)r.GetInt64(2)));
                    break;
                case (long)StoredKind.String:
                    var text = r.IsDBNull(3) ? "" : DecodeText(r.GetValue(3));
                    if (text != null) _values[key] = StoredValue.Of(text);
                    else Log.Error($"Stored setting '{key}' holds unreadable text; it is ignored.");
                    break;
                default:
                    Log.Error($"Stored setting '{key}' has an unknown kind {kind.ToString(CultureInfo.InvariantCulture)}; it is ignored.");
                    break;
            }
        }
    }

    private void Execute(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Renames the damaged file (and its journal files) to "...damaged-TIMESTAMP"; returns the new name.</summary>
    private string MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
        {
            var from = FilePath + suffix;
            if (!File.Exists(from)) continue;
            try { File.Move(from, aside + suffix, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(from); } catch (Exception) { Log.Error($"Could not move or delete '{from}': {e.Message}"); }
            }
        }
        return aside;
    }

    public bool TryGet(string key, out StoredValue value) => _values.TryGetValue(key, out value);

    public bool Has(string key) => _values.ContainsKey(key);

    public void Set(string key, StoredValue value)
    {
        _values[key] = value;
        _pending[key] = value;
    }

    public void Delete(string key)
    {
        if (!_values.Remove(key) && !_clearPending && !_pending.ContainsKey(key)) return;
        _pending[key] = null;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _pending.Clear();
        _clearPending = true;
    }

    public bool HasPendingChanges => _clearPending || _pending.Count > 0;

    /// <summary>Writes every queued change in one transaction. A failure is logged and the changes stay queued.</summary>
    public void Commit()
    {
        if (!HasPendingChanges || _connection == null) return;
        try
        {
            using var tx = _connection.BeginTransaction();
            if (_clearPending)
            {
                using var clear = _connection.CreateCommand();
                clear.Transaction = tx;
                clear.CommandText = "DELETE FROM settings";
                clear.ExecuteNonQuery();
            }
            using var upsert = _connection.CreateCommand();
            upsert.Transaction = tx;
            upsert.CommandText = "INSERT OR REPLACE INTO settings (key, kind, num, text) VALUES ($key, $kind, $num, $text)";
            var pKey = upsert.Parameters.Add("$key", SqliteType.Text);
            var pKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            var pNum = upsert.Parameters.Add("$num", SqliteType.Integer);
            var pText = upsert.Parameters.Add("$text", SqliteType.Blob);
            using var delete = _connection.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM settings WHERE key = $key";
            var pDelKey = delete.Parameters.Add("$key", SqliteType.Text);
            foreach (var (key, value) in _pending)
            {
                if (value is not { } v)
                {
                    pDelKey.Value = key;
                    delete.ExecuteNonQuery();
                    continue;
                }
                pKey.Value = key;
                pKind.Value = (long)v.Kind;
                pNum.Value = v.Kind switch
                {
                    StoredKind.Int => v.Int,
                    StoredKind.Float => (long)BitConverter.SingleToInt32Bits(v.Float),
                    _ => DBNull.Value,
                };
                pText.Value = v.Kind == StoredKind.String ? EncodeText(v.Text ?? "") : DBNull.Value;
                upsert.ExecuteNonQuery();
            }
            tx.Commit();
            _pending.Clear();
            _clearPending = false;
            _commitFailing = false;
        }
        catch (SqliteException e)
        {
            // Keep the queue: the next frame tries again. Log once per run of failures, not every frame.
            if (!_commitFailing) Log.Error($"Stored settings could not be written to '{FilePath}': {e.Message}");
            _commitFailing = true;
        }
    }

    private static byte[] EncodeText(string s) => MemoryMarshal.AsBytes(s.AsSpan()).ToArray();

    private static string? DecodeText(object stored)
    {
        if (stored is not byte[] bytes || bytes.Length % 2 != 0) return null;
        return new string(MemoryMarshal.Cast<byte, char>(bytes));
    }

    private void CloseConnection()
    {
        _connection?.Dispose();
        _connection = null;
    }

    public void Dispose()
    {
        Commit();
        CloseConnection();
    }
}
