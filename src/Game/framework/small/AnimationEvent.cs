using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Relays the events of its object's animation clips: a clip event calling "Callback" with a name raises
/// <see cref="onAnimationEvent"/> with that name.
/// </summary>
public sealed class AnimationEvent : Component
{
    public Action<string>? onAnimationEvent;

    public void Callback(string name) => onAnimationEvent?.Invoke(name);
}
