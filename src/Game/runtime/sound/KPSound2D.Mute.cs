using Tintaloo.Engine;

namespace Tintaloo.Runtime.Sound;

public sealed partial class KPSound2D
{
    public const string MuteKey = "isSound2DMute";
    public const string MuteSoundEffectKey = "isSound2DMuteSoundEffect";
    public const string MuteBackgroundKey = "isSound2DMuteBackground";

    /// <summary>
    /// The master mute: read from the store on every call, so the bridge and the player always agree. Setting it
    /// stores it, sets the listener volume (0 or 1) and raises <see cref="OnMuteCallback"/>.
    /// </summary>
    public static bool Mute
    {
        get => StoredSettings.GetInt(MuteKey) == 1;
        set
        {
            Store(MuteKey, value);
            AudioListener.Volume = value ? 0f : 1f;
            State.OnMute?.Invoke(value);
        }
    }

    /// <summary>Refuses new effects (playing ones go on). Read from the store once per run.</summary>
    public static bool MuteSoundEffect
    {
        get => State.MuteSoundEffect ??= StoredSettings.GetInt(MuteSoundEffectKey) == 1;
        set
        {
            State.MuteSoundEffect = value;
            Store(MuteSoundEffectKey, value);
        }
    }

    /// <summary>Silences the music source. Read from the store once per run.</summary>
    public static bool MuteBackground
    {
        get => State.MuteBackground ??= StoredSettings.GetInt(MuteBackgroundKey) == 1;
        set
        {
            State.MuteBackground = value;
            Store(MuteBackgroundKey, value);
            var player = s_instance;
            if (player != null) player.m_bgAudioSource.Mute = value;
        }
    }

    private static void Store(string key, bool value)
    {
        StoredSettings.SetInt(key, value ? 1 : 0);
        StoredSettings.Save();
    }
}
