using Tintaloo.Framework;

namespace Tintaloo.Game.Level;

/// <summary>
/// The VIP title the guest-order chat shows over a VIP guest: a view with no behaviour of its own. The chat sets the
/// loader's parent to its effect point and shows the child "vip".
/// </summary>
public sealed class VipTitleEffect : UIBase<VipTitleEffect>
{
    public const string TemplatePath = "Contents/P003GuestLevel/Prefabs/VipTitleEffect.prefab";
    public const string ParentName = "PopupUI";

    public VipTitleEffect()
    {
        _loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(ParentName)?.SceneObject);
    }
}
