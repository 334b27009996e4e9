using Tintaloo.App;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Piclist;

/// <summary>The "more dolls are coming" block after the last area of the picture list.</summary>
public sealed class MoreComingPrefab : UIBase<MoreComingPrefab>
{
    public const string TemplatePath = "Contents/P001Piclist/Prefabs/MoreComingPrefab.prefab";

    public float posY;
    public float rectHeight;

    /// <summary>Where the list's first row starts below the content's top.</summary>
    public float topOffset;

    /// <summary>How far in from each side the block stands, so it spans the list's two columns on a widened canvas.</summary>
    public float sideInset;

    public MoreComingPrefab()
    {
        _loader = new ResourcesLoader(TemplatePath, () => TransformUtility.Find(PBase.GameUIRootName)?.SceneObject);
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (_target.Exists()) LockPrefab.Place(_target!, posY + topOffset, rectHeight, sideInset);
    }
}
