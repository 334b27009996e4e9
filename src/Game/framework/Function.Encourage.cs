using Tintaloo.Data;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

public static partial class Function
{
    public const string EncourageSoundKey = "P002Coloring:Guest001";
    public const string GuestEmojiPath = "Particles/Prefabs/P002Coloring/Coloring/Level/gfx_P002_LevelGuestEmoj";
    public const string GuestEmojiSoundKey = "Common:007";
    /// <summary>How long the emoji shows, and the least time between two encouragements.</summary>
    public const float EncourageSeconds = 1.5f;
    /// <summary>Colouring steps counted before the guest cheers: the cheer comes on the third.</summary>
    private const int StepsBeforeEncouraging = 2;

    /// <summary>The guest's encouragement in VIP orders, for the run.</summary>
    private sealed class EncourageState
    {
        public Transform? ParPoint;
        public int ColoringNum;
        public bool CanEncourage = true;
    }

    private static EncourageState E => RunState.Get<EncourageState>();

    /// <summary>Where the guest's emoji shows; set by the guest view when it shows a guest.</summary>
    public static Transform? parPoint => E.ParPoint;

    /// <summary>Colouring steps counted since the last encouragement.</summary>
    public static int coloringNum => E.ColoringNum;

    /// <summary>Whether the next counted step may encourage (false for 1.5 s after one).</summary>
    public static bool canEncourage => E.CanEncourage;

    /// <summary>A guest order of the VIP kind is being coloured.</summary>
    public static bool IsVipLevel()
    {
        var progress = DataTemporary.instance;
        return progress.gameMode == GameMode.Level && progress.GetCurrentLevelIsVIP();
    }

    /// <summary>Allows the next encouragement and restarts the count; <paramref name="isInit"/> also forgets the guest's point.</summary>
    public static void InitEncourageState(bool isInit)
    {
        var e = E;
        if (isInit) e.ParPoint = null;
        e.CanEncourage = true;
        e.ColoringNum = 0;
    }

    /// <summary>A new guest: the state starts afresh with the guest's emoji point.</summary>
    public static void GetParPoint(Transform? point)
    {
        InitEncourageState(true);
        E.ParPoint = point;
    }

    /// <summary>Counts a colouring step in a VIP order; the third one encourages the player.</summary>
    public static void AddColoringNum()
    {
        if (!IsVipLevel()) return;
        var e = E;
        e.ColoringNum++;
        if (e.ColoringNum > StepsBeforeEncouraging) EncouragePlayer();
    }

    /// <summary>
    /// The guest cheers: a sound and an emoji over the guest for 1.5 s; after 1.5 s of game time the count starts
    /// again. Nothing happens while a cheer is recent or when there is no guest to cheer.
    /// </summary>
    public static void EncouragePlayer()
    {
        var e = E;
        if (!e.CanEncourage || e.ParPoint == null || !e.ParPoint.SceneObject.Exists()) return;
        e.CanEncourage = false;
        SoundUtils.PlaySound(EncourageSoundKey, false, 0f);
        PlayParticle(GuestEmojiPath, e.ParPoint, GuestEmojiSoundKey, EncourageSeconds, null, UnchangedSortingOrder, null);
        Timer.Add(EncourageSeconds, () => InitEncourageState(false), false);
    }
}
