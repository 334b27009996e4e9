/*
 * Covers the general helpers: numbers taken from keys, random picks, the asset list drawn from the
 * resources manifest, and loading by a run-time type. Several of them lean on static state, namely
 * the random source, the manifest instance and the resource store, so each test sets what it needs
 * first. The HeadlessHost supplies the engine around them.
 */
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Framework.Utilities;

using Utilities = Tintaloo.Framework.Utilities;

public class UtilitiesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Digits are collected from the whole key, not just from its end: a-1b2 gives 1 and 2, read as
    /// 12. A decimal point, no digits, null or a value too large for an int all give 0.
    /// </summary>
    [Theory]
    [InlineData("letters:012", 12)]
    [InlineData("Level012", 12)]
    [InlineData("Princess:001", 1)]
    [InlineData("letters", 0)]
    [InlineData("1.5", 0)]
    [InlineData("Level1.5", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("Big:99999999999", 0)]   // more than an int holds
    [InlineData("a-1b2", 12)]            // a sign is not a digit: dropped
    public void The_number_of_a_key_is_its_digits_when_they_are_a_whole_number(string? key, int expected) =>
        Assert.Equal(expected, Utilities.GetNumberIntFromString(key));

    [Fact]
    public void Random_picks_draw_distinct_positions_and_leave_the_list_alone()
    {
        Utilities.random = new Random(5);
        // The value a appears twice. Drawing all four must return both, which shows that picks are
        // distinct by position and not by value.
        var list = new List<string> { "a", "b", "a", "c" };
        var all = Utilities.GetRandomListFromList(list, 4);
        // Sorted before comparing, since the order of the picks is random.
        Assert.Equal(["a", "a", "b", "c"], all.Order());
        Assert.Equal(["a", "b", "a", "c"], list);

        Assert.Equal(["x"], Utilities.GetRandomListFromList(["x"], 1));
        Assert.Empty(Utilities.GetRandomListFromList(list, 0));
        Assert.Empty(Utilities.GetRandomListFromList(list, -1));
        // more than the list holds: what there is, in random order
        Assert.Equal(["a", "a", "b", "c"], Utilities.GetRandomListFromList(list, 9).Order());
        Assert.Empty(Utilities.GetRandomListFromList(new List<string>(), 1));
    }

    [Fact]
    public void Random_picks_reach_every_element()
    {
        Utilities.random = new Random(1);
        // Two hundred single draws make a position that can never be picked stand out, such as a
        // last element lost to a wrong upper bound. The fixed seed makes the outcome repeatable.
        var seen = Enumerable.Range(0, 200).Select(_ => Utilities.GetRandomListFromList([1, 2, 3, 4], 1)[0]).ToHashSet();
        Assert.Equal([1, 2, 3, 4], seen.Order());
    }

    /// <summary>
    /// Paths in the bundle carry the base path, while queries leave it out: a.prefab is looked up
    /// as assets/bundles/a.prefab.
    /// </summary>
    private static ResourcesManifest Manifest(params string[] assets) => new()
    {
        assetBundleLocateBasePath = "Assets/Bundles",
        assetBundleInfos = [new AssetBundleInfo { assetBundleName = "ui", assets = assets.ToList() }],
    };

    /// <summary>
    /// Case is ignored on both sides, but the whole path below the base must match, so a bare file
    /// name is not found.
    /// </summary>
    [Theory]
    [InlineData("Contents/Common/Prefabs/UIViewTextHint.prefab", true)]
    [InlineData("contents/common/prefabs/uiviewtexthint.prefab", true)]
    [InlineData("EN/Contents/Common/Prefabs/UIViewTextHint.prefab", true)]   // listed in mixed case
    [InlineData("EN/Contents/Common/Prefabs/Other.prefab", false)]
    [InlineData("UIViewTextHint.prefab", false)]
    public void An_asset_is_found_in_the_manifest_whatever_its_letter_case(string query, bool found)
    {
        ResourcesManifest.Instance = Manifest(
            "assets/bundles/contents/common/prefabs/uiviewtexthint.prefab",
            "Assets/Bundles/EN/Contents/Common/Prefabs/UIViewTextHint.prefab");
        Assert.Equal(found, Utilities.ExistsAsset(query));
    }

    [Fact]
    public void The_asset_list_follows_the_manifest_once_it_has_loaded()
    {
        // The early miss must not be remembered. If the empty list were kept, the same question
        // would still fail after the manifest arrives.
        Assert.False(Utilities.ExistsAsset("a.prefab"));             // asked before the manifest is there
        ResourcesManifest.Instance = Manifest("assets/bundles/a.prefab", "assets/bundles/b.prefab");
        Assert.True(Utilities.ExistsAsset("a.prefab"));
        Assert.Equal(["assets/bundles/a.prefab", "assets/bundles/b.prefab"], Utilities.assetPaths);
    }

    [Fact]
    public void A_load_by_a_class_known_at_run_time_comes_from_the_resources()
    {
        Resources.Store.AddMemory("Notes/hello.txt", "hello");
        // The value is read below without stepping a frame, so for an asset in the store the
        // promise is already fulfilled.
        var promise = Utilities.LoadByRelativePathPromise(typeof(TextAsset), "Notes/hello.txt");
        Assert.NotNull(promise);
        Assert.Equal("hello", Assert.IsType<TextAsset>(promise!.Value).Text);
    }

    [Fact]
    public void A_load_that_cannot_start_is_logged_and_gives_no_promise()
    {
        using var log = new LogCapture();
        // An int is no asset type, so the load fails at the start; the caller gets null and a log
        // entry instead of an exception.
        Assert.Null(Utilities.LoadByRelativePathPromise(typeof(int), "Notes/hello.txt"));
        Assert.Single(log.Errors, e => e.StartsWith("LoadByRelativePathPromise LoadFaild:", StringComparison.Ordinal));
    }
}
