/*
 * Tests ResourcesManifest without starting a host: finding bundles by asset path or scene,
 * resolving dependencies, choosing language variants, and reading and writing JSON. Most tests
 * make a manifest in memory and pass it through Built, because look-ups answer from an index and
 * not from the record list. Exact mode is the default, and `isGreedyMode` turns on matching by
 * part of a path. One test steps the Build enumerator by hand to see where it waits. The JSON test
 * also changes the static Instance and puts a new manifest there at the end.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Runtime.AssetBundles;

public class ManifestTests
{
    private static AssetBundleInfo Bundle(string name, params string[] assets) =>
        new() { assetBundleName = name, fileName = name + ".ab", assets = assets.ToList() };

    /// <summary>
    /// Indexes the whole manifest in one call, where Build spreads the work over frames. Records
    /// added afterwards are not covered by this call.
    /// </summary>
    private static ResourcesManifest Built(ResourcesManifest m)
    {
        m.BuildNow();
        return m;
    }

    [Fact]
    public void An_asset_in_two_bundles_yields_both_in_manifest_order_and_exact_mode_needs_exact_paths()
    {
        var m = Built(new ResourcesManifest
        {
            assetBundleInfos = new() { Bundle("a", "assets/ui/logo.png"), Bundle("b", "assets/ui/logo.png", "assets/x.png") },
        });
        var (infos, path) = m.GetAllAssetBundleInfo("assets/ui/logo.png");
        Assert.Equal(new[] { "a", "b" }, infos!.Select(i => i.assetBundleName));
        Assert.Equal("assets/ui/logo.png", path);
        // In exact mode a part of a path finds nothing, and both halves of the answer are null.
        Assert.Equal((null, null), m.GetAllAssetBundleInfo("ui/logo"));
    }

    [Fact]
    public void One_look_up_answers_the_key_and_every_holding_bundle_with_what_it_needs_first()
    {
        var holder = Bundle("ui", "assets/ui/logo.png");
        // "base" has a record in this manifest and "gone" has none.
        holder.dependencies = new() { "base", "gone" };
        var m = Built(new ResourcesManifest
        {
            isGreedyMode = true,
            assetBundleInfos = new() { Bundle("base", "assets/base.png"), holder, Bundle("spare", "assets/ui/logo.png") },
        });
        // "ui/logo" is a part of "assets/ui/logo.png", so greedy mode finds it. The answer holds
        // the full path as its key, and the bundles in manifest order.
        var lookup = m.LookUpAsset("ui/logo")!;
        Assert.Equal("assets/ui/logo.png", lookup.Key);
        Assert.Equal(new[] { "ui", "spare" }, lookup.Infos.Select(i => i.assetBundleName));
        // A dependency the manifest does not list is left out, as the bundle loader has always done.
        Assert.Equal(new[] { "base" }, lookup.Bundles[0].Dependencies.Select(d => d.assetBundleName));
        Assert.Empty(lookup.Bundles[1].Dependencies);
        // A miss gives null here, whereas GetAllAssetBundleInfo gives a pair of nulls.
        Assert.Null(m.LookUpAsset("nothing/here"));
    }

    [Fact]
    public void Greedy_lookups_match_substrings_once_and_remember_misses()
    {
        var m = Built(new ResourcesManifest
        {
            isGreedyMode = true,
            assetBundleInfos = new() { Bundle("a", "assets/ui/logo.png") },
        });
        var (infos, path) = m.GetAllAssetBundleInfo("ui/logo");
        Assert.Single(infos!);
        Assert.Equal("assets/ui/logo.png", path);

        // The memo answers later calls even after the index gains a better key.
        m.assetBundleInfos!.Add(Bundle("c", "ui/logo"));
        Assert.Equal("assets/ui/logo.png", m.GetAllAssetBundleInfo("ui/logo").Path);

        Assert.Equal((null, null), m.GetAllAssetBundleInfo("nothing/here"));
        Assert.Equal((null, null), m.GetAllAssetBundleInfo("nothing/here"));
    }

    [Fact]
    public void An_empty_index_logs_and_answers_nothing()
    {
        using var log = new LogCapture();
        var m = Built(new ResourcesManifest());
        Assert.Equal((null, null), m.GetAllAssetBundleInfo("assets/a.png"));
        // The look-up itself does not throw; the error names the path that was asked for.
        Assert.Contains("ResourceManifest AssetTable is null, can not load:assets/a.png", log.Errors);
    }

    /// <summary>
    /// The wait comes after record 0 and then after each further step. For 61 records the step is
    /// 3, which gives 21 waits, the last after record 60; for 30 records it is 1, which gives 30.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(61, new[] { 0, 3, 6, 9, 12, 15, 18, 21, 24, 27, 30, 33, 36, 39, 42, 45, 48, 51, 54, 57, 60 })]
    [InlineData(30, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29 })]
    public void Build_waits_a_frame_after_every_step_th_record(int count, int[] waitsAfter)
    {
        var m = new ResourcesManifest { assetBundleInfos = Enumerable.Range(0, count).Select(i => Bundle("b" + i, "a" + i)).ToList() };
        var indexed = new List<int>();
        var e = m.Build();
        // Looks up all the records at each wait, including those not indexed yet. This works only
        // because exact mode does not remember a miss: otherwise a record asked for too early
        // would stay missing and the counts would stop growing.
        while (e.MoveNext())
        {
            // At each wait, count the records indexed so far: the last one indexed is where the wait came.
            var seen = Enumerable.Range(0, count).Count(i => m.GetAllAssetBundleInfo("a" + i).Infos != null);
            // Turns a count into an index: four records found means that record 3 was the last one
            // indexed.
            indexed.Add(seen - 1);
        }
        Assert.Equal(waitsAfter, indexed);
    }

    [Fact]
    public void Scenes_map_to_the_first_bundle_and_take_their_extra_dependencies()
    {
        var first = Bundle("s1");
        first.scenes.Add("scenes/p000.scene");
        var second = Bundle("s2");
        second.scenes.Add("scenes/p000.scene");
        var m = Built(new ResourcesManifest
        {
            assetBundleInfos = new() { first, second },
            sceneInfos = new() { new SceneInfo { sceneLevelName = "P000Welcome", scenePath = "scenes/p000.scene", extraDependencies = new() { "fonts", "ui" } } },
        });
        var found = m.FindAssetBundleByScene("P000Welcome");
        Assert.Same(first, found);
        // The look-up changes the record it returns, adding the scene's extra dependencies to the
        // bundle's own list. The call below repeats it to show that the names are not added again.
        Assert.Equal(new[] { "fonts", "ui" }, found!.dependencies);
        m.FindAssetBundleByScene("P000Welcome");
        Assert.Equal(2, found.dependencies!.Count); // not appended twice
        Assert.Null(m.FindAssetBundleByScene("Nope"));
    }

    [Fact]
    public void Dependency_names_without_a_record_are_skipped()
    {
        var a = Bundle("a");
        // "missing" has no record and is dropped. "b.ab" is the file name of bundle b and still
        // leads to it, and "c" is found by its bundle name. The order of the list is kept.
        a.dependencies = new() { "missing", "b.ab", "c" };
        var m = Built(new ResourcesManifest { assetBundleInfos = new() { a, Bundle("b"), Bundle("c") } });
        Assert.Equal(new[] { "b", "c" }, m.GetAllDependencyInfos("a").Select(i => i.assetBundleName));
        // An unknown bundle gives an empty result, not null.
        Assert.Empty(m.GetAllDependencyInfos("zzz"));
    }

    /// <summary>
    /// Builds one language group with the variants cn and en, and enables the one named; another
    /// value would leave both off. The bundle ui.cn holds the logo under its plain path and ui.en
    /// holds it under "en/".
    /// </summary>
    private static ResourcesManifest WithLanguageGroup(string enabled) => Built(new ResourcesManifest
    {
        assetBundlesWithVariant = new() { "ui.cn", "ui.en" },
        variantGroups = new ProjectVariantGroups
        {
            data = new[]
            {
                new VariantGroup
                {
                    groupName = "language",
                    variants = new()
                    {
                        new VariantInfo { variantName = "cn", isEnable = enabled == "cn", assetBundleNames = new() { "ui.cn" } },
                        new VariantInfo { variantName = "en", isEnable = enabled == "en", assets = new() { "assets/ui/logo.png" }, assetBundleNames = new() { "ui.en" } },
                    },
                    defaultAssets = new() { "assets/ui/logo.png" },
                },
            },
        },
        assetBundleInfos = new()
        {
            new AssetBundleInfo { assetBundleName = "ui.cn", fileName = "ui.cn", assets = new() { "assets/ui/logo.png" } },
            new AssetBundleInfo { assetBundleName = "ui.en", fileName = "ui.en", assets = new() { "assets/ui/en/logo.png" } },
        },
    });

    /// <summary>
    /// With en enabled, ui.cn becomes ui.en, the logo path gains an "en" folder before the file
    /// name, and ui.cn is no longer valid. With cn enabled the bundle name stays, and the folder
    /// added is "cn".
    /// </summary>
    [Theory]
    [InlineData("en", "ui.cn", "ui.en", "assets/ui/en/logo.png", false)]
    [InlineData("cn", "ui.cn", "ui.cn", "assets/ui/cn/logo.png", true)]
    public void Variants_remap_bundle_names_and_asset_paths(string enabled, string asked, string remapped, string remappedPath, bool cnValid)
    {
        var m = WithLanguageGroup(enabled);
        Assert.Equal(remapped, m.RemapVariantName(asked));
        Assert.Equal(remappedPath, m.RemapEnableVariantAssetPath("assets/ui/logo.png"));
        Assert.Equal(cnValid, m.CheckValid(m.GetAssetBundleInfo("ui.cn")!));
        // A name without a variant ending comes back unchanged.
        Assert.Equal("ui", m.RemapVariantName("ui"));
    }

    [Fact]
    public void The_json_form_round_trips_and_a_broken_file_leaves_an_empty_manifest()
    {
        var m = WithLanguageGroup("en");
        // Larger than a signed 32-bit integer can hold, so it survives the round trip only if the
        // value is treated as unsigned.
        m.assetBundleInfos![0].crc = 0xDEADBEEF;
        m.assetBundleInfos[0].size = 1234;
        var back = ResourcesManifest.FromJson(m.ToJson(), "test")!;
        Assert.Equal(0xDEADBEEFu, back.assetBundleInfos![0].crc);
        Assert.Equal(1234, back.assetBundleInfos[0].size);
        Assert.Equal("en", back.variantGroups!.data![0]!.GetEnabledVariant()!.variantName);
        // Carriage returns are removed first so that the check holds with either kind of line
        // ending. It fixes "version" as the first member and an indent of four spaces.
        Assert.StartsWith("{\n    \"version\"", m.ToJson().Replace("\r", ""));

        var dir = Directory.CreateTempSubdirectory("tintaloo-manifest-").FullName;
        var file = Path.Combine(dir, "m.cfg");
        File.WriteAllText(file, "{ not json");
        // Load works on the current Instance, so the filled manifest is put there first.
        ResourcesManifest.Instance = m;
        var loaded = ResourcesManifest.Load(file);
        // A file that can't be parsed gives no exception and no new object: the same manifest
        // comes back with its bundle list emptied.
        Assert.Same(m, loaded);
        Assert.Empty(loaded.assetBundleInfos!);
        Directory.Delete(dir, true);
        ResourcesManifest.Instance = new ResourcesManifest();
    }

    [Fact]
    public void ToString_gives_name_size_crc_and_preload()
    {
        var b = new AssetBundleInfo { assetBundleName = "ui", size = 10, crc = 0xAB, isPreload = true };
        // The text starts with a line break, and the crc is written in hexadecimal without a
        // prefix, so 0xAB shows as "AB" while the size stays decimal.
        Assert.Equal("\nui\nsize: 10\ncrc : AB\nPreload: True", b.ToString());
    }
}
