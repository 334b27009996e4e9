namespace Tintaloo.Data;

/// <summary>How a locked item is obtained (the lock columns of the item tables hold these values).</summary>
public enum GetFreeType
{
    /// <summary>The key has no lock entry (a popup's own rewarded-video key); counts as unlocked.</summary>
    Other = -1,
    /// <summary>Free; counts as unlocked.</summary>
    Unlock = 0,
    RewardVideo = 1,
    /// <summary>Granted by the gift box of guest orders.</summary>
    Settlement = 2,
    /// <summary>Granted by the online-time reward ladder.</summary>
    OnlineBonus = 3,
    /// <summary>Unlocked by collected pieces.</summary>
    Collect = 4,
    /// <summary>Tied to a home-screen shortcut; nothing in the game unlocks it.</summary>
    Shortcut = 5,
    /// <summary>Nothing in the game unlocks it.</summary>
    ScreenLock = 6,
    /// <summary>Unlocked by rating the game.</summary>
    FiveStar = 7,
}
