using Tintaloo.Engine;

namespace Tintaloo.Game.Sidebar;

/// <summary>The references of a material cell's view, set in its template; <see cref="lockObjectTrans"/> may be empty.</summary>
public sealed class UISidebarMaterialSecondaryItemView : Component
{
    public Transform? viewTrans;
    public Transform? pointUpTrans;
    public Transform? pointDownTrans;
    public Transform? iconTrans;
    public Transform? cancelTrans;
    public Transform? selectedTrans;
    public Transform? lockObjectTrans;
    public Transform? pointParticleTrans;
}
