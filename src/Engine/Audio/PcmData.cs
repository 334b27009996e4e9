namespace Tintaloo.Engine;

/// <summary>Decoded sound: interleaved float samples in [-1, 1].</summary>
internal sealed record PcmData(float[] Samples, int Channels, int Frequency)
{
    public int Frames => Samples.Length / Channels;
}
