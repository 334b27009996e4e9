/*
 * Starts a headless host on the game's own packaged folder, waits for launch to finish, and then
 * checks which assets arrive through cached bundles and which load without one being checked.
 */
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Runtime.AssetBundles;

/// <summary>The game's own packaged content through the lookup: bundled assets from their bundles, the rest built in.</summary>
public class PackagedContentTests
{
    [Fact]
    public void Packaged_bundles_copy_at_launch_and_serve_their_assets_while_built_in_resources_still_load()
    {
        using var host = new HeadlessHost(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
        var manager = AssetBundleManager.Instance!;
        Assert.True(BundleFixture.RunUntil(host, () => manager.LaunchFinished));
        Assert.True(manager.isReady);
        Assert.NotEmpty(manager.ResourcesManifest.assetBundleInfos!);

        var music = ResourcesManager.Load<AudioClip>("Audio/BGM_bg001");
        Assert.NotNull(music);
        Assert.True(AssetBundleHelper.cachedAssetBundleDic.ContainsKey("music"), "the music did not come from its bundle");
        // Nothing but the music clip has been requested by this point, so the sounds entry stands
        // for the dependency. Loading another clip before this assertion would make it prove less.
        Assert.True(AssetBundleHelper.cachedAssetBundleDic.ContainsKey("sounds"), "the music bundle's dependency was not opened first");

        Assert.NotNull(ResourcesManager.Load<TextAsset>("words"));
        Assert.NotNull(ResourcesManager.TryLoad<AudioClip>("Audio/button"));
    }
}
