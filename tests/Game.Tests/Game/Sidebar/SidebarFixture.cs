using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Sidebar;
using Tintaloo.Game.Tests.Data.SavedState;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Game.Sidebar;

/// <summary>
/// A run over the packaged content with a "GameUI" canvas of a chosen size, where the side bars are made from their
/// packaged templates. Material tests get their own small type and material tables.
/// </summary>
internal sealed class SidebarFixture : IDisposable
{
    private readonly SavedStateFixture _f;

    public SidebarFixture(Action? tables = null, int width = 1080, int height = 1920)
    {
        _f = new SavedStateFixture(packaged: true, tables: tables);
        // Images bound at run time take their textures from the packaged content, as in the game.
        Tintaloo.App.StaticLoader.InitStaticLoader();
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(width, height);
        GameUI = new SceneObject("GameUI", new RectTransform());
        GameUI.AddComponent<Canvas>();
        GameUI.AddComponent<CanvasScaler>();
        GameUI.AddComponent<GraphicRaycaster>();
        Host.Step();
    }

    public HeadlessHost Host => _f.Host;
    public Tintaloo.Platform.DesktopPlatform Platform => _f.Platform;
    public SceneObject GameUI { get; }
    public DataDoll Doll { get; } = new() { dollKey = "Princess:001" };

    public void Dispose() => _f.Dispose();

    /// <summary>Material types Solid (1), Glitter (2), Pattern (3), Magic (4), DiamondColor (5), with a few materials each.</summary>
    /// <param name="locked">Materials locked behind a way of unlocking, on every channel.</param>
    public static void MaterialTables(int solidCount = 6, params (string Key, GetFreeType Lock)[] locked)
    {
        Install(Make<ItemMaterialTypeByte, ItemMaterialTypeByte.ItemMaterialType>([
            TypeRow("Magic", 4), TypeRow("Solid", 1), TypeRow("DiamondColor", 5), TypeRow("Glitter", 2), TypeRow("Pattern", 3),
        ]));
        var rows = new List<ItemMaterialByte.ItemMaterial?>();
        // Sorted backwards against their numbers, so the list's order shows it follows sort, not the key.
        for (var i = 1; i <= solidCount; i++) rows.Add(Material($"Solid:{i:D3}", solidCount + 1 - i));
        foreach (var t in new[] { "Glitter", "Pattern", "Magic", "DiamondColor" })
            for (var i = 1; i <= 3; i++) rows.Add(Material($"{t}:{i:D3}", i));
        foreach (var (key, lockType) in locked)
        {
            var row = rows.Single(r => r!.key == key)!;
            row.lockType = row.lockType2 = row.lockType3 = row.lockType4 = (int)lockType;
        }
        Install(Make<ItemMaterialByte, ItemMaterialByte.ItemMaterial>(rows.ToArray()));
    }

    private static ItemMaterialTypeByte.ItemMaterialType TypeRow(string type, int sort) => new()
    {
        key = "Material:" + type, sort = sort, iconPath = "Contents/P002Coloring/Textures/MaterialTypeTabs", iconName = type,
    };

    private static ItemMaterialByte.ItemMaterial Material(string key, int sort) => new()
    {
        key = key, sort = sort, iconPath = "Contents/P002Coloring/Textures/MaterialIcons", iconName = "Solid001",
    };

    public UISidebarMaterialMain MaterialBar(bool isDiamond = false, List<string>? colourList = null)
    {
        var bar = UISidebarMaterialMain.Create();
        bar.dataDoll = Doll;
        bar.isDiamond = isDiamond;
        bar.specifiedMaterialBrushList = colourList;
        bar.Present(null);
        Host.RunUntil(() => bar.operation?.isCompleted == true, maxFrames: 300);
        Settle();
        return bar;
    }

    public UISidebarShowMain ShowBar()
    {
        var bar = UISidebarShowMain.Create();
        bar.dataDoll = Doll;
        bar.Present(null);
        Host.RunUntil(() => bar.operation?.isCompleted == true, maxFrames: 300);
        Settle();
        return bar;
    }

    /// <summary>Lets the lists appear and their preview slide end.</summary>
    public void Settle() => Host.RunFrames(60);

    /// <summary>A tap on the object's button: its click handlers run after the press bounce.</summary>
    public void Tap(SceneObject obj)
    {
        obj.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
        Host.RunFrames(8);
    }

    /// <summary>The item objects of a list now showing an element, by element index.</summary>
    public static SortedDictionary<int, ScrollListItem> Bound(RecyclingScrollList list)
    {
        var bound = new SortedDictionary<int, ScrollListItem>();
        foreach (var cell in list.Cells)
            if (cell.Index >= 0) bound[cell.Index] = cell;
        return bound;
    }
}
