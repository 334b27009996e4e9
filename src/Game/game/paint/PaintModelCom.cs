using Tintaloo.Engine;

namespace Tintaloo.Game.Paint;

/// <summary>Placed on a model in a scene: binds the painter to its object while enabled.</summary>
public sealed class PaintModelCom : Component
{
    public PaintModelType paintModelType = PaintModelType.replaceMaterial;

    protected override void OnEnable() => PaintModelManager.Instance.SetUp(SceneObject, paintModelType);

    protected override void OnDisable() => PaintModelManager.Instance.Reset();
}
