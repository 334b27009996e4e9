/*
 * Checks that sheets with words on them are picked by the player's language. Each test starts its
 * own host with a given system language, then either shows a tab through SidebarIcon and reads the
 * picture path of the sheet it received, or asks Utilities.ForPlayerLanguage for a path directly.
 * Chinese players get the plain path and the other languages tried here get the one under "EN/".
 */
using Tintaloo.App;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Sidebar;
using Tintaloo.Runtime.DynamicImage;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Game.Tests.Game.Sidebar;

/// <summary>The tab sheets carry words, so each language's player is shown the sheet in their own language.</summary>
public class TabWordsLanguageTests
{
    private static HeadlessHost Start(string systemLanguage)
    {
        var options = HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged"));
        // The temporary options supply the folders; they are carried into new options so that the
        // system language can be set along with them.
        var host = new HeadlessHost(new HostOptions
        {
            WritableFolder = options.WritableFolder,
            PackagedFolder = options.PackagedFolder,
            SystemLanguage = systemLanguage,
            DeleteWritableFolderOnDispose = true,
        });
        StaticLoader.InitStaticLoader();
        return host;
    }

    /// <summary>
    /// Japanese has no sheets of its own in these cases and falls to the English ones, so the
    /// choice is Chinese or not, rather than one folder per language.
    /// </summary>
    [Theory]
    [InlineData("English", "Contents/P001Piclist/Textures/TypeTabs", "Second", "EN/Contents/P001Piclist/Textures/TypeTabs.png")]
    [InlineData("Chinese", "Contents/P001Piclist/Textures/TypeTabs", "Second", "Contents/P001Piclist/Textures/TypeTabs.png")]
    [InlineData("English", "Contents/P002Coloring/Textures/MaterialTypeTabs", "DiamondColor", "EN/Contents/P002Coloring/Textures/MaterialTypeTabs.png")]
    [InlineData("Chinese", "Contents/P002Coloring/Textures/MaterialTypeTabs", "DiamondColor", "Contents/P002Coloring/Textures/MaterialTypeTabs.png")]
    [InlineData("Japanese", "Contents/P002Coloring/Textures/ShowTypeTabs", "Particle", "EN/Contents/P002Coloring/Textures/ShowTypeTabs.png")]
    [InlineData("Chinese", "Contents/P002Coloring/Textures/ShowTypeTabs", "Particle", "Contents/P002Coloring/Textures/ShowTypeTabs.png")]
    public void A_tab_shows_the_sheet_of_the_players_language(string systemLanguage, string sheet, string sprite, string picture)
    {
        using var host = Start(systemLanguage);
        Assert.Equal(systemLanguage == "Chinese", I18N.isChinese);

        var tab = new SceneObject("tab");
        SidebarIcon.Show(tab.Transform, sheet, sprite, reuseLoadedSheet: false);
        // The tab was made without this component, so Show must have attached it by the time it
        // returns.
        var image = tab.GetComponent<DynamicAsset>()!;
        // The sheet may take some frames to load, so its path can't be read straight after Show.
        Assert.True(host.RunUntil(() => image.dynamicAssetData != null, maxFrames: 60));
        Assert.Equal(picture, image.dynamicAssetData!.path);
        Assert.True(image.dynamicAssetData.Contains(sprite));

        // A recycled tab that already holds its language's sheet keeps it.
        var held = image.dynamicAssetData;
        SidebarIcon.Show(tab.Transform, sheet, sprite, reuseLoadedSheet: true);
        // Compares the instance, not the path: loading an equal sheet again would fail.
        Assert.Same(held, image.dynamicAssetData);
    }

    [Fact]
    public void An_asset_without_an_english_version_is_the_same_for_every_player()
    {
        using var host = Start("English");
        // The lock icons come back unchanged even for an English player, while the badge below
        // gains the prefix, so the prefix depends on the asset as well as on the language.
        Assert.Equal("Contents/Common/Textures/LockIcons_dynamic.asset", Utilities.ForPlayerLanguage("Contents/Common/Textures/LockIcons_dynamic.asset"));
        Assert.Equal("EN/UI/Common/badge_new", Utilities.ForPlayerLanguage("UI/Common/badge_new"));
    }
}
