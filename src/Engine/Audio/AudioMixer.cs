using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>
/// Mixes every playing source into interleaved stereo float blocks at one output rate. Each source's voices are
/// summed, put through its object's low-pass filter, and added at the source's level (volume, mute, distance)
/// times the master volume; level changes ramp across the block so they never click.
/// Nothing is heard without an active listener, but playback still moves on.
/// Runs on the main thread: devices call <see cref="Render"/> from the frame loop.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 48_000;

    private readonly List<AudioSource> _playing = new();
    private readonly List<AudioListener> _listeners = new();
    private float[] _scratch = new float[2 * 1024];
    private float _masterVolume = 1f;

    public AudioMixer(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Output frames rendered so far.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>The global level every source is multiplied by, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The listener sources are heard by: the first enabled one.</summary>
    public AudioListener? ActiveListener
    {
        get
        {
            foreach (var l in _listeners)
                if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    internal int PlayingSourceCount => _playing.Count;

    internal void AddListener(AudioListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    internal void Add(AudioSource source)
    {
        if (source.InMixer) return;
        source.InMixer = true;
        source.LastGain = float.NaN;
        _playing.Add(source);
    }

    internal void Remove(AudioSource source)
    {
        if (!source.InMixer) return;
        source.InMixer = false;
        _playing.Remove(source);
    }

    /// <summary>Renders <c>output.Length / 2</c> stereo frames, moving every playing source on by as much.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / 2;
        if (frames == 0) return;
        if (_scratch.Length < frames * 2) _scratch = new float[frames * 2];
        var scratch = _scratch.AsSpan(0, frames * 2);

        var listener = ActiveListener;
        var listenerAt = listener?.Transform.Position ?? Vector3.Zero;

        for (var s = 0; s < _playing.Count; s++)
        {
            var source = _playing[s];
            scratch.Clear();
            source.RenderVoices(scratch, frames, SampleRate);

            var filter = source.ActiveLowPass();
            if (filter != null) source.LowPass.Process(scratch, frames, filter.CutoffFrequency, SampleRate);
            else source.LowPass.Reset();

            var gain = listener == null ? 0f : source.LevelAt(listenerAt) * _masterVolume;
            var from = float.IsNaN(source.LastGain) ? gain : source.LastGain;
            source.LastGain = gain;
            if (from == 0 && gain == 0) continue;
            var slope = (gain - from) / frames;
            for (var i = 0; i < frames; i++)
            {
                var g = from + slope * (i + 1);
                output[2 * i] += scratch[2 * i] * g;
                output[2 * i + 1] += scratch[2 * i + 1] * g;
            }
        }

        for (var s = _playing.Count - 1; s >= 0; s--)
        {
            if (_playing[s].HasActiveVoices) continue;
            _playing[s].InMixer = false;
            _playing.RemoveAt(s);
        }

        for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
        FramesRendered += frames;
    }

    internal void Clear()
    {
        foreach (var s in _playing) s.InMixer = false;
        _playing.Clear();
        _listeners.Clear();
    }
}
