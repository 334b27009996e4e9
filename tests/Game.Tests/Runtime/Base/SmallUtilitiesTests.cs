/*
 * Checks the random pick from a collection, the byte-file writer, the platform folder paths and
 * the shared wait objects. The file tests work in a temporary folder with a unique name, which
 * Dispose removes if a test made it. The folder and wait tests create a headless host in their own
 * bodies, because the paths and the task runner belong to the running host.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Runtime.Base;

using Platform = Tintaloo.Runtime.Base.Folders.Platform;

public class MyCollectionsTests
{
    [Fact]
    public void GetRandom_reaches_every_element_of_lists_and_arrays()
    {
        // Four elements keep a false failure out of reach: with even picks, the chance of missing
        // one in 2000 draws is about 4 × 0.75^2000. The loop ends as soon as all four have been
        // seen.
        var list = new List<string> { "a", "b", "c", "d" };
        var seen = new HashSet<string>();
        for (var i = 0; i < 2000 && seen.Count < list.Count; i++) seen.Add(MyCollections.GetRandom(list));
        Assert.Equal(list.Count, seen.Count);

        int[] array = { 42 };
        Assert.Equal(42, MyCollections.GetRandom(array));
    }

    [Fact]
    public void GetRandom_of_an_empty_collection_is_refused()
    {
        Assert.Throws<ArgumentException>(() => MyCollections.GetRandom(new List<int>()));
    }
}

public class FileHelperWriteTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object for each test, so each gets a name of its own. Nothing creates the
    /// folder here, so the missing-folder test really starts without it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tintaloo-filehelper-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void Writing_into_a_missing_folder_creates_it()
    {
        var path = Path.Combine(_folder, "a", "b", "file.bin");
        FileHelper.WriteBytesToFile(path, new byte[] { 1, 2, 3 }, 3);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        // Listing the folder also shows that the write left no temporary file beside the target.
        Assert.Equal(new[] { "file.bin" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// The length is held between zero and the array's size: 2 of 4 bytes gives two, -5 gives an
    /// empty file, and 10 of 2 bytes gives two. A null array counts as empty.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 }, 2, new byte[] { 1, 2 })]
    [InlineData(new byte[] { 1, 2, 3, 4 }, 0, new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4 }, -5, new byte[0])]
    [InlineData(null, 10, new byte[0])]
    [InlineData(new byte[] { 1, 2 }, 10, new byte[] { 1, 2 })]
    public void An_existing_file_is_replaced_by_the_first_length_bytes(byte[]? bytes, int length, byte[] expected)
    {
        var path = Path.Combine(_folder, "file.bin");
        // Eight bytes are more than any expected result, so a write that failed to shorten the old
        // file would leave 9s at the end.
        FileHelper.WriteBytesToFile(path, new byte[] { 9, 9, 9, 9, 9, 9, 9, 9 }, 8);
        FileHelper.WriteBytesToFile(path, bytes, length);
        Assert.Equal(expected, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_write_that_cannot_happen_is_logged_and_reported_and_the_old_file_stays()
    {
        using var log = new LogCapture();
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "blocker"), "a file where a folder should go");
        var underFile = Path.Combine(_folder, "blocker", "file.bin");
        Assert.False(FileHelper.WriteBytesToFile(underFile, [1, 2, 3], 3));
        Assert.Contains(log.Errors, e => e.StartsWith("Cannot write " + underFile, StringComparison.Ordinal));

        var kept = Path.Combine(_folder, "kept.bin");
        Assert.True(FileHelper.WriteBytesToFile(kept, [7, 7], 2));
        Directory.CreateDirectory(kept + ".tmp");   // the temporary file cannot be made
        Assert.False(FileHelper.WriteBytesToFile(kept, [1, 2, 3], 3));
        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(kept));
    }
}

public class PlatformAndWaitsTests
{
    [Fact]
    public void The_folders_are_the_hosts_and_follow_a_new_run()
    {
        // Declared outside the first host's block so that the second run can be compared with it.
        // Paths cached from the first run would fail there.
        string firstWritable;
        using (var host = new HeadlessHost(HeadlessHost.TempOptions("/opt/first")))
        {
            firstWritable = host.WritableFolder;
            Assert.Equal("/opt/first", Platform.STREAMING_ASSETS_PATH);
            Assert.Equal(firstWritable, Platform.PERSISTENT_DATA_PATH);
        }
        using (var host = new HeadlessHost(HeadlessHost.TempOptions("/opt/second")))
        {
            Assert.Equal("/opt/second", Platform.STREAMING_ASSETS_PATH);
            Assert.Equal(host.WritableFolder, Platform.PERSISTENT_DATA_PATH);
            Assert.NotEqual(firstWritable, Platform.PERSISTENT_DATA_PATH);
        }
    }

    [Fact]
    public void The_shared_waits_have_their_lengths()
    {
        Assert.Equal(new[] { 0.25f, 0.5f, 1f, 2f, 3f, 5f, 10f },
            new[] { G.QuarterSeconds, G.HalfSeconds, G.OneSecond, G.TwoSeconds, G.ThreeSeconds, G.FiveSeconds, G.TenSeconds }.Select(w => w.Seconds));
    }

    /// <summary>
    /// The first wait starts at 0 s and the second at 0.1 s. At 0.3 s only the first has passed its
    /// 0.25 s, as the second has waited 0.2 s; one more frame ends it. A countdown kept inside the
    /// shared object would mix the two up.
    /// </summary>
    [Fact]
    public void A_shared_wait_serves_two_tasks_at_once()
    {
        using var host = new HeadlessHost();
        var done = 0;
        System.Collections.IEnumerator Wait() { yield return G.QuarterSeconds; done++; }
        host.Tasks.StartUnhosted(Wait());
        host.Step(0.1f);
        host.Tasks.StartUnhosted(Wait());
        host.RunFrames(2, 0.1f);
        Assert.Equal(1, done);
        host.Step(0.1f);
        Assert.Equal(2, done);
    }
}
