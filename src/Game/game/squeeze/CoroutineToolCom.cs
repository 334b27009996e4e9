using Tintaloo.Engine;

namespace Tintaloo.Game.Squeeze;

/// <summary>The empty component on the persistent object "CoroutineToolCom" that hosts the squeeze's per-frame task.</summary>
public sealed class CoroutineToolCom : Component
{
}
