namespace Tintaloo.Engine.Raylib;

/// <summary>
/// Stereo float frames handed from the main thread (one writer) to the sound card's thread (one reader)
/// without locks. A read that finds too little plays silence for the rest.
/// </summary>
internal sealed class SampleRing(int capacityFrames)
{
    private readonly float[] _data = new float[capacityFrames * 2];
    private long _written;   // frames, only the writer moves it
    private long _read;      // frames, only the reader moves it

    public int CapacityFrames => capacityFrames;

    /// <summary>Frames written and not yet read.</summary>
    public int Buffered => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Frames the reader has taken so far.</summary>
    public long FramesRead => Volatile.Read(ref _read);

    public void Write(ReadOnlySpan<float> stereo)
    {
        var frames = stereo.Length / 2;
        var at = Volatile.Read(ref _written);
        for (var i = 0; i < frames; i++)
        {
            var slot = (int)((at + i) % capacityFrames) * 2;
            _data[slot] = stereo[2 * i];
            _data[slot + 1] = stereo[2 * i + 1];
        }
        Volatile.Write(ref _written, at + frames);
    }

    public void Read(Span<float> stereo)
    {
        var wanted = stereo.Length / 2;
        var at = Volatile.Read(ref _read);
        var available = (int)Math.Min(wanted, Volatile.Read(ref _written) - at);
        for (var i = 0; i < available; i++)
        {
            var slot = (int)((at + i) % capacityFrames) * 2;
            stereo[2 * i] = _data[slot];
            stereo[2 * i + 1] = _data[slot + 1];
        }
        stereo[(available * 2)..].Clear();
        Volatile.Write(ref _read, at + available);
    }
}
