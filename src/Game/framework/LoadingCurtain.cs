using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// The cover drawn over the screen while a page switch replaces the scene. It is made at the scene root and kept
/// across the scene load until the switch fades it out. It is made with its constructor, not the controller
/// factory, so the switch's dismissal of every registered controller never touches it.
/// </summary>
public sealed class LoadingCurtain : ObjectBase<LoadingCurtain>
{
    public const string TemplatePath = "Contents/Loading/Prefabs/LoadingCurtain.prefab";

    public LoadingCurtain()
    {
        loader = new ResourcesLoader(TemplatePath, (SceneObject?)null);
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        SceneObject.DontDestroyOnLoad(_target!);
        _target!.GetOrAddComponent<CanvasGroup>().Alpha = 0f;
    }

    protected override void DidLoad()
    {
        base.DidLoad();
        if (_target.Exists()) _target!.GetOrAddComponent<CanvasGroup>().Alpha = 1f;
    }
}
