using NVorbis;

namespace Tintaloo.Engine;

/// <summary>Reads Ogg Vorbis through NVorbis.</summary>
internal static class OggDecoder
{
    public static bool LooksLikeOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static PcmFormat ReadFormat(byte[] bytes)
    {
        using var reader = Open(bytes);
        return new PcmFormat(reader.Channels, reader.SampleRate, (int)Math.Min(reader.TotalSamples, int.MaxValue));
    }

    public static PcmData Decode(byte[] bytes)
    {
        using var reader = Open(bytes);
        var channels = reader.Channels;
        // The stated total is a hint only; read to the end of the stream.
        var expected = Math.Clamp(reader.TotalSamples, 0, int.MaxValue / channels) * channels;
        var samples = new float[Math.Max(expected, channels * 4096)];
        var count = 0;
        while (true)
        {
            if (count == samples.Length) Array.Resize(ref samples, samples.Length * 2);
            var read = reader.ReadSamples(samples, count, samples.Length - count);
            if (read <= 0) break;
            count += read;
        }
        count -= count % channels;
        if (count != samples.Length) Array.Resize(ref samples, count);
        return new PcmData(samples, channels, reader.SampleRate);
    }

    private static VorbisReader Open(byte[] bytes)
    {
        try
        {
            var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            if (reader.Channels < 1 || reader.SampleRate < 1) { reader.Dispose(); throw new InvalidDataException("no Vorbis stream"); }
            return reader;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or EndOfStreamException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }
}
