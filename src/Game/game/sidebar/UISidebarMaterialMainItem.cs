using Tintaloo.Data;

namespace Tintaloo.Game.Sidebar;

/// <summary>A tab of the material bar: one material type, with the icon of its type row.</summary>
public sealed class UISidebarMaterialMainItem : SidebarTab<UISidebarMaterialMainItem>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UISidebarMaterialMainItem.prefab";

    public UISidebarMaterialMainItem() : base(TemplatePath) { }

    protected override float ParticleSeconds => 5f;

    protected override (string? Path, string? Name) IconOf(string key)
    {
        var row = ItemMaterialTypeByte.Instance?.Tem(key);
        return (row?.iconPath, row?.iconName);
    }
}
