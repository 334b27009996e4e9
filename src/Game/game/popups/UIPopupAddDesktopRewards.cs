using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Popups;

/// <summary>
/// The thank-you for rating the game: it unlocks the doll "Antiquity:001" the moment it is built (again, with its
/// unlock event, even when that doll is already unlocked) and closes itself 3 s later without any input.
/// </summary>
public sealed class UIPopupAddDesktopRewards : UIPopupBase<UIPopupAddDesktopRewards>
{
    public const string TemplatePath = "Contents/P001Piclist/Prefabs/UIPopupAddDesktopRewards.prefab";
    public const string ParentName = "PopupUI";
    public const string RewardDollKey = "Antiquity:001";

    public UIPopupAddDesktopRewards()
    {
        _loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    protected override void Initialize()
    {
        base.Initialize();
        Tween.Sequence().AppendInterval(RewardPopupParts.CloseSeconds).AppendCallback(() => Dismiss(Transtion.UIPopupScaleOut));
        DataGetFree.instance.Unlock(RewardDollKey, true);
    }
}
