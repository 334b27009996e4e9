namespace Tintaloo.Runtime.Sound;

public sealed partial class KPSound2D
{
    public const string MuteKey = SoundMuteFlags.MuteKey;
    public const string MuteSoundEffectKey = SoundMuteFlags.MuteSoundEffectKey;
    public const string MuteBackgroundKey = SoundMuteFlags.MuteBackgroundKey;

    /// <summary>
    /// The master mute: read from the store on every call, so the bridge and the player always agree. Setting it
    /// stores it, sets the listener volume (0 or 1) and raises <see cref="OnMuteCallback"/>.
    /// </summary>
    public static bool Mute
    {
        get => SoundMuteFlags.Mute;
        set => SoundMuteFlags.Mute = value;
    }

    /// <summary>Refuses new effects (playing ones go on). Read from the store once per run.</summary>
    public static bool MuteSoundEffect
    {
        get => SoundMuteFlags.MuteSoundEffect;
        set => SoundMuteFlags.MuteSoundEffect = value;
    }

    /// <summary>Silences the music source. Read from the store once per run.</summary>
    public static bool MuteBackground
    {
        get => SoundMuteFlags.MuteBackground;
        set
        {
            SoundMuteFlags.MuteBackground = value;
            s_instance?.Music.SetMuted(value);
        }
    }
}
