/*
 * Exercises DiskLRUCache with real files in the writable Cache folder and a limit of 1000 bytes.
 * The cache keeps its entries as lines of text in StoredSettings, from least to most recently
 * used, and reads them when it is constructed, so tests of odd maps store the text first and build
 * the cache afterwards. Entries also carry the build they were written under, which UseBuild sets.
 * Most checks compare the order of the names, the summed size and what is left on disk.
 */
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Runtime.Base;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.LruCache;

namespace Tintaloo.Game.Tests.Runtime.LruCache;

public class DiskLRUCacheTests : IDisposable
{
    private const long Limit = 1000;
    private readonly HeadlessHost _host;
    private readonly LogCapture _log = new();

    /// <summary>
    /// xUnit accepts a single public constructor, so the one that takes options is private and is
    /// reached from here.
    /// </summary>
    public DiskLRUCacheTests() : this(HeadlessHost.TempOptions()) { }

    private DiskLRUCacheTests(HostOptions options)
    {
        _host = new HeadlessHost(options);
        UseBuild("v1");
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// An asset that is already loaded is changed in place, so a cache made earlier sees the new
    /// build at its next read or write. With none loaded, the JSON is stored for the asset to be
    /// read from.
    /// </summary>
    private static void UseBuild(string buildTime)
    {
        if (Tintaloo.Runtime.Base.Settings.SettingReader.ScriptableObject is { } asset) asset.BuildTime = buildTime;
        else Resources.Store.AddMemory("SettingAsset.json", "{ \"BuildTime\": \"" + buildTime + "\" }");
    }

    /// <summary>
    /// The name is appended as it is, so the folder path has to end with a slash.
    /// </summary>
    private static string PathOf(string name) => ZVNative.Instance.GetWritableFolderPath("Cache") + name;

    private static void Write(DiskLRUCache cache, string name, int size) => cache.WriteFile(PathOf(name), new byte[size]);

    /// <summary>
    /// Least recently used first, so the leftmost name is the next to be evicted.
    /// </summary>
    private static string Order(DiskLRUCache cache) =>
        string.Join(",", cache.Names.Select(n => Path.GetFileName(n)));

    private static bool OnDisk(string name) => File.Exists(PathOf(name));

    public static TheoryData<int[], int, string, long> Evictions => new()
    {
        // sizes already written (a, b, c, ...), incoming size of "new", the order left, the total after
        { new[] { 300, 300, 300 }, 300, "b,c,new", 900 },    // 100 below the limit: the oldest goes
        { new[] { 300, 300, 300 }, 100, "a,b,c,new", 1000 }, // an exact fit evicts nothing
        { new[] { 100, 100, 700 }, 300, "c,new", 1000 },     // evicts until it fits, oldest first
        { new[] { 400, 400 }, 1200, "new", 1200 },           // larger than the limit: everything goes, it is still written
    };

    /// <summary>
    /// Third row traced: 900 bytes are held and 300 come in, making 1200. Dropping "a" gives 1100,
    /// dropping "b" gives 1000, and that fits, so "c" stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(Evictions))]
    public void A_write_evicts_the_least_recently_used_files_until_it_fits(int[] sizes, int incoming, string left, long total)
    {
        var cache = new DiskLRUCache(Limit);
        for (var i = 0; i < sizes.Length; i++) Write(cache, ((char)('a' + i)).ToString(), sizes[i]);
        var deleted = new List<string>();
        // Set after the first files are written, so it hears only the evictions made for "new".
        // The sizes written before add up to 900 at most, so they evict nothing and EvictionCount
        // can be compared with the same list.
        cache.OnFileDeleted = n => deleted.Add(Path.GetFileName(n));

        Write(cache, "new", incoming);

        Assert.Equal(left, Order(cache));
        Assert.Equal(total, cache.CurrentSize);
        var gone = Enumerable.Range(0, sizes.Length).Select(i => ((char)('a' + i)).ToString()).Where(n => !left.Split(',').Contains(n)).ToList();
        // Compares the order too: files must be reported oldest first.
        Assert.Equal(gone, deleted);
        Assert.Equal(gone.Count, cache.EvictionCount);
        Assert.All(gone, n => Assert.False(OnDisk(n)));
        Assert.True(OnDisk("new"));
    }

    [Fact]
    public void Reading_makes_a_file_the_most_recent_and_HasKey_does_not()
    {
        var cache = new DiskLRUCache(Limit);
        Write(cache, "a", 300);
        Write(cache, "b", 300);
        Write(cache, "c", 300);
        Assert.NotNull(cache.ReadFile(PathOf("a"), false));
        // Asking for "b" must leave it the oldest. The next write brings 900 to 1200, so one file
        // of 300 has to go, and that it is "b" proves the point.
        Assert.True(cache.HasKey(PathOf("b")));
        Assert.Equal("b,c,a", Order(cache));

        Write(cache, "d", 300);
        Assert.Equal("c,a,d", Order(cache));
        Assert.False(OnDisk("b"));
    }

    [Fact]
    public void A_restart_keeps_the_order_of_the_stored_lines()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tintaloo-lru-restart-" + Guid.NewGuid().ToString("N"));
        // The test needs one folder that outlives a run, so the host from the constructor is
        // closed before the two hosts below open in turn. Dispose closes it again at the end of
        // the test.
        _host.Dispose();
        try
        {
            using (new HeadlessHost(new HostOptions { WritableFolder = folder, PackagedFolder = folder + "-none" }))
            {
                UseBuild("v1");
                var cache = LRUManager.Instance.mDiskLRU;
                Write(cache, "a", 300);
                Write(cache, "b", 300);
                Write(cache, "c", 300);
                // Nothing is saved explicitly after this read, so the move of "a" to the end has
                // to reach the stored map by the time the host closes.
                cache.ReadFile(PathOf("a"), false);
            }
            using (new HeadlessHost(new HostOptions { WritableFolder = folder, PackagedFolder = folder + "-none" }))
            {
                UseBuild("v1");
                var cache = new DiskLRUCache(Limit);
                Assert.Equal("b,c,a", Order(cache));
                Assert.Equal(900, cache.CurrentSize);
                Write(cache, "d", 300);
                Assert.Equal("c,a,d", Order(cache));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The second argument of ReadFile decides about files of another build: false deletes the file
    /// with its entry and returns null, true returns the bytes and keeps both. Writing a file again
    /// stamps it with the current build, so "rewritten" survives a read with false.
    /// </summary>
    [Fact]
    public void Files_of_another_build_are_dropped_but_a_file_rewritten_under_this_build_is_kept()
    {
        var cache = new DiskLRUCache(Limit);
        Write(cache, "old", 10);
        Write(cache, "rewritten", 10);
        Write(cache, "kept-by-choice", 10);

        UseBuild("v2");
        cache.WriteFile(PathOf("rewritten"), new byte[] { 7 });

        Assert.Null(cache.ReadFile(PathOf("old"), false));
        Assert.False(OnDisk("old"));
        Assert.False(cache.HasKey(PathOf("old")));
        Assert.Equal(new byte[] { 7 }, cache.ReadFile(PathOf("rewritten"), false));
        Assert.Equal(new byte[10], cache.ReadFile(PathOf("kept-by-choice"), true));
        Assert.True(OnDisk("kept-by-choice"));
    }

    [Fact]
    public void A_rewrite_keeps_its_creation_time()
    {
        var cache = new DiskLRUCache(Limit);
        Write(cache, "a", 10);
        var created = cache.GetOrCreateFileInfo(PathOf("a")).createTime;
        // Lets the clock move on, so a creation time taken afresh by the second write would differ
        // from the first.
        Thread.Sleep(5);
        Write(cache, "a", 20);
        var info = cache.GetOrCreateFileInfo(PathOf("a"));
        Assert.Equal(created, info.createTime);
        Assert.Equal(20, info.fileSize);
        Assert.Equal(18, info.accessTime.Length);
        // The new size replaces the old one in the sum; adding it would give 30.
        Assert.Equal(20, cache.CurrentSize);
    }

    /// <summary>
    /// Paths are normalised before they are used as keys, so the three spellings meet in one entry
    /// and the count stays 1.
    /// </summary>
    [Fact]
    public void Backslashes_and_doubled_slashes_name_the_same_entry()
    {
        var cache = new DiskLRUCache(Limit);
        var clean = PathOf("x.png");
        cache.WriteFile(clean.Replace("/Cache/", "\\Cache\\"), new byte[5]);
        Assert.True(cache.HasKey(clean));
        Assert.True(cache.HasKey(clean.Replace("/Cache/", "//Cache//")));
        Assert.Equal(1, cache.Count);
    }

    /// <summary>
    /// ReadFile does not need an entry to return a file's bytes, and it adds none. When the entry
    /// exists but the file is gone, it returns null and drops the entry.
    /// </summary>
    [Fact]
    public void An_unrecorded_file_is_read_but_not_recorded_and_a_vanished_one_is_forgotten()
    {
        var cache = new DiskLRUCache(Limit);
        File.WriteAllBytes(PathOf("stray"), new byte[] { 1, 2 });
        Assert.Equal(new byte[] { 1, 2 }, cache.ReadFile(PathOf("stray"), false));
        Assert.Equal(0, cache.Count);

        Write(cache, "gone", 10);
        File.Delete(PathOf("gone"));
        Assert.Null(cache.ReadFile(PathOf("gone"), false));
        Assert.False(cache.HasKey(PathOf("gone")));
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void DeleteFile_removes_file_and_entry_and_ignores_a_missing_path()
    {
        var cache = new DiskLRUCache(Limit);
        Write(cache, "a", 10);
        cache.DeleteFile(PathOf("a"));
        Assert.False(OnDisk("a"));
        Assert.False(cache.HasKey(PathOf("a")));

        // With the file already gone, DeleteFile does nothing at all and the entry remains, unlike
        // ReadFile, which forgets it.
        Write(cache, "b", 10);
        File.Delete(PathOf("b"));
        cache.DeleteFile(PathOf("b"));
        Assert.True(cache.HasKey(PathOf("b")));
    }

    /// <summary>
    /// The key looks like a file path but names a value in StoredSettings, so no such file may
    /// appear. A line holds the path, two times, the size and the build, separated by bars, and
    /// ends with a line feed.
    /// </summary>
    [Fact]
    public void The_map_is_kept_under_the_writable_folder_key()
    {
        var cache = new DiskLRUCache(Limit);
        Write(cache, "a", 12);
        var key = _host.WritableFolder + "/lru_disk_map.z";
        Assert.Equal(key, cache.FILE_NAME);
        var line = Assert.Single(StoredSettings.GetString(key).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var fields = line.Split('|');
        Assert.Equal(PathOf("a"), fields[0]);
        Assert.Equal("12", fields[3]);
        Assert.Equal("v1", fields[4]);
        Assert.EndsWith("\n", StoredSettings.GetString(key));
        Assert.False(File.Exists(key));
    }

    private string MapKey => _host.WritableFolder + "/lru_disk_map.z";

    [Fact]
    public void Stored_lines_of_three_fields_are_skipped_a_duplicate_keeps_the_first_and_four_fields_mean_no_version()
    {
        // No cache has written anything yet, so the Cache folder is created here before the file
        // is put in it.
        File.WriteAllBytes(Directory.CreateDirectory(Path.GetDirectoryName(PathOf("x"))!).FullName + "/four", new byte[3]);
        StoredSettings.SetString(MapKey,
            PathOf("three") + "|t|t\n" +
            PathOf("dup") + "|t1|t1|10|v1\n" +
            PathOf("dup") + "|t2|t2|99|v1\n" +
            PathOf("four") + "|t|t|3\n");
        var cache = new DiskLRUCache(Limit);
        Assert.Equal("dup,four", Order(cache));
        // 10 from the first "dup" line and 3 from "four"; the second "dup" line with its 99 is
        // ignored.
        Assert.Equal(13, cache.CurrentSize);
        Assert.Equal(10, cache.GetOrCreateFileInfo(PathOf("dup")).fileSize);
        Assert.Equal("", cache.GetOrCreateFileInfo(PathOf("four")).fileVersion);

        // A missing build is kept as an empty string, which differs from "v1", so a read with
        // false treats the file as one of another build and deletes it.
        Assert.Null(cache.ReadFile(PathOf("four"), false));
        Assert.False(OnDisk("four"));
    }

    /// <summary>
    /// These maps may load in part or not at all; what must hold is a size that is not negative and
    /// a cache that still writes and reads. Two sizes of 9223372036854775807 would wrap to -2 if
    /// simply added.
    /// </summary>
    [Theory]
    [InlineData("garbage without any fields\n\u0000\u0001|||\n")]
    [InlineData("a|b|c|not-a-number|v1\n")]
    [InlineData("a|b|c|99999999999999999999|v1\n")]
    [InlineData("a|b|c|-5|v1\n")]
    [InlineData("a|b|c|9223372036854775807|v1\nb|b|c|9223372036854775807|v1\n")]
    [InlineData("a|b|c|12")]
    public void A_corrupt_stored_map_never_fails_the_cache(string stored)
    {
        StoredSettings.SetString(MapKey, stored);
        var cache = new DiskLRUCache(Limit);
        Assert.True(cache.CurrentSize >= 0);
        Write(cache, "fresh", 10);
        Assert.True(cache.HasKey(PathOf("fresh")));
        Assert.NotNull(cache.ReadFile(PathOf("fresh"), false));
    }

    /// <summary>
    /// The sum is capped at long.MaxValue. Taking the size of "a" off that capped total would give
    /// 0 and leave "b" recorded, so the total has to follow from the entries that remain: after "a"
    /// and "b" go, it is 100, and the new file makes it 110.
    /// </summary>
    [Fact]
    public void Huge_recorded_sizes_are_evicted_and_the_sum_recovers()
    {
        StoredSettings.SetString(MapKey, "a|t|t|9223372036854775807|v1\nb|t|t|9223372036854775807|v1\nc|t|t|100|v1\n");
        var cache = new DiskLRUCache(Limit);
        Assert.Equal(long.MaxValue, cache.CurrentSize);
        Write(cache, "fresh", 10);
        Assert.Equal("c,fresh", Order(cache));
        Assert.Equal(110, cache.CurrentSize);
    }

    /// <summary>
    /// The sizes are no number, one beyond the range of a long, and a negative one. Each costs its
    /// own line only, with an error in the log.
    /// </summary>
    [Theory]
    [InlineData("a|b|c|not-a-number|v1\n")]
    [InlineData("a|b|c|99999999999999999999|v1\n")]
    [InlineData("a|b|c|-5|v1\n")]
    public void A_stored_line_with_a_bad_size_is_logged_and_skipped(string stored)
    {
        StoredSettings.SetString(MapKey, stored);
        var cache = new DiskLRUCache(Limit);
        Assert.Equal(0, cache.Count);
        Assert.Contains(_log.Of(LogType.Error), m => m.StartsWith("LRU map: skipped an entry"));
    }

    [Fact]
    public void An_edited_map_never_deletes_a_file_outside_the_writable_folder()
    {
        var outsideFolder = Path.Combine(Path.GetTempPath(), "tintaloo-lru-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outsideFolder);
        var outside = Path.Combine(outsideFolder, "precious.txt");
        File.WriteAllText(outside, "keep me");
        try
        {
            // One line climbs out of the folder with a relative path, the other hides the climb
            // inside an absolute one.
            var relative = Path.GetRelativePath(_host.WritableFolder, outside).Replace('\\', '/');
            StoredSettings.SetString(MapKey,
                relative + "|t|t|400|v1\n" +
                _host.WritableFolder + "/../" + Path.GetFileName(outsideFolder) + "/precious.txt|t|t|400|v1\n");
            var cache = new DiskLRUCache(Limit);
            // Both lines are accepted on loading; the refusal comes only when an eviction tries to
            // delete the file.
            Assert.Equal(2, cache.Count);

            // 800 recorded bytes and 900 new ones exceed the limit until both entries are gone. A
            // refused delete still removes the entry, otherwise eviction could not make room.
            Write(cache, "big", 900);

            Assert.True(File.Exists(outside));
            Assert.Equal("big", Order(cache));
            Assert.Equal(2, _log.Of(LogType.Error).Count(m => m.StartsWith("LRU: refused to delete")));
        }
        finally
        {
            Directory.Delete(outsideFolder, true);
        }
    }

    /// <summary>
    /// Covers the settings database with its side files, a path that starts in Cache but resolves
    /// to the database, a file inside the bundle folder, and that folder itself.
    /// </summary>
    public static TheoryData<string> OwnStores => new()
    {
        "StoredSettings.sqlite",
        "StoredSettings.sqlite-wal",
        "StoredSettings.sqlite-journal",
        "PlatformSettings.json",
        "Cache/../StoredSettings.sqlite",
        "AssetBundle/testgame/ui.ab",
        "AssetBundle",
    };

    [Theory]
    [MemberData(nameof(OwnStores))]
    public void An_edited_map_never_deletes_the_games_own_stores(string name)
    {
        StoredSettings.SetInt("progress/level", 7);
        StoredSettings.Save();
        // Resolves the ".." in a name, so the checks below look at the real target.
        var file = Path.GetFullPath(Path.Combine(_host.WritableFolder, name));
        // Stores that the run has not created itself get a placeholder, so that there is something
        // an eviction could delete.
        if (!File.Exists(file) && !Directory.Exists(file))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "the game's own");
        }
        // Both the relative and the absolute spelling of the name are recorded.
        StoredSettings.SetString(MapKey, name + "|t|t|400|v1\n" + _host.WritableFolder + "/" + name + "|t|t|400|v1\n");
        var cache = new DiskLRUCache(Limit);

        Write(cache, "big", 900);

        Assert.True(File.Exists(file) || Directory.Exists(file));
        Assert.Equal("big", Order(cache));
        Assert.Equal(2, _log.Of(LogType.Error).Count(m => m.StartsWith("LRU: refused to delete one of the game's own stores")));
        // The progress must still be readable through the settings, beyond the file merely
        // existing.
        Assert.Equal(7, StoredSettings.GetInt("progress/level"));
    }

    [Fact]
    public void The_manager_is_one_cache_of_250_MiB_per_run()
    {
        var manager = LRUManager.Instance;
        Assert.Same(manager, LRUManager.Instance);
        // 250 × 1024 × 1024 bytes.
        Assert.Equal(262144000, manager.mDiskLRU.MaxSize);
        manager.WriteFile(PathOf("m"), new byte[] { 4 });
        Assert.True(manager.HasKey(PathOf("m")));
        Assert.Equal(new byte[] { 4 }, manager.ReadFile(PathOf("m"), false));
    }
}
