/*
 * Checks the shipped item tables against the shipped icon sheets, so that a table cannot name an
 * icon that its sheet lacks. TableIcons gathers path and name pairs from five tables and gives one
 * theory row per sheet; the test then loads that sheet's layout and texture and looks at each
 * named sprite in turn. Both need a host opened on the "packaged" folder beside the test binaries.
 */
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Game.Tests.Runtime.DynamicImage;

/// <summary>The packaged icon sheets against the item tables that name their sprites.</summary>
public class PackagedSheetTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));

    /// <summary>
    /// Field initialisers run before the constructor body, so the host is already up when the
    /// static loader starts.
    /// </summary>
    public PackagedSheetTests() => StaticLoader.InitStaticLoader();

    public void Dispose() => _host.Dispose();

    public static IEnumerable<object[]> TableIcons()
    {
        // xUnit reads member data without an instance of this class, so the rows need a host of
        // their own, closed before any row is tested.
        using var host = new HeadlessHost(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
        var icons = new List<(string Path, string Name)>();
        icons.AddRange(ItemMaterialByte.Instance!.data.Select(r => (r!.iconPath!, r.iconName!)));
        icons.AddRange(ItemMaterialTypeByte.Instance!.data.Select(r => (r!.iconPath!, r.iconName!)));
        icons.AddRange(ItemShowByte.Instance!.data.Select(r => (r!.iconPath!, r.iconName!)));
        icons.AddRange(ItemShowTypeByte.Instance!.data.Select(r => (r!.iconPath!, r.iconName!)));
        icons.AddRange(ItemDollTypeByte.Instance!.data.Select(r => (r!.iconPath!, r.iconName!)));
        // Names are joined with commas and split again in the test, so an icon name must not hold
        // a comma.
        return icons.GroupBy(i => i.Path).Select(g => new object[] { g.Key, string.Join(",", g.Select(i => i.Name).Distinct()) });
    }

    [Theory]
    [MemberData(nameof(TableIcons))]
    public void Every_icon_a_table_names_is_a_sprite_of_its_sheet_inside_the_picture(string iconPath, string names)
    {
        var data = ResourcesManager.Load<DynamicAssetData>(iconPath + "_dynamic.asset");
        Assert.NotNull(data);
        var texture = DynamicAssetManager.Instance!.GetTexture(data!.path!, false, "test", true, false);
        Assert.NotNull(texture);
        foreach (var name in names.Split(','))
        {
            // This must come before GetSpriteInfo, which answers an unknown name with the first
            // sprite and would hide the miss.
            Assert.True(data.Contains(name), $"{iconPath}: no sprite '{name}'");
            var rect = data.GetSpriteInfo(name)!.rect;
            Assert.True(rect.XMin >= 0 && rect.YMin >= 0 && rect.XMax <= texture!.Width && rect.YMax <= texture.Height, $"{name}: {rect}");
            // The badge is drawn: its centre is not transparent.
            var centre = texture!.GetPixel((int)rect.Center.X, (int)rect.Center.Y);
            Assert.True(centre.A > 0.9f, $"{name}: centre pixel {centre}");
        }
    }
}
