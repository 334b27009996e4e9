namespace Tintaloo.Engine.Raylib;

/// <summary>
/// Mixed sound waiting for the sound card. Each frame the main thread tops it up to about twice what the card took
/// since the previous frame (within bounds), so a steady frame rate never runs it dry and playback state stays
/// only a few tens of milliseconds ahead of what is heard. A stalled main thread makes the card play silence.
/// </summary>
internal sealed class StreamQueue
{
    public const int MinQueuedFrames = 2_400;     // 50 ms at 48 kHz
    public const int MaxQueuedFrames = 9_600;

    private readonly SampleRing _ring = new(4 * MaxQueuedFrames);
    private readonly float[] _block = new float[2 * MaxQueuedFrames];
    private long _lastRead;

    public int Buffered => _ring.Buffered;

    /// <summary>Main thread: renders what is missing.</summary>
    public void TopUp(AudioMixer mixer)
    {
        var read = _ring.FramesRead;
        var taken = (int)Math.Min(read - _lastRead, MaxQueuedFrames);
        _lastRead = read;
        var target = Math.Clamp(taken * 2 + 1_024, MinQueuedFrames, MaxQueuedFrames);
        var frames = target - _ring.Buffered;
        if (frames <= 0) return;
        var span = _block.AsSpan(0, 2 * frames);
        mixer.Render(span);
        _ring.Write(span);
    }

    /// <summary>The sound card's thread: takes the next frames, silence where there are none.</summary>
    public void Read(Span<float> stereo) => _ring.Read(stereo);
}
