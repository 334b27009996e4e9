using Tintaloo.Engine;

namespace Tintaloo.Runtime.Sound;

/// <summary>
/// The three stored mute flags of the sound player: all sound, the effects, the music. The master flag is read
/// from the store at every call, so the bridge and the player always agree; the other two are read once per run.
/// Every change is stored at once. <see cref="KPSound2D"/> is their front door.
/// </summary>
internal static class SoundMuteFlags
{
    public const string MuteKey = "isSound2DMute";
    public const string MuteSoundEffectKey = "isSound2DMuteSoundEffect";
    public const string MuteBackgroundKey = "isSound2DMuteBackground";

    private sealed class Cache
    {
        public bool? MuteSoundEffect;
        public bool? MuteBackground;
        public OnMuteDelegate? OnMute;
    }

    private static Cache S => RunState.Get<Cache>();

    public static event OnMuteDelegate? OnMute
    {
        add => S.OnMute += value;
        remove => S.OnMute -= value;
    }

    /// <summary>Setting it stores it, sets the listener volume (0 or 1) and raises <see cref="OnMute"/>.</summary>
    public static bool Mute
    {
        get => StoredSettings.GetInt(MuteKey) == 1;
        set
        {
            Store(MuteKey, value);
            AudioListener.Volume = value ? 0f : 1f;
            S.OnMute?.Invoke(value);
        }
    }

    public static bool MuteSoundEffect
    {
        get => S.MuteSoundEffect ??= StoredSettings.GetInt(MuteSoundEffectKey) == 1;
        set
        {
            S.MuteSoundEffect = value;
            Store(MuteSoundEffectKey, value);
        }
    }

    public static bool MuteBackground
    {
        get => S.MuteBackground ??= StoredSettings.GetInt(MuteBackgroundKey) == 1;
        set
        {
            S.MuteBackground = value;
            Store(MuteBackgroundKey, value);
        }
    }

    private static void Store(string key, bool value)
    {
        StoredSettings.SetInt(key, value ? 1 : 0);
        StoredSettings.Save();
    }
}
