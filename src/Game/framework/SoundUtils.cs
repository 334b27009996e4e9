using Tintaloo.Data;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Sound;

namespace Tintaloo.Framework;

/// <summary>
/// Plays sounds by their key in the sound table ("Common:popup"): the row becomes the sound player's description
/// and the player loads the row's clip by name. A key without a row plays nothing.
/// </summary>
public static class SoundUtils
{
    private const string VoiceType = "VO";

    /// <summary>
    /// Plays the row of the key as a sound effect whose loop flag and delay are the arguments (every caller passes
    /// false and 0); a voice-over row keeps its own values.
    /// </summary>
    public static void PlaySound(string key, bool isLoop = false, float delay = 0f)
    {
        var row = SoundTemplateByte.Instance?.Tem(key);
        if (row == null) return;
        var info = ToSoundInfo(row);
        if (row.Type != VoiceType)
        {
            info.IsLoop = isLoop;
            info.Delay = delay;
        }
        KPSound2D.PlaySoundEffect(info);
    }

    /// <summary>The sound player's description of a table row, field by field; its other fields keep their defaults.</summary>
    public static SoundBaseInfo ToSoundInfo(SoundTemplateByte.SoundTemplate row) => new()
    {
        Key = row.key ?? "",
        Delay = row.Delay,
        Volume = row.Volume,
        IsLoop = row.IsLoop,
        PlayMode = row.PlayMode ?? "",
        MutexSoundID = row.Mutex ?? "",
        MutexAndStopSoundID = row.MutexAndStopSoundID ?? "",
        Name = row.Name ?? "",
    };
}
