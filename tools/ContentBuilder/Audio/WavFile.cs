/*
 * Turns float samples into 16-bit mono PCM WAV bytes and back. Write lays down a fixed 44-byte
 * header followed by little-endian samples, and Read relies on exactly that layout: the rate at
 * offset 24, the data length at 40, samples from 44 on. Both scale by 32767, so a round trip
 * returns each sample, clamped to -1..1, to within rounding.
 */
using System.Buffers.Binary;

namespace Tintaloo.ContentBuilder.Audio;

/// <summary>16-bit PCM mono RIFF/WAVE files.</summary>
public static class WavFile
{
    public static byte[] Write(ReadOnlySpan<float> samples, int sampleRate)
    {
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes: 36 remaining header bytes plus the data, so
        // 100 samples (200 bytes) give 236.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);              // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);              // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);              // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);             // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping comes before the cast because mixed tones can pass full scale: 1.5 becomes
            // 32767, where 49151 would not fit a short.
            var v = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    /// <summary>Sample rate and samples of a file <see cref="Write"/> made (for checks and tests).</summary>
    public static (int SampleRate, float[] Samples) Read(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 44 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw new FormatException("not a RIFF/WAVE file");
        var rate = BinaryPrimitives.ReadInt32LittleEndian(wav[24..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(wav[40..]) / 2;
        var samples = new float[count];
        for (var i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav[(44 + 2 * i)..]) / 32767f;
        return (rate, samples);
    }
}
