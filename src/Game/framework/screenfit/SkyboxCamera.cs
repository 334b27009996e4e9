using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>The camera behind the pages that draws the sky on wide screens: kept across scene loads there, switched off elsewhere.</summary>
public sealed class SkyboxCamera : Component
{
    protected override void Awake()
    {
        if (ScreenShape.IsWide()) SceneObject.DontDestroyOnLoad(SceneObject);
        else SceneObject.SetActive(false);
    }
}
