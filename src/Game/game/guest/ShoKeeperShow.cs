using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Piclist;

namespace Tintaloo.Game.Guest;

/// <summary>The picture of the doll the player has just coloured for the guest, shown by the shopkeeper at the end of an order.</summary>
public sealed class ShoKeeperShow : Controller<ShoKeeperShow>
{
    public const string TemplatePath = "Contents/P003GuestLevel/Prefabs/ShoKeeperShow.prefab";

    private RawImage? roleModel;
    private RawImage? skyImage;

    public ShoKeeperShow()
    {
        _loader = new ResourcesLoader(TemplatePath, () => TransformUtility.Find(CustomersDemands.ParentName)?.SceneObject);
    }

    public RawImage? model => roleModel;

    public RawImage? sky => skyImage;

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        var view = _target!.Transform;
        roleModel = view.GetChildByNameRecursively("ShopKeeperModel")?.SceneObject.GetComponent<RawImage>();
        // The background keeps what the view holds.
        skyImage = view.GetChildByNameRecursively("SkyImg")?.SceneObject.GetComponent<RawImage>();
        if (roleModel != null) roleModel.Texture = P001Test.showPaintModel;
    }
}
