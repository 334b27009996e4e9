using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// Plays clips on a scene object; an object may carry many. The source's own clip plays (looped or once, now or
/// after a delay) beside any number of overlapping one-shots. Disabling or destroying the source stops it.
/// State moves on with the audio clock whether or not any sound is heard.
/// </summary>
public sealed class AudioSource : Component
{
    private const float MaxPitch = 3f;

    private readonly AudioVoice _main = new();
    private readonly List<AudioVoice> _oneShots = new();
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    internal readonly LowPassState LowPass = new();
    internal float LastGain = float.NaN;
    internal bool InMixer;

    /// <summary>The source's own clip. Changing it stops the clip that was playing.</summary>
    [SerializeField] public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _main.Stop();
            _clip = value;
        }
    }

    [SerializeField] public bool Loop { get; set; }

    /// <summary>Starts the clip when the source becomes enabled (as a template's source does).</summary>
    [SerializeField] public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 to 1.</summary>
    [SerializeField] public float Volume { get => _volume; set => _volume = Clamp(value, 0f, 1f); }

    /// <summary>Playback speed (and so pitch), 0 to 3.</summary>
    [SerializeField] public float Pitch { get => _pitch; set => _pitch = Clamp(value, 0f, MaxPitch); }

    /// <summary>Silences the source without stopping it.</summary>
    [SerializeField] public bool Mute { get; set; }

    /// <summary>0 ignores distance (2D); 1 applies the full distance roll-off.</summary>
    [SerializeField] public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Clamp(value, 0f, 1f); }

    [SerializeField] public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = Clamp(value, 0f, float.MaxValue);
    }

    [SerializeField] public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = Clamp(value, 0f, float.MaxValue);
    }

    [SerializeField] public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>True while the clip or a one-shot plays or waits out its delay; false when stopped, ended or paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_main.IsAudibleOrPending) return true;
            foreach (var v in _oneShots)
                if (v.IsAudibleOrPending) return true;
            return false;
        }
    }

    /// <summary>Play position of the source's clip in seconds; set it to seek (also before playing).</summary>
    public float Time
    {
        get => _clip == null || _clip.Frequency == 0 ? 0f : (float)(_main.Position / _clip.Frequency);
        set
        {
            if (_clip == null || _clip.Frequency == 0) return;
            var frames = (double)value * _clip.Frequency;
            _main.Position = double.IsNaN(frames) ? 0 : Math.Clamp(frames, 0, Math.Max(0, _clip.Samples - 1));
        }
    }

    /// <summary>Plays the clip from its position; a paused source resumes, a playing one starts over.</summary>
    public void Play()
    {
        if (_main.Active && _main.Paused)
        {
            UnPause();
            return;
        }
        StartClip(0);
    }

    /// <summary>Plays the clip after <paramref name="delaySeconds"/>; the source counts as playing meanwhile.</summary>
    public void PlayDelayed(float delaySeconds) => StartClip(float.IsNaN(delaySeconds) ? 0 : Math.Max(0, delaySeconds));

    public void Stop()
    {
        _main.Stop();
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_main.Active) _main.Paused = true;
        foreach (var v in _oneShots) v.Paused = true;
    }

    public void UnPause()
    {
        _main.Paused = false;
        foreach (var v in _oneShots) v.Paused = false;
    }

    /// <summary>Plays a clip once over whatever the source is playing, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning($"'{Name}': a one-shot was asked for without a clip.");
            return;
        }
        var mixer = ReadyMixer();
        if (mixer == null || !EnsureLoaded(clip)) return;
        var voice = new AudioVoice();
        voice.Start(clip, 0, 0, float.IsNaN(volumeScale) ? 0 : Math.Max(0, volumeScale));
        _oneShots.Add(voice);
        mixer.Add(this);
    }

    private void StartClip(float delaySeconds)
    {
        if (_clip == null) return;
        var mixer = ReadyMixer();
        if (mixer == null || !EnsureLoaded(_clip)) return;
        var from = _main.Active ? 0 : _main.Position;
        _main.Start(_clip, from, (long)Math.Round(delaySeconds * (double)mixer.SampleRate), 1f);
        mixer.Add(this);
    }

    private AudioMixer? ReadyMixer()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"'{Name}': an audio source cannot play while it or its object is disabled.");
            return null;
        }
        return AudioSystem.Ensure()?.Mixer;
    }

    private bool EnsureLoaded(AudioClip clip)
    {
        if (clip.IsDestroyed)
        {
            Log.Warning($"'{Name}': audio clip '{clip.Name}' was destroyed and cannot play.");
            return false;
        }
        var state = clip.LoadState;
        if (state is AudioDataLoadState.Loaded or AudioDataLoadState.Loading) return true;
        return clip.LoadAudioData();
    }

    // ---- mixer side ----

    internal bool HasActiveVoices => _main.Active || _oneShots.Count > 0;

    internal void RenderVoices(Span<float> stereo, int frames, int sampleRate)
    {
        _main.Render(stereo, frames, sampleRate, _pitch, Loop);
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            v.Render(stereo, frames, sampleRate, _pitch, loop: false);
            if (!v.Active) _oneShots.RemoveAt(i);
        }
    }

    internal AudioLowPassFilter? ActiveLowPass()
    {
        var f = SceneObject.GetComponent<AudioLowPassFilter>();
        return f != null && f.IsActiveAndEnabled ? f : null;
    }

    /// <summary>The source's level heard at a point: volume, mute and distance roll-off blended by the spatial blend.</summary>
    internal float LevelAt(Vector3 listener)
    {
        if (Mute) return 0f;
        if (_spatialBlend <= 0) return _volume;
        var distance = Vector3.Distance(Transform.Position, listener);
        var rolloff = Rolloff(distance);
        return _volume * (1 + (rolloff - 1) * _spatialBlend);
    }

    private float Rolloff(float distance)
    {
        if (distance <= _minDistance) return 1f;
        if (RolloffMode == AudioRolloffMode.Linear)
        {
            if (distance >= _maxDistance || _maxDistance <= _minDistance) return 0f;
            return (_maxDistance - distance) / (_maxDistance - _minDistance);
        }
        return _minDistance <= 0 ? 0f : _minDistance / distance;
    }

    private static float Clamp(float value, float min, float max) => float.IsNaN(value) ? min : Math.Clamp(value, min, max);

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        AudioSystem.Ensure();
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Current?.Mixer.Remove(this);
    }
}
