using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Buttons;

/// <summary>
/// The reward-video button made from its template (under "AnchorUI" unless the page gives another parent). It has no
/// tap of its own: the page binds the tap and picks the label (<see cref="SetStyle"/>).
/// </summary>
public sealed class UIButtonRewardVideo : UIButtonBase<UIButtonRewardVideo>
{
    public const string TemplatePath = "Contents/Common/Prefabs/UIButtonRewardVideo.prefab";
    public const string ParentName = "AnchorUI";

    public UIButtonRewardVideo()
    {
        _loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    public void SetParent(SceneObject? parent)
    {
        if (_loader is ResourcesLoader loader) loader.parent = parent;
    }

    /// <summary>Shows the label variant of that number.</summary>
    public void SetStyle(int style) => _target?.GetComponent<UIButtonRewardVideoView>()?.SetStyle(style);
}
