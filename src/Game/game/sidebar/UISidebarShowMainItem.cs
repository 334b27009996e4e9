using Tintaloo.Data;

namespace Tintaloo.Game.Sidebar;

/// <summary>A tab of the show bar: one show type, with the icon of its type row. Its selection effect stays while it is selected.</summary>
public sealed class UISidebarShowMainItem : SidebarTab<UISidebarShowMainItem>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UISidebarShowMainItem.prefab";

    public UISidebarShowMainItem() : base(TemplatePath) { }

    protected override float ParticleSeconds => -1f;

    protected override (string? Path, string? Name) IconOf(string key)
    {
        var row = ItemShowTypeByte.Instance?.Tem(key);
        return (row?.iconPath, row?.iconName);
    }
}
