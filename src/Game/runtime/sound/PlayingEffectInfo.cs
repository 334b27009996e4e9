using Tintaloo.Engine;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Runtime.Sound;

/// <summary>One effect source the sound player owns and what it last played.</summary>
public sealed class PlayingEffectInfo
{
    public AudioSource Source = null!;

    /// <summary>Real seconds since start-up when the source was last started.</summary>
    public float StartTime;

    /// <summary>Pooled sources are never destroyed.</summary>
    public bool IsInPool;

    public int KeyEffectId;
    public bool IsPause;

    /// <summary>The definition of the sound now on the source; a fading stop uses its fade-out.</summary>
    public SoundBaseInfo SoundInfo = null!;
}
