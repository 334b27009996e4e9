using NVorbis;

namespace Tintaloo.Engine;

/// <summary>Reads Ogg Vorbis through NVorbis.</summary>
internal static class OggDecoder
{
    public static bool LooksLikeOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static PcmData Decode(byte[] bytes)
    {
        try
        {
            return DecodeAll(bytes);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            // The decoder reports damaged streams with whatever exception it meets; to callers it is bad data.
            throw new InvalidDataException($"broken Ogg Vorbis stream ({e.Message})", e);
        }
    }

    private static PcmData DecodeAll(byte[] bytes)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        var channels = reader.Channels;
        if (channels < 1 || reader.SampleRate < 1) throw new InvalidDataException("no Vorbis stream");
        // The stated total is a hint only; read to the end of the stream.
        var expected = Math.Clamp(reader.TotalSamples, 0, int.MaxValue / channels / 2) * channels;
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
        if (count == 0) throw new InvalidDataException("no audio in the Vorbis stream");
        if (count != samples.Length) Array.Resize(ref samples, count);
        return new PcmData(samples, channels, reader.SampleRate);
    }
}
