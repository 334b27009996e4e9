using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>Input locks held for the life of a tween.</summary>
public static class TweenLocks
{
    /// <summary>
    /// Locks the token now and unlocks it when the tween is killed, however that happens: at its end, by id or
    /// target, or by the page switch's kill of every tween. This takes the tween's kill callback.
    /// </summary>
    public static Tween HoldLock(this Tween tween, ControlObject token)
    {
        token.isLocked = true;
        return tween.OnKill(() => token.isLocked = false);
    }
}
