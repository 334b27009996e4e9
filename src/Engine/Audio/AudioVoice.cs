namespace Tintaloo.Engine;

/// <summary>
/// One playback of a clip: a read position, an optional start delay and a pause mark.
/// Rendering adds its samples (stereo, resampled by linear interpolation) into a block and moves it on.
/// </summary>
internal sealed class AudioVoice
{
    public AudioClip? Clip;

    /// <summary>Read position in the clip's own sample frames.</summary>
    public double Position;

    /// <summary>Output frames still to wait before the first sample is heard.</summary>
    public long DelayFrames;

    /// <summary>Playing or waiting out its delay; a paused voice stays active.</summary>
    public bool Active;

    public bool Paused;

    /// <summary>Level of this playback inside its source (a one-shot's volume scale).</summary>
    public float Gain = 1f;

    public bool IsAudibleOrPending => Active && !Paused;

    public void Start(AudioClip clip, double position, long delayFrames, float gain)
    {
        Clip = clip;
        Position = position;
        DelayFrames = delayFrames;
        Gain = gain;
        Active = true;
        Paused = false;
    }

    public void Stop()
    {
        Active = false;
        Paused = false;
        Position = 0;
        DelayFrames = 0;
    }

    public void Render(Span<float> stereo, int frames, int outputRate, float pitch, bool loop)
    {
        if (!Active || Paused || Clip == null) return;
        var clip = Clip;
        if (clip.LoadState == AudioDataLoadState.Loading) return;   // starts once its data has arrived
        var data = clip.Data;
        var channels = clip.Channels;
        var length = data == null ? 0 : data.Length / channels;
        if (data == null || length == 0)
        {
            Stop();
            return;
        }

        var first = 0;
        if (DelayFrames > 0)
        {
            var wait = (int)Math.Min(DelayFrames, frames);
            DelayFrames -= wait;
            first = wait;
        }

        var step = clip.Frequency / (double)outputRate * pitch;
        var pos = Position;
        var gain = Gain;
        for (var i = first; i < frames; i++)
        {
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1;
            if (i1 >= length) i1 = loop ? 0 : i0;
            var a = i0 * channels;
            var b = i1 * channels;
            var left = data[a] + (data[b] - data[a]) * frac;
            var right = channels > 1 ? data[a + 1] + (data[b + 1] - data[a + 1]) * frac : left;
            stereo[2 * i] += left * gain;
            stereo[2 * i + 1] += right * gain;

            pos += step;
            if (pos >= length)
            {
                if (!loop)
                {
                    Stop();
                    return;
                }
                pos %= length;
            }
        }
        Position = pos;
    }
}
