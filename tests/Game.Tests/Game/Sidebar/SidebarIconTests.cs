/*
 * Checks which sheet an icon ends up with when one of its sheets arrives late. The constructor
 * bundles the near sheet, adds the far one to the manifest by hand and routes preloading through
 * Fetch, which waits until a test sets _letFarArrive. A test asks for sheets with
 * SidebarIcon.Show, runs a few frames with the far sheet held back, then lets it come and looks at
 * the icon again.
 */
using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Game.Sidebar;
using Tintaloo.Game.Tests.Runtime.AssetBundles;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Game.Tests.Game.Sidebar;

/// <summary>
/// Icons whose sheets come from bundles: one sheet is in a bundle on the device, the other in a bundle still to be
/// fetched, which arrives only when the test lets it.
/// </summary>
public class SidebarIconTests : IDisposable
{
    private const string NearSheet = "Icons/Near";
    private const string FarSheet = "Icons/Far";
    private readonly BundleFixture _f = new();
    private bool _letFarArrive;

    public SidebarIconTests()
    {
        // Assets are keyed by the lower-case sheet path plus a suffix, here
        // "icons/near_dynamic.asset".
        _f.AddBundle("near", new() { [NearSheet.ToLowerInvariant() + "_dynamic.asset"] = Sheet("near", "B", "C") });
        var farAssets = new Dictionary<string, string> { [FarSheet.ToLowerInvariant() + "_dynamic.asset"] = Sheet("far", "A") };
        var farBytes = BundleFixture.Zip(farAssets.ToDictionary(kv => BundleFixture.Base + kv.Key, kv => kv.Value));
        // Size and checksum are taken from the very bytes Fetch later loads with this crc, so the
        // entry and the bundle have to be built from one array.
        var far = new AssetBundleInfo
        {
            assetBundleName = "far", fileName = "far.ab", size = farBytes.Length,
            assets = farAssets.Keys.Select(k => BundleFixture.Base + k).ToList(),
            crc = System.IO.Hashing.Crc32.HashToUInt32(farBytes),
        };
        _f.Manifest.assetBundleInfos!.Add(far);
        _f.Start();
        DynamicAssetData.EnsureLoadable();
        AssetBundleManager.PreloadWithDependencies = (_, info, resolve, _) => Fetch(farBytes, info, resolve);
    }

    public void Dispose()
    {
        // The hook is static and would outlive this test, leaving later ones with a Fetch tied to
        // a finished fixture.
        AssetBundleManager.PreloadWithDependencies = null;
        _f.Dispose();
    }

    /// <summary>
    /// Sheet("far", "A") gives the path "Icons/far.png" and one sprite named A; that path is how
    /// the tests tell which sheet an icon holds.
    /// </summary>
    private static string Sheet(string picture, params string[] sprites) =>
        $$"""{ "path": "Icons/{{picture}}.png", "sprites": [ {{string.Join(", ", sprites.Select(n => $$"""{ "name": "{{n}}" }"""))}} ] }""";

    private IEnumerator Fetch(byte[] bytes, AssetBundleInfo info, Action<AssetBundle?> resolve)
    {
        while (!_letFarArrive) yield return null;
        resolve(AssetBundle.LoadFromMemory(bytes, info.crc, info.assetBundleName));
    }

    private static DynamicAsset Icon()
    {
        var obj = new SceneObject("Icon", new RectTransform());
        obj.AddComponent<Image>();
        return obj.AddComponent<DynamicAsset>();
    }

    [Theory]
    [InlineData(false, false)]   // the later sheet is loaded too
    [InlineData(true, true)]     // the image still holds the later sheet, which only changes its sprite
    public void A_sheet_that_arrives_after_the_icon_was_asked_for_another_changes_nothing(bool reuseLoadedSheet, bool holdsNearSheet)
    {
        var icon = Icon();
        if (holdsNearSheet) SidebarIcon.Show(icon.Transform, NearSheet, "B", reuseLoadedSheet);
        SidebarIcon.Show(icon.Transform, FarSheet, "A", reuseLoadedSheet);
        _f.Host!.RunFrames(3);
        // With the far sheet still held back, an icon that had the near sheet keeps it and a fresh
        // icon has none.
        Assert.Equal(holdsNearSheet ? "Icons/near.png" : null, icon.assetData?.path);

        // The cell is bound to another item before its first sheet has come.
        SidebarIcon.Show(icon.Transform, NearSheet, "C", reuseLoadedSheet);
        // No frame runs between the request and this check, so the near sheet has to be in place
        // when Show returns.
        Assert.Equal("Icons/near.png", icon.assetData?.path);
        Assert.Equal("C", icon.spriteName);

        _letFarArrive = true;
        // Gives Fetch the frames to see the flag and hand over the far sheet, whose request is by
        // now out of date.
        _f.Host.RunFrames(5);
        Assert.Equal("Icons/near.png", icon.assetData?.path);
        Assert.Equal("C", icon.spriteName);
    }

    [Fact]
    public void A_sheet_that_arrives_with_no_later_request_is_shown()
    {
        // Also the control for the test above: five frames are enough for the far sheet to reach
        // an icon that still wants it.
        var icon = Icon();
        SidebarIcon.Show(icon.Transform, FarSheet, "A", reuseLoadedSheet: true);
        _letFarArrive = true;
        _f.Host!.RunFrames(5);
        Assert.Equal("Icons/far.png", icon.assetData?.path);
        Assert.Equal("A", icon.spriteName);
    }
}
