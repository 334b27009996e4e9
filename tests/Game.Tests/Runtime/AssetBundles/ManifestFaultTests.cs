/*
 * Feeds manifests with a null in one place after another to ResourcesManifest.FromJson and checks
 * that each is refused with one logged error giving the path to the null. A full launch with such
 * a manifest must still finish and leave built-in resources usable. A last test reads a clean
 * manifest, so that the check is known not to refuse good input.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Runtime.AssetBundles;

/// <summary>Manifests with null where a list, a text or a record belongs: refused with an error naming the place, never thrown.</summary>
public class ManifestFaultTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A complete record without nulls. It fills index 0 where the null record has to be at index
    /// 1, and is the whole bundle list of the clean manifest.
    /// </summary>
    private const string Bundle = """{ "assetBundleName": "a", "fileName": "a.ab", "assets": ["assets/res/a.txt"] }""";

    /// <summary>
    /// Pairs a manifest with the path its error must name. Indexes count from zero, so the null
    /// after "s" is `scenes[1]`. Members that are simply left out are no fault: the first row gives
    /// no scenes or dependencies, and only its null asset is named. In the row using `$$`, double
    /// braces insert the constant and single braces stay part of the JSON.
    /// </summary>
    public static TheoryData<string, string> NullEntries => new()
    {
        { """{ "assetBundleInfos": [ { "assetBundleName": "a", "fileName": "a.ab", "assets": [null] } ] }""", "assetBundleInfos[0].assets[0]" },
        { """{ "assetBundleInfos": [ { "assetBundleName": "a", "fileName": "a.ab", "assets": null } ] }""", "assetBundleInfos[0].assets" },
        { """{ "assetBundleInfos": [ { "assetBundleName": "a", "fileName": "a.ab", "scenes": ["s", null] } ] }""", "assetBundleInfos[0].scenes[1]" },
        { """{ "assetBundleInfos": [ { "assetBundleName": "a", "fileName": "a.ab", "dependencies": [null] } ] }""", "assetBundleInfos[0].dependencies[0]" },
        { """{ "assetBundleInfos": [ { "assetBundleName": null, "fileName": "a.ab" } ] }""", "assetBundleInfos[0].assetBundleName" },
        { $$"""{ "assetBundleInfos": [ {{Bundle}}, null ] }""", "assetBundleInfos[1]" },
        { """{ "sceneInfos": [ { "sceneLevelName": "P000", "scenePath": null } ] }""", "sceneInfos[0].scenePath" },
        { """{ "sceneInfos": [ null ] }""", "sceneInfos[0]" },
        { """{ "variantGroups": { "data": [ { "groupName": "language", "variants": null } ] } }""", "variantGroups.data[0].variants" },
        { """{ "variantGroups": { "data": [ { "groupName": "language", "variants": [ null ] } ] } }""", "variantGroups.data[0].variants[0]" },
        { """{ "variantGroups": { "data": [ { "groupName": "language", "variants": [ { "variantName": "en", "assets": null } ] } ] } }""", "variantGroups.data[0].variants[0].assets" },
        { """{ "variantGroups": { "data": [ { "groupName": "language", "defaultAssets": null } ] } }""", "variantGroups.data[0].defaultAssets" },
        { """{ "assetBundlesWithVariant": null }""", "assetBundlesWithVariant" },
        { """{ "version": null }""", "version" },
    };

    [Theory]
    [MemberData(nameof(NullEntries))]
    public void A_null_entry_refuses_the_manifest_with_an_error_naming_it(string json, string where)
    {
        using var log = new LogCapture();
        Assert.Null(ResourcesManifest.FromJson(json, "test.cfg"));
        // Single fails on a second error as well as on none, and the full text is compared, so a
        // change in wording has to be made here too.
        Assert.Equal($"Bundle manifest 'test.cfg' is not usable: {where} is null", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_manifest_with_null_entries_ends_the_launch_and_built_in_resources_still_load()
    {
        using (var log = new LogCapture())
        {
            // Two places are null, an asset entry and the scene list; the check below asks only
            // for the first.
            var manager = _f.Start("""{ "assetBundleInfos": [ { "assetBundleName": "a", "fileName": "a.ab", "assets": [null], "scenes": null } ] }""");
            // The launch counts as finished although the manifest was refused, so code waiting for
            // it is not left hanging.
            Assert.True(manager.LaunchFinished);
            Assert.Contains(log.Errors, e => e.Contains("assetBundleInfos[0].assets[0] is null"));
        }
        // Added only after the failed launch, so the load below shows that the built-in path works
        // without a usable manifest.
        Resources.Store.AddMemory("texts/a.txt", "builtin");
        Assert.Equal("builtin", ResourcesManager.Load<TextAsset>("texts/a.txt")?.Text);
    }

    [Fact]
    public void A_manifest_without_nulls_is_read_as_before()
    {
        // An empty list is accepted where null would be refused.
        var m = ResourcesManifest.FromJson($$"""{ "assetBundleInfos": [ {{Bundle}} ], "sceneInfos": [] }""", "test.cfg");
        Assert.Equal("a", Assert.Single(m!.assetBundleInfos!).assetBundleName);
    }
}
