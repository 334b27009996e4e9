using Tintaloo.Engine;

namespace Tintaloo.Runtime.Sound;

/// <summary>
/// The sound player's one music track: a looping source on the player's object that fades in and out, can be
/// set aside (to a lower volume, or muffled by a low-pass filter) and brought back. <see cref="KPSound2D"/> is
/// its front door.
/// </summary>
internal sealed class MusicChannel
{
    public const float LowPassCutoff = 800f;
    public const float LowPassFadeSeconds = 0.4f;

    private readonly KPSound2D _player;
    private float? _savedVolume;

    public MusicChannel(KPSound2D player, bool muted)
    {
        _player = player;
        Source = player.SceneObject.AddComponent<AudioSource>();
        Source.Loop = true;
        Source.PlayOnAwake = false;
        Source.Mute = muted;
    }

    public AudioSource Source { get; }

    /// <summary>The volume kept by the first volume <see cref="SetAside"/> for <see cref="BringBack"/>, if any.</summary>
    public float? SavedVolume => _savedVolume;

    public void SetMuted(bool muted) => Source.Mute = muted;

    /// <summary>Puts the clip on the source, starts it after the delay and fades it in.</summary>
    public void Play(AudioClip clip, SoundBaseInfo info, SoundEase fadeIn, bool muted)
    {
        // Starting the fade-in drops a fade-out still running, so its end cannot stop this track.
        _player.SwapClip(Source, clip);
        Source.PlayDelayed(info.Delay);
        Source.Volume = 0f;
        _player.FadeVolume(Source, info.Volume, info.FadeInTime, info.Delay, fadeIn);
        if (muted) Source.Mute = true;
    }

    /// <summary>Fades the track out with the given fade-out and stops it.</summary>
    public void FadeOutAndStop(SoundBaseInfo info, SoundEase fadeOut) =>
        _player.FadeVolume(Source, 0f, info.FadeOutTime, 0f, fadeOut, Source.Stop);

    /// <summary>
    /// With <paramref name="useVolume"/> to a volume (the old one kept; a second volume fade keeps the first one's),
    /// else muffled by a low-pass filter gliding to 800 Hz.
    /// </summary>
    public void SetAside(bool useVolume, float volume)
    {
        if (useVolume)
        {
            _savedVolume ??= Source.Volume;
            Source.Volume = volume;
            return;
        }
        var filter = Source.SceneObject.GetOrAddComponent<AudioLowPassFilter>();
        _player.Fader?.Start(filter, () => filter.CutoffFrequency, f => filter.CutoffFrequency = f,
            LowPassCutoff, LowPassFadeSeconds, 0f, SoundEase.Linear);
    }

    /// <summary>
    /// Puts back the volume a volume fade saved, if any (a low-pass fade alone leaves the volume as it is, so the
    /// music never falls silent for good), and takes the low-pass filter off.
    /// </summary>
    public void BringBack()
    {
        if (_savedVolume is { } saved) Source.Volume = saved;
        _savedVolume = null;
        var filter = Source.SceneObject.GetComponent<AudioLowPassFilter>();
        if (filter == null) return;
        _player.Fader?.Kill(filter);
        Component.Destroy(filter);
    }
}
