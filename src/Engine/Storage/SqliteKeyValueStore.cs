using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Tintaloo.Engine;

/// <summary>
/// Stored settings in one SQLite file. Reads come from a copy in memory; changes are queued and written
/// in one transaction by <see cref="Commit"/>, which the host calls at the end of every frame that changed something.
/// Values are kept exactly: floats by their bit pattern, strings by their UTF-16 code units.
/// Only a file SQLite reports as corrupt (or that fails its integrity check) is moved aside (logged) for a fresh
/// store. A file that is locked by another program, or cannot be written (a full disk, no rights), is never
/// replaced: changes stay in memory and are written when the file lets them, trying again with a growing pause so
/// a locked file never holds the frame loop for long.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    public const string FileName = "StoredSettings.sqlite";

    /// <summary>The files SQLite keeps beside the store.</summary>
    public static readonly string[] CompanionSuffixes = { "-wal", "-shm", "-journal" };

    /// <summary>The first pause after a failed write or open; each further failure doubles it, up to <see cref="MaxRetryDelay"/>.</summary>
    public static TimeSpan FirstRetryDelay { get; set; } = TimeSpan.FromMilliseconds(250);
    public static TimeSpan MaxRetryDelay { get; set; } = TimeSpan.FromSeconds(15);

    // The shortest wait the SQLite driver allows on a lock (whole seconds; zero would wait for ever).
    private const int BusyTimeoutSeconds = 1;

    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, num INTEGER, text BLOB) WITHOUT ROWID";

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StoredValue?> _pending = new(StringComparer.Ordinal); // null: delete
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private bool _clearPending;
    private bool _commitFailing;
    private bool _waitingToOpen;
    private TimeSpan _retryDelay;
    private TimeSpan _nextAttempt;
    private SqliteConnection? _connection;

    private SqliteKeyValueStore(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>True while the file is not open and values live in memory only.</summary>
    public bool IsMemoryOnly => _connection == null;

    /// <summary>True while the file could not be opened (locked, unwritable) and is tried again later.</summary>
    public bool IsWaitingToOpen => _waitingToOpen;

    /// <summary>The store in <see cref="FileName"/> inside a folder.</summary>
    public static SqliteKeyValueStore OpenInFolder(string folder) => Open(Path.Combine(folder, FileName));

    public static SqliteKeyValueStore Open(string path)
    {
        var store = new SqliteKeyValueStore(path);
        store.OpenOrRecover();
        return store;
    }

    /// <summary>
    /// True for the answers that mean the file's contents are broken. Everything else (busy, locked, full,
    /// read-only, cannot open, I/O) is about the file's circumstances and never a reason to replace it.
    /// </summary>
    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private void OpenOrRecover()
    {
        try
        {
            TryOpen();
            return;
        }
        catch (Exception e) when (e is InvalidDataException || e is SqliteException s && IsDamage(s))
        {
            CloseConnection();
            var aside = MoveAside();
            Log.Error($"Stored settings file '{FilePath}' is damaged ({e.Message}); moved it to '{aside}' and started a fresh store.");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            WaitToOpen(e);
            return;
        }
        try
        {
            TryOpen();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            WaitToOpen(e);
        }
    }

    private void WaitToOpen(Exception e)
    {
        if (!_waitingToOpen)
            Log.Error($"Stored settings file '{FilePath}' cannot be opened ({e.Message}); it is left as it is, settings are kept in memory and the file is tried again.");
        _waitingToOpen = true;
        ScheduleRetry();
    }

    private void ScheduleRetry()
    {
        _retryDelay = _retryDelay == TimeSpan.Zero ? FirstRetryDelay : TimeSpan.FromTicks(Math.Min(_retryDelay.Ticks * 2, MaxRetryDelay.Ticks));
        _nextAttempt = _clock.Elapsed + _retryDelay;
    }

    private void ClearRetry()
    {
        _retryDelay = TimeSpan.Zero;
        _nextAttempt = TimeSpan.Zero;
    }

    /// <summary>Opens the file and reads it; values changed in memory meanwhile win over what the file holds.</summary>
    private void TryOpen()
    {
        var read = OpenAndRead();
        if (!_clearPending)
            foreach (var (key, value) in read)
                if (!_pending.ContainsKey(key)) _values[key] = value;
        if (_waitingToOpen) Log.Info($"Stored settings file '{FilePath}' is open again.");
        _waitingToOpen = false;
        ClearRetry();
    }

    private Dictionary<string, StoredValue> OpenAndRead()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString();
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
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        using var read = _connection.CreateCommand();
        read.CommandText = "SELECT key, kind, num, text FROM settings";
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            // A file written by another program may break the table's rules: such rows are skipped, never thrown.
            if (r.GetValue(0) is not string key)
            {
                Log.Error($"Stored settings file '{FilePath}' has a row without a text key; it is ignored.");
                continue;
            }
            if (r.GetValue(1) is not long kind)
            {
                Log.Error($"Stored setting '{key}' has no kind; it is ignored.");
                continue;
            }
            switch (kind)
            {
                case (long)StoredKind.Int:
                    values[key] = new StoredValue(StoredKind.Int, Number(r), 0, null);
                    break;
                case (long)StoredKind.Float:
                    values[key] = StoredValue.Of(BitConverter.Int32BitsToSingle(unchecked((int)Number(r))));
                    break;
                case (long)StoredKind.String:
                    var text = r.IsDBNull(3) ? "" : DecodeText(r.GetValue(3));
                    if (text != null) values[key] = StoredValue.Of(text);
                    else Log.Error($"Stored setting '{key}' holds unreadable text; it is ignored.");
                    break;
                default:
                    Log.Error($"Stored setting '{key}' has an unknown kind {kind.ToString(CultureInfo.InvariantCulture)}; it is ignored.");
                    break;
            }
        }
        return values;
    }

    private static long Number(SqliteDataReader r) => r.GetValue(2) switch { long n => n, double d => (long)d, _ => 0 };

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
        foreach (var suffix in CompanionSuffixes.Prepend(""))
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

    /// <summary>Changes wait in memory, or the file is still to be opened.</summary>
    public bool NeedsCommit => HasPendingChanges || _waitingToOpen;

    /// <summary>Commits unless a recent failure asked for a pause first (the frame loop calls this).</summary>
    public void CommitWhenDue()
    {
        if (_nextAttempt > TimeSpan.Zero && _clock.Elapsed < _nextAttempt) return;
        Commit();
    }

    /// <summary>
    /// Writes every queued change in one transaction, now. A failure is logged (once per run of failures), the
    /// changes stay queued and the next try waits a little longer.
    /// </summary>
    public void Commit()
    {
        if (_connection == null && _waitingToOpen)
        {
            try { TryOpen(); }
            catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                // A file found damaged now is still left alone: it may only look so while another program writes it.
                CloseConnection();
                WaitToOpen(e);
                return;
            }
        }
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
            if (_commitFailing) Log.Info($"Stored settings are written to '{FilePath}' again.");
            _commitFailing = false;
            ClearRetry();
        }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            // Keep the queue and try again after a pause. Log once per run of failures, not every frame.
            if (!_commitFailing) Log.Error($"Stored settings could not be written to '{FilePath}' ({e.Message}); the changes are kept and written later.");
            _commitFailing = true;
            ScheduleRetry();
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
        if (HasPendingChanges)
            Log.Error($"Stored settings: {_pending.Count.ToString(CultureInfo.InvariantCulture)} changes could not be written to '{FilePath}' before the game ended; the file keeps what it held.");
        CloseConnection();
    }
}
