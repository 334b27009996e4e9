/*
 * Checks that stored settings survive restarts, a killed process and a damaged file. Each test
 * works in its own temporary folder and simulates a restart by opening a second host over that
 * folder, while the static StoredSettings class serves whichever host is open. Changes reach the
 * SQLite file at the end of a frame, on Save or when the host is disposed, and the tests cover all
 * three.
 */
using Microsoft.Data.Sqlite;

namespace Tintaloo.Engine.Tests.Content;

public class StoredSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tintaloo-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // IOException also covers a folder that was not created, and failing to clean up should
        // not fail the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private HeadlessHost OpenHost() => new(new HostOptions { WritableFolder = _folder });

    private string StoreFile => Path.Combine(_folder, SqliteKeyValueStore.FileName);

    /// <summary>
    /// These values are easily lost by text or double conversions or by plain comparison. 16777217f
    /// is 2^24 + 1, which a float cannot hold, so the literal is already 16777216.
    /// </summary>
    public static TheoryData<float> Floats => new() { 0.1f, 1f / 3f, float.Epsilon, float.MaxValue, -0f, float.NaN, float.NegativeInfinity, 16777217f };

    [Theory]
    [MemberData(nameof(Floats))]
    public void A_float_reads_back_bit_for_bit_after_a_restart(float value)
    {
        // No frame is stepped here, so it is disposing the host that must write the value.
        using (OpenHost()) StoredSettings.SetFloat("f", value);
        using var host = OpenHost();
        // Comparing bits matters for -0f, which equals 0f by value.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(StoredSettings.GetFloat("f")));
    }

    [Fact]
    public void Get_set_has_delete_and_defaults()
    {
        using var host = OpenHost();
        Assert.Equal(5, StoredSettings.GetInt("missing", 5));
        Assert.Equal("dflt", StoredSettings.GetString("missing", "dflt"));
        StoredSettings.SetInt("a/b:c", 3);
        StoredSettings.SetString("s", "text");
        Assert.True(StoredSettings.HasKey("a/b:c"));
        Assert.Equal(3, StoredSettings.GetInt("a/b:c"));
        Assert.Equal(7f, StoredSettings.GetFloat("a/b:c", 7f));   // another kind reads as the default
        StoredSettings.DeleteKey("a/b:c");
        Assert.False(StoredSettings.HasKey("a/b:c"));
        // This frame puts "s" into the file, so DeleteAll has to clear committed rows and not just
        // pending changes.
        host.Step();
        StoredSettings.DeleteAll();
        // Set after DeleteAll in the same frame, this value must outlive the clearing, so the
        // order of the changes has to be kept.
        StoredSettings.SetInt("after-clear", 1);
        host.Step();
        // The file must be released before the next host opens it. The using declaration disposes
        // this host again at the end, so a second Dispose has to be harmless.
        host.Dispose();

        using var again = OpenHost();
        Assert.False(StoredSettings.HasKey("s"));
        Assert.False(StoredSettings.HasKey("a/b:c"));
        Assert.Equal(1, StoredSettings.GetInt("after-clear"));
    }

    [Fact]
    public void A_change_is_in_the_file_by_the_end_of_its_frame()
    {
        using var host = OpenHost();
        StoredSettings.SetInt("coins", 42);
        host.Step();
        // The host is still open and the read uses its own connection, so it sees only what has
        // been committed.
        Assert.Equal(42L, ReadRaw("coins"));
        StoredSettings.SetInt("coins", 43);
        StoredSettings.Save();
        Assert.Equal(43L, ReadRaw("coins"));
    }

    private long? ReadRaw(string key)
    {
        // Read-only mode cannot create or alter the file, and without pooling the handle closes
        // with the connection, so the folder can be deleted afterwards.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StoreFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT num FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        // SQLite returns integers as long; a missing row or any other type becomes null and fails
        // the comparison.
        return cmd.ExecuteScalar() as long?;
    }

    [Fact]
    public async Task Values_survive_the_writer_process_being_killed()
    {
        Directory.CreateDirectory(_folder);
        using (var child = ChildProcessEntry.Start(StoredSettingsChild.Mode, _folder))
        {
            try
            {
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                // Standard error is read only once the child has exited, because reading to the
                // end of a live child's stream would block.
                Assert.True(line == "ready", $"child did not get ready: '{line}' {(child.HasExited ? await child.StandardError.ReadToEndAsync() : "")}");
            }
            finally
            {
                // The child sleeps forever after "ready", so it is killed even when the check
                // above fails. Waiting for its exit makes sure it no longer holds the file when
                // the host opens it.
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync();
            }
        }

        using var host = OpenHost();
        foreach (var (key, value) in StoredSettingsChild.Values)
        {
            // The defaults differ from the stored values, so a lost key cannot pass as a match.
            object read = value switch
            {
                int => StoredSettings.GetInt(key, -1),
                float => StoredSettings.GetFloat(key, -1f),
                _ => StoredSettings.GetString(key, "<missing>"),
            };
            if (value is float f) Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)read));
            else Assert.Equal(value, read);
        }
        Assert.Equal("by Save", StoredSettings.GetString("saved"));
    }

    /// <summary>
    /// The second row begins with the genuine SQLite header text, so checking the first bytes alone
    /// would not reveal the damage.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "not a database at all, just text",
        "SQLite format 3\0 followed by garbage",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_an_error_and_a_fresh_store_starts(string content)
    {
        Directory.CreateDirectory(_folder);
        var bytes = System.Text.Encoding.UTF8.GetBytes(content);
        Array.Resize(ref bytes, 8192);
        // The fixed seed makes the garbage the same on each run. Both texts are plain ASCII, so
        // the character count is also the byte offset where the filler begins.
        new Random(3).NextBytes(bytes.AsSpan(content.Length));
        File.WriteAllBytes(StoreFile, bytes);
        var errors = new List<string>();
        void OnLog(string m, string s, LogType t) { if (t == LogType.Error) errors.Add(m); }
        Log.MessageReceived += OnLog;
        try
        {
            using (var host = OpenHost())
            {
                Assert.Equal(0, StoredSettings.GetInt("anything"));
                StoredSettings.SetInt("fresh", 1);
                host.Step();
            }
            // Reopening proves that the replacement store is sound: the value persisted, and the
            // single aside file below shows that it was not set aside in turn.
            using var again = OpenHost();
            Assert.Equal(1, StoredSettings.GetInt("fresh"));
        }
        finally { Log.MessageReceived -= OnLog; }
        Assert.Contains(errors, e => e.Contains("is damaged") && e.Contains(SqliteKeyValueStore.FileName));
        var aside = Assert.Single(Directory.GetFiles(_folder, SqliteKeyValueStore.FileName + ".damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }
}
