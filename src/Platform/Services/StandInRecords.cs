/*
 * Keeps a log of received requests in four SQLite tables and answers whether a redeem code was
 * already accepted. The constructor opens the file and creates missing tables. The Add methods go
 * through Insert and the list methods through Query, while WasRedeemed runs its own count. They
 * share one connection under one lock, and Dispose sets it to null, after which writes are dropped
 * and reads find nothing.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tintaloo.Engine;

namespace Tintaloo.Platform.Services;

public sealed record RecordedBatch(long Id, DateTime ReceivedUtc, string AppId, bool SignValid, string ContentType, string Body);

public sealed record RecordedInstall(long Id, DateTime ReceivedUtc, string AppId, string Query, bool SignValid);

public sealed record RecordedReport(long Id, DateTime ReceivedUtc, string AppId, bool SignValid, string Body);

/// <summary>
/// Refused tries are rows too, so a row alone does not mean the code was accepted: Outcome holds
/// the "data" value that was answered, which may also be a forced one.
/// </summary>
public sealed record RecordedRedemption(long Id, DateTime ReceivedUtc, string Code, string DeviceId, string BundleId, string Channel, int Outcome);

/// <summary>
/// What the stand-in services received, in their own SQLite file in the writable folder (apart from the game's
/// stored settings): analytics batches and installs, promotion reports and redeemed codes. Safe from any thread.
/// </summary>
public sealed class StandInRecords : IDisposable
{
    public const string FileName = "RemoteServicesStandIn.sqlite";

    /// <summary>
    /// Runs at every open, so it has to leave existing tables alone. For the same reason, a column
    /// added here does not reach a file that already has the table. Inserts leave out id, and
    /// SQLite assigns it.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS batches (id INTEGER PRIMARY KEY, received TEXT NOT NULL, app_id TEXT NOT NULL,
            sign_valid INTEGER NOT NULL, content_type TEXT NOT NULL, body TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS installs (id INTEGER PRIMARY KEY, received TEXT NOT NULL, app_id TEXT NOT NULL,
            query TEXT NOT NULL, sign_valid INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS reports (id INTEGER PRIMARY KEY, received TEXT NOT NULL, app_id TEXT NOT NULL,
            sign_valid INTEGER NOT NULL, body TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS redemptions (id INTEGER PRIMARY KEY, received TEXT NOT NULL, code TEXT NOT NULL,
            device_id TEXT NOT NULL, bundle_id TEXT NOT NULL, channel TEXT NOT NULL, outcome INTEGER NOT NULL);
        """;

    /// <summary>
    /// Guards the connection, which request handlers and readers on different threads share; hold
    /// it for the whole life of a command or reader.
    /// </summary>
    private readonly object _gate = new();
    private SqliteConnection? _connection;

    public StandInRecords(string folder)
    {
        FilePath = Path.Combine(folder, FileName);
        try
        {
            // SQLite creates a missing file but not a missing folder.
            Directory.CreateDirectory(folder);
            _connection = Open(FilePath);
        }
        catch (SqliteException e)
        {
            // A damaged file is moved aside so the stand-in keeps working; the records are its own, never the game's.
            var aside = FilePath + ".damaged";
            Log.Error($"Stand-in records '{FilePath}' cannot be opened ({e.Message}); moved to '{aside}'.");
            SqliteConnection.ClearAllPools();
            // Replaces an earlier damaged copy, so just the latest one is kept.
            File.Move(FilePath, aside, overwrite: true);
            // A second failure is not caught here and leaves the constructor.
            _connection = Open(FilePath);
        }
    }

    public string FilePath { get; }

    private static SqliteConnection Open(string path)
    {
        // Without pooling, disposing the connection closes the file itself, which lets the
        // constructor move it.
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        var connection = new SqliteConnection(cs);
        connection.Open();
        try
        {
            // Opening alone may not read the file's content, so a file that is no database can
            // first fail at this command.
            using var command = connection.CreateCommand();
            command.CommandText = Schema;
            command.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            // The caller never receives this connection, and an open handle could block moving the
            // file aside.
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The flag is stored as 1 or 0 and read back in Batches as "not 0".
    /// </summary>
    internal void AddBatch(DateTime received, string appId, bool signValid, string contentType, string body) =>
        Insert("INSERT INTO batches (received, app_id, sign_valid, content_type, body) VALUES ($r, $a, $s, $c, $b)",
            ("$r", Stamp(received)), ("$a", appId), ("$s", signValid ? 1 : 0), ("$c", contentType), ("$b", body));

    internal void AddInstall(DateTime received, string appId, string query, bool signValid) =>
        Insert("INSERT INTO installs (received, app_id, query, sign_valid) VALUES ($r, $a, $q, $s)",
            ("$r", Stamp(received)), ("$a", appId), ("$q", query), ("$s", signValid ? 1 : 0));

    internal void AddReport(DateTime received, string appId, bool signValid, string body) =>
        Insert("INSERT INTO reports (received, app_id, sign_valid, body) VALUES ($r, $a, $s, $b)",
            ("$r", Stamp(received)), ("$a", appId), ("$s", signValid ? 1 : 0), ("$b", body));

    /// <summary>
    /// RedeemStandIn calls WasRedeemed and then this under its own lock. The lock in this class
    /// covers one call at a time, so without the outer one two requests could both see a once-only
    /// code as unused.
    /// </summary>
    internal void AddRedemption(DateTime received, string code, string deviceId, string bundleId, string channel, int outcome) =>
        Insert("INSERT INTO redemptions (received, code, device_id, bundle_id, channel, outcome) VALUES ($r, $c, $d, $b, $ch, $o)",
            ("$r", Stamp(received)), ("$c", code), ("$d", deviceId), ("$b", bundleId), ("$ch", channel), ("$o", outcome));

    /// <summary>
    /// Ordering by id gives the order of insertion, which can differ from the order of the received
    /// times when requests overlap.
    /// </summary>
    public IReadOnlyList<RecordedBatch> Batches() =>
        Query("SELECT id, received, app_id, sign_valid, content_type, body FROM batches ORDER BY id",
            r => new RecordedBatch(r.GetInt64(0), Parse(r.GetString(1)), r.GetString(2), r.GetInt64(3) != 0, r.GetString(4), r.GetString(5)));

    public IReadOnlyList<RecordedInstall> Installs() =>
        Query("SELECT id, received, app_id, query, sign_valid FROM installs ORDER BY id",
            r => new RecordedInstall(r.GetInt64(0), Parse(r.GetString(1)), r.GetString(2), r.GetString(3), r.GetInt64(4) != 0));

    public IReadOnlyList<RecordedReport> Reports() =>
        Query("SELECT id, received, app_id, sign_valid, body FROM reports ORDER BY id",
            r => new RecordedReport(r.GetInt64(0), Parse(r.GetString(1)), r.GetString(2), r.GetInt64(3) != 0, r.GetString(4)));

    public IReadOnlyList<RecordedRedemption> Redemptions() =>
        Query("SELECT id, received, code, device_id, bundle_id, channel, outcome FROM redemptions ORDER BY id",
            r => new RecordedRedemption(r.GetInt64(0), Parse(r.GetString(1)), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), (int)r.GetInt64(6)));

    /// <summary>Whether a code was accepted before (by anyone, or by this device when one is given).</summary>
    internal bool WasRedeemed(string code, string? deviceId)
    {
        // The 0 is RedeemStandIn.Accepted and must stay equal to it. Example: device A has code
        // 123456 accepted. With a null deviceId the count is then 1, so the code is used for
        // everyone; asked for device B it is 0, so B may still redeem it.
        var sql = deviceId == null
            ? "SELECT COUNT(*) FROM redemptions WHERE code = $c AND outcome = 0"
            : "SELECT COUNT(*) FROM redemptions WHERE code = $c AND outcome = 0 AND device_id = $d";
        lock (_gate)
        {
            if (_connection == null) return false;
            using var command = _connection.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$c", code);
            if (deviceId != null) command.Parameters.AddWithValue("$d", deviceId);
            return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
        }
    }

    /// <summary>
    /// Values are bound by name, so each name in the list must match a $ placeholder in the SQL.
    /// </summary>
    private void Insert(string sql, params (string Name, object Value)[] values)
    {
        lock (_gate)
        {
            if (_connection == null) return;
            using var command = _connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, value) in values) command.Parameters.AddWithValue(name, value);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The rows are copied into a list before the lock is released, so callers hold no open reader.
    /// The read callback picks columns by position, so its indexes must follow the order in the
    /// SELECT.
    /// </summary>
    private List<T> Query<T>(string sql, Func<SqliteDataReader, T> read)
    {
        var list = new List<T>();
        lock (_gate)
        {
            if (_connection == null) return list;
            using var command = _connection.CreateCommand();
            command.CommandText = sql;
            using var reader = command.ExecuteReader();
            while (reader.Read()) list.Add(read(reader));
        }
        return list;
    }

    /// <summary>
    /// The round-trip format keeps all seven fraction digits, and a trailing Z for a UTC time.
    /// </summary>
    private static string Stamp(DateTime utc) => utc.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// RoundtripKind honours that Z and returns a UTC time; by default, parsing would convert it to
    /// local time.
    /// </summary>
    private static DateTime Parse(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    public void Dispose()
    {
        // Waits for a running command to finish before closing; a second call finds null and does
        // nothing.
        lock (_gate)
        {
            _connection?.Dispose();
            _connection = null;
        }
    }
}
