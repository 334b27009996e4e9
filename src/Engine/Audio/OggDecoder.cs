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
        var bounded = OggLengthBound.Apply(bytes, out var declared);
        var bound = OggLengthBound.For(bytes.Length);
        if (declared > bound)
            Log.Warning($"An Ogg stream of {bytes.Length} bytes declares {declared} samples; it is read as at most {bound}.");
        using var reader = new VorbisReader(new MemoryStream(bounded, writable: false), closeOnDispose: true);
        var channels = reader.Channels;
        if (channels < 1 || reader.SampleRate < 1) throw new InvalidDataException("no Vorbis stream");
        // The stated total is a hint only; read to the end of the stream, never past what its bytes can hold.
        var limit = Math.Min(bound * channels, int.MaxValue / 2);
        var expected = Math.Min(Math.Clamp(reader.TotalSamples, 0, bound) * channels, limit);
        // A declared length only sizes the first buffer up to a point; the buffer grows with what really decodes.
        var samples = new float[Math.Clamp(expected, channels * 4096L, 1L << 22)];
        var count = 0;
        while (count < limit)
        {
            if (count == samples.Length) Array.Resize(ref samples, (int)Math.Min(samples.Length * 2L, limit));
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
