namespace Tintaloo.Runtime.Sound;

/// <summary>One sound definition as the sound player takes it (filled from the sound table).</summary>
[Serializable]
public sealed class SoundBaseInfo
{
    /// <summary>Sound key; the player keeps the last effect id under it.</summary>
    public string Key = "";
    public string Category = "";
    /// <summary>Clip names joined by ":".</summary>
    public string Name = "";
    /// <summary>"NoRepetitionRandom", "NormalRandom", or anything else for the sequential order.</summary>
    public string PlayMode = "";
    public float Duration;
    /// <summary>Seconds before the sound starts (and its fade-in begins).</summary>
    public float Delay;
    public bool IsLoop;
    /// <summary>Sound keys joined by "," that block this sound while they play.</summary>
    public string MutexSoundID = "";
    /// <summary>Sound keys joined by "," that are stopped when this sound starts.</summary>
    public string MutexAndStopSoundID = "";
    /// <summary>The level the fade-in reaches.</summary>
    public float Volume;
    public int FadeInCurveId;
    public int FadeOutCurveId;
    public float FadeInTime;
    public float FadeOutTime;
    public float PitchMin;
    public float PitchMax;
}
