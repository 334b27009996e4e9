using Tintaloo.Engine;

namespace Tintaloo.Game.Sidebar;

/// <summary>
/// The references of a show cell's view, set in its template: the two frames (type 2 for backgrounds, type 1 for
/// the rest), the icon, the name label of sound cells, the animated-background mark, the selection, the lock point
/// (may be empty) and the effect point.
/// </summary>
public sealed class UISidebarShowSecondaryItemView : Component
{
    public Transform? viewTrans;
    public Transform? type1Trans;
    public Transform? type2Trans;
    public Transform? iconTrans;
    public Transform? textTrans;
    public Transform? backgroundGifTrans;
    public Transform? selectedTrans;
    public Transform? lockObjectTrans;
    public Transform? pointParticleTrans;
}
