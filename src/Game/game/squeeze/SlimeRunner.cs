using Tintaloo.Engine;

namespace Tintaloo.Game.Squeeze;

/// <summary>
/// Puts the squeeze on the mesh on or below its object while it is enabled, with its own settings (the fallback
/// "slimedata" when it has none); a scene or a doll template carries it. Only here can the parallel solver be chosen.
/// </summary>
public sealed class SlimeRunner : Component
{
    public SlimeDataAsset? slimeDataAsset;
    public bool isUseBurst;

    protected override void OnEnable() =>
        SlimeSimulationManager.Instance.SetUp(SceneObject, slimeDataAsset, isUseBurst);

    protected override void OnDisable() => SlimeSimulationManager.Instance.Reset();
}
