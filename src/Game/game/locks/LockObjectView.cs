using Tintaloo.Engine;

namespace Tintaloo.Game.Locks;

/// <summary>The references of a lock badge's object, for its <see cref="LockObject"/> controller.</summary>
public sealed class LockObjectView : Component
{
    /// <summary>The effect played when the item is unlocked on screen; empty for the common one.</summary>
    public string particlePath = "";

    /// <summary>The lock icon: an image with a dynamic image from the lock icon sheet.</summary>
    public Transform? lockTrans;

    /// <summary>The "new" badge shown in place of the lock once the item is unlocked and not yet used.</summary>
    public Transform? newTrans;

    /// <summary>Where the unlock effect plays.</summary>
    public Transform? pointParticleUnlockTrans;
}
