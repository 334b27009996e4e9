namespace Tintaloo.Engine;

/// <summary>
/// The device used headless and whenever no sound card opens: it renders exactly as much audio as real time
/// has passed and throws it away, so playing, time, clip ends and delayed starts behave as with a real device.
/// </summary>
public sealed class SilentAudioDevice(int sampleRate = AudioMixer.DefaultSampleRate) : IAudioDevice
{
    private const int BlockFrames = 1024;

    private readonly float[] _block = new float[2 * BlockFrames];
    private double _owedFrames;

    public int SampleRate { get; } = sampleRate;
    public bool IsAudible => false;

    public void Pump(AudioMixer mixer, double elapsedSeconds)
    {
        _owedFrames += elapsedSeconds * SampleRate;
        var frames = (long)Math.Floor(_owedFrames + 1e-6);   // tolerate float noise in the frame clock
        _owedFrames -= frames;
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, BlockFrames);
            mixer.Render(_block.AsSpan(0, 2 * n));
            frames -= n;
        }
    }

    public void Dispose() { }
}
