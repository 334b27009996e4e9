/*
 * Puts the SQLite settings store through faults and checks that values survive. A test usually
 * saves progress with one host, causes the fault through a second raw connection, then opens
 * another host on the same folder to see what was really stored. StepUntil drives frames until the
 * store has recovered. The retry delay is static, so the constructor shortens it and Dispose
 * restores it. A file named .damaged-* would mean the store had replaced the settings file, which
 * these faults must not cause.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Tintaloo.Engine.Tests.Storage;

/// <summary>
/// The stored settings file under faults: rows another program wrote against the table's rules, a file locked by
/// another program, a folder that cannot hold it. The game goes on, nothing is replaced, earlier progress survives.
/// </summary>
public class StoredSettingsFaultTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tintaloo-settings-faults-").FullName;
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body overwrites the static
    /// value.
    /// </summary>
    private readonly TimeSpan _firstRetry = SqliteKeyValueStore.FirstRetryDelay;

    public StoredSettingsFaultTests() => SqliteKeyValueStore.FirstRetryDelay = TimeSpan.FromMilliseconds(20);

    public void Dispose()
    {
        SqliteKeyValueStore.FirstRetryDelay = _firstRetry;
        // Pooled connections keep the file open after they are closed, which can block deleting
        // the folder.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string StoreFile => Path.Combine(_folder, SqliteKeyValueStore.FileName);

    private HeadlessHost OpenHost() => new(new HostOptions { WritableFolder = _folder });

    private SqliteConnection Connect()
    {
        // Without pooling, closing this connection really closes the file and gives up its locks,
        // which the locking tests depend on.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StoreFile, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static void Run(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void SaveProgress(int level)
    {
        using var host = OpenHost();
        StoredSettings.SetInt("progress/level", level);
        host.Step();
    }

    /// <summary>
    /// Opens a fresh host, so the value comes from the file. -1 stands for progress that is missing
    /// or unreadable.
    /// </summary>
    private int ProgressAfterRestart()
    {
        using var host = OpenHost();
        return StoredSettings.GetInt("progress/level", -1);
    }

    private string[] MovedAside() => Directory.GetFiles(_folder, SqliteKeyValueStore.FileName + ".damaged-*");

    /// <summary>
    /// Each entry is a VALUES tuple of key, kind, num and text, with a piece of the error it must
    /// log. The last one holds three bytes, an odd count that cannot be whole UTF-16 units.
    /// </summary>
    public static TheoryData<string, string> BrokenRows => new()
    {
        { "(NULL, 0, 5, NULL)", "without a text key" },
        { "(7, 0, 5, NULL)", "without a text key" },
        { "('k', NULL, 5, NULL)", "'k' has no kind" },
        { "('k', 'int', 5, NULL)", "'k' has no kind" },
        { "('k', 9, 5, NULL)", "'k' has an unknown kind 9" },
        { "('k', 2, NULL, 'text not stored as UTF-16 bytes')", "'k' holds unreadable text" },
        { "('k', 2, NULL, x'414243')", "'k' holds unreadable text" },
    };

    [Theory]
    [MemberData(nameof(BrokenRows))]
    public void A_row_against_the_tables_rules_is_skipped_with_an_error_and_the_rest_is_read(string row, string logged)
    {
        // Another program made the table without its rules and wrote a bad row beside a good one.
        using (var c = Connect())
        {
            // Columns without types or constraints let SQLite take the NULLs and mismatched values
            // below as they are.
            Run(c, "CREATE TABLE settings (key, kind, num, text)");
            Run(c, "INSERT INTO settings VALUES ('progress/level', 0, 12, NULL)");
            Run(c, "INSERT INTO settings VALUES " + row);
        }
        using (var log = new LogCapture())
        {
            using var host = OpenHost();
            Assert.Equal(12, StoredSettings.GetInt("progress/level"));
            Assert.Contains(log.Errors, e => e.Contains(logged));
            // Saves once more after the bad row was skipped, so the restart below also shows that
            // this write did not lose the good row.
            StoredSettings.SetInt("later", 1);
            host.Step();
        }
        Assert.Empty(MovedAside());
        Assert.Equal(12, ProgressAfterRestart());
    }

    [Fact]
    public void A_key_read_as_another_kind_gives_the_default_with_one_warning()
    {
        using var host = OpenHost();
        using var log = new LogCapture();
        StoredSettings.SetString("name", "Mia");
        Assert.Equal(4, StoredSettings.GetInt("name", 4));
        // The second read gives the default again but must not add a second warning. The stored
        // string stays as it was.
        Assert.Equal(4, StoredSettings.GetInt("name", 4));
        Assert.Equal("Mia", StoredSettings.GetString("name"));
        Assert.Single(log.Warnings, w => w.Contains("'name' holds a string, read as a int"));
    }

    /// <summary>
    /// SQLite primary result codes. Only 11 and 26 say that the content itself is bad; the others
    /// can pass, so treating them as damage would set a good file aside.
    /// </summary>
    public static TheoryData<int, bool> Answers => new()
    {
        { 5, false },   // busy
        { 6, false },   // locked
        { 8, false },   // read-only
        { 10, false },  // I/O error
        { 13, false },  // full
        { 14, false },  // cannot open
        { 11, true },   // corrupt
        { 26, true },   // not a database
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_a_corrupt_answer_counts_as_damage(int code, bool damage) =>
        Assert.Equal(damage, SqliteKeyValueStore.IsDamage(new SqliteException("answer", code)));

    [Fact]
    public void A_file_locked_by_another_program_at_start_is_never_replaced_and_changes_land_once_it_is_free()
    {
        SaveProgress(7);
        using var other = Connect();
        // Leaves WAL mode first: there, readers carry on beside a writer, so an exclusive
        // transaction would not keep the host from reading.
        Run(other, "PRAGMA journal_mode=DELETE");
        Run(other, "BEGIN EXCLUSIVE");
        using (var log = new LogCapture())
        {
            using var host = OpenHost();
            Assert.Equal(-1, StoredSettings.GetInt("progress/level", -1));   // not readable yet
            Assert.Contains(log.Errors, e => e.Contains("cannot be opened") && e.Contains("tried again"));
            // Set while the file is unreadable, so it must wait in memory and later be merged with
            // the stored level.
            StoredSettings.SetInt("progress/stars", 3);
            host.Step();
            Assert.Empty(MovedAside());

            Run(other, "COMMIT");
            other.Close();
            Assert.True(StepUntil(host, () => StoredSettings.GetInt("progress/level", -1) == 7), "the file was never read once it was free");
            Assert.Equal(3, StoredSettings.GetInt("progress/stars"));   // the change made meanwhile wins
            host.Step();
        }
        Assert.Empty(MovedAside());
        using var again = OpenHost();
        Assert.Equal(7, StoredSettings.GetInt("progress/level"));
        Assert.Equal(3, StoredSettings.GetInt("progress/stars"));
    }

    [Fact]
    public void A_write_locked_file_holds_the_frame_loop_only_now_and_then_and_keeps_the_changes()
    {
        // Overrides the constructor's 20 ms, so that the pause after a failed write spans many
        // frames and a single error is logged.
        SqliteKeyValueStore.FirstRetryDelay = TimeSpan.FromSeconds(2);
        SaveProgress(7);
        using var host = OpenHost();
        using var other = Connect();
        Run(other, "BEGIN IMMEDIATE");   // another program holds the write lock (the file is in WAL mode)
        using (var log = new LogCapture())
        {
            StoredSettings.SetInt("progress/level", 8);
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < 10; i++) host.Step();
            // One try waits out the short lock timeout; the other frames wait out the pause instead of the lock.
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(6), $"ten frames took {sw.Elapsed}");
            Assert.Single(log.Errors, e => e.Contains("could not be written") && e.Contains("kept"));
            Assert.Equal(8, StoredSettings.GetInt("progress/level"));
        }
        Run(other, "COMMIT");
        other.Close();
        // Later pauses are short again. The ten seconds allowed below also cover a two-second
        // pause that is already running.
        SqliteKeyValueStore.FirstRetryDelay = TimeSpan.FromMilliseconds(20);
        Assert.True(StepUntil(host, () => !((SqliteKeyValueStore)host.Service<StoredSettingsService>().Store).HasPendingChanges, 10), "the change never landed");
        // Closed before the restart so that the next host reads from disk. The using declaration
        // disposes it a second time at the end.
        host.Dispose();
        Assert.Equal(8, ProgressAfterRestart());
    }

    [Fact]
    public void A_store_whose_folder_is_a_file_keeps_values_in_memory_and_touches_nothing()
    {
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        using var log = new LogCapture();
        // Opened directly, without a host. Set, Commit and TryGet must still work when nothing can
        // reach the disk.
        using var store = SqliteKeyValueStore.OpenInFolder(blocker);
        Assert.True(store.IsMemoryOnly);
        store.Set("k", StoredValue.Of(1));
        store.Commit();
        Assert.True(store.TryGet("k", out var v) && v.Int == 1);
        Assert.Equal("a file where the folder should be", File.ReadAllText(blocker));
        Assert.Single(log.Errors, e => e.Contains("cannot be opened"));
    }

    [Fact]
    public void A_full_disk_at_start_never_replaces_the_file_and_progress_is_back_once_there_is_room()
    {
        using var disk = new SmallDisk();
        // Ends early where no small disk can be set up.
        if (!disk.Available) return;
        var options = new HostOptions { WritableFolder = disk.Folder };
        using (var host = new HeadlessHost(options))
        {
            StoredSettings.SetInt("progress/level", 7);
            host.Step();
        }
        var stored = File.ReadAllBytes(Path.Combine(disk.Folder, SqliteKeyValueStore.FileName));
        disk.Fill();
        using (var host = new HeadlessHost(options))
        {
            var level = StoredSettings.GetInt("progress/level", -1);
            StoredSettings.SetInt("progress/stars", 2);
            for (var i = 0; i < 5; i++) host.Step();
            Assert.Empty(Directory.GetFiles(disk.Folder, SqliteKeyValueStore.FileName + ".damaged-*"));
            // Either the file could be read on the full disk (7) or it could not yet (-1). Any
            // other value would mean the progress was changed.
            Assert.True(level is 7 or -1, $"read {level}");

            disk.Free();
            // Waits for both: the old level read back and nothing left to commit. Otherwise the
            // host could close before the stars were written.
            Assert.True(StepUntil(host, () => StoredSettings.GetInt("progress/level", -1) == 7
                && !((SqliteKeyValueStore)host.Service<StoredSettingsService>().Store).NeedsCommit), "the store never recovered");
        }
        using (new HeadlessHost(options))
        {
            Assert.Equal(7, StoredSettings.GetInt("progress/level"));
            Assert.Equal(2, StoredSettings.GetInt("progress/stars"));
        }
        Assert.NotEmpty(stored);
    }

    /// <summary>
    /// Steps before each check, since the store does its retries as frames run, and sleeps so real
    /// time passes between them. The condition is checked once more after the deadline.
    /// </summary>
    private static bool StepUntil(HeadlessHost host, Func<bool> done, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            if (done()) return true;
            Thread.Sleep(10);
        }
        return done();
    }
}
