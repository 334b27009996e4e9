/*
 * Turns the bytes of a WAV file into interleaved float samples. Decode has Parse walk the chunks
 * until it reaches the sample data, with ReadFmt checking the format on the way, then converts one
 * sample at a time through ReadSample. The format has to come before the data, because the data
 * length is cut to whole frames using it. No state is kept between calls, and input that Parse or
 * ReadFmt rejects ends in InvalidDataException.
 */
using System.Buffers.Binary;

namespace Tintaloo.Engine;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits,
/// plain or in the extensible header. Anything else is rejected with <see cref="InvalidDataException"/>.
/// </summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static PcmData Decode(ReadOnlySpan<byte> bytes)
    {
        var (fmt, dataOffset, dataLength) = Parse(bytes);
        // Parse has already cut the length to whole frames, so this divides evenly; an empty data
        // chunk gives zero samples, not an error.
        var frames = dataLength / fmt.BlockAlign;
        var samples = new float[frames * fmt.Channels];
        var data = bytes.Slice(dataOffset, frames * fmt.BlockAlign);
        var bytesPerSample = fmt.Bits / 8;
        for (int i = 0, p = 0; i < samples.Length; i++, p += bytesPerSample)
            samples[i] = ReadSample(data.Slice(p, bytesPerSample), fmt);
        return new PcmData(samples, fmt.Channels, fmt.Frequency);
    }

    private static float ReadSample(ReadOnlySpan<byte> s, WavFormat fmt)
    {
        if (fmt.IsFloat)
            return fmt.Bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s);
        // Integers are divided by half their range, so 8-bit 0 becomes -1 and 255 becomes 127/128.
        // The 24-bit case shifts left then right by 8 to copy the sign bit down: FF FF FF becomes
        // -1, not 16777215.
        return fmt.Bits switch
        {
            8 => (s[0] - 128) / 128f,                       // 8-bit WAV is unsigned
            16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            24 => ((s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        };
    }

    private readonly record struct WavFormat(int Channels, int Frequency, int Bits, bool IsFloat)
    {
        /// <summary>
        /// Computed from the checked fields, not read from the header; ReadFmt admits at least one
        /// channel and 8 bits, so it is never zero as a divisor.
        /// </summary>
        public int BlockAlign => Channels * Bits / 8;
    }

    private static (WavFormat, int dataOffset, int dataLength) Parse(ReadOnlySpan<byte> bytes)
    {
        if (!LooksLikeWav(bytes)) throw new InvalidDataException("not a RIFF/WAVE file");
        WavFormat? fmt = null;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            var body = pos + 8;
            var available = bytes.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                // ReadFmt reads up to byte 15 unconditionally, hence the minimum of 16.
                if (size < 16 || size > available) throw new InvalidDataException("broken format chunk");
                fmt = ReadFmt(bytes.Slice(body, (int)size));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (fmt == null) throw new InvalidDataException("data chunk before the format chunk");
                // A length past the end (a truncated file or a streaming writer's placeholder) means "to the end".
                var length = size > available ? available : (int)size;
                // Drops a partial last frame: with 16-bit stereo (4 bytes a frame), 10 bytes
                // become 8. The walk ends at the first data chunk.
                return (fmt.Value, body, length - length % fmt.Value.BlockAlign);
            }
            // Also keeps the casts below from overflowing, since size now fits in the remaining
            // bytes.
            if (size > available) break;
            pos = body + (int)size + (int)(size & 1);   // chunks are padded to even sizes
        }
        throw new InvalidDataException(fmt == null ? "no format chunk" : "no data chunk");
    }

    private static WavFormat ReadFmt(ReadOnlySpan<byte> c)
    {
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(c);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(c[2..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(c[4..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(c[14..]);
        if (tag == FormatExtensible)
        {
            if (c.Length < 26) throw new InvalidDataException("broken extensible format chunk");
            // Replacing the tag lets the checks below treat extensible files like plain ones.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(c[24..]);   // first two bytes of the sub-format GUID
        }
        var isFloat = tag == FormatFloat;
        if (tag != FormatPcm && !isFloat) throw new InvalidDataException($"unsupported WAV encoding {tag}");
        if (channels is < 1 or > 8) throw new InvalidDataException($"unsupported channel count {channels}");
        if (rate is < 1000 or > 384_000) throw new InvalidDataException($"unsupported sample rate {rate}");
        var bitsOk = isFloat ? bits is 32 or 64 : bits is 8 or 16 or 24 or 32;
        if (!bitsOk) throw new InvalidDataException($"unsupported sample size {bits} bits");
        return new WavFormat(channels, rate, bits, isFloat);
    }
}
