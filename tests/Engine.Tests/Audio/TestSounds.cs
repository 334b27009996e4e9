using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Tintaloo.Engine.Tests.Audio;

/// <summary>Sounds made on the spot for the audio tests.</summary>
internal static class TestSounds
{
    public static float[] Sine(double hz, double seconds, int rate, float amplitude = 0.5f, int channels = 1)
    {
        var frames = (int)Math.Round(seconds * rate);
        var s = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var v = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate));
            for (var c = 0; c < channels; c++) s[i * channels + c] = c == 0 ? v : -v;
        }
        return s;
    }

    /// <summary>A clip holding one constant level, so mixed levels can be read straight off the output.</summary>
    public static AudioClip Level(float level, double seconds, int rate = 8000, string name = "level")
    {
        var s = new float[(int)Math.Round(seconds * rate)];
        Array.Fill(s, level);
        return AudioClip.Create(name, s, 1, rate);
    }

    /// <summary>A WAV file of the samples in the given encoding; <paramref name="extensible"/> writes the extensible header.</summary>
    public static byte[] Wav(float[] samples, int channels, int rate, int bits, bool isFloat = false, bool extensible = false)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[samples.Length * bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            var d = data.AsSpan(i * bytesPerSample, bytesPerSample);
            var v = Math.Clamp(samples[i], -1f, 1f);
            if (isFloat && bits == 32) BinaryPrimitives.WriteSingleLittleEndian(d, v);
            else if (isFloat) BinaryPrimitives.WriteDoubleLittleEndian(d, v);
            else switch (bits)
            {
                case 8: d[0] = (byte)Math.Clamp(Math.Round(v * 127) + 128, 0, 255); break;
                case 16: BinaryPrimitives.WriteInt16LittleEndian(d, (short)Math.Round(v * 32767)); break;
                case 24:
                    var x = (int)Math.Round(v * 8388607);
                    d[0] = (byte)x; d[1] = (byte)(x >> 8); d[2] = (byte)(x >> 16);
                    break;
                default: BinaryPrimitives.WriteInt32LittleEndian(d, (int)Math.Round(v * 2147483647.0)); break;
            }
        }

        var fmtSize = extensible ? 40 : 16;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(4 + 8 + fmtSize + 8 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(fmtSize);
        var tag = (ushort)(isFloat ? 3 : 1);
        w.Write(extensible ? (ushort)0xFFFE : tag);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPerSample);
        w.Write((ushort)(channels * bytesPerSample));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);                  // extra size
            w.Write((ushort)bits);                // valid bits
            w.Write(channels == 1 ? 4 : 3);       // speaker mask
            w.Write(tag);                         // sub-format GUID, its first two bytes carry the encoding
            w.Write(new byte[] { 0, 0, 0, 0, 0x10, 0, 0x80, 0, 0, 0xAA, 0, 0x38, 0x9B, 0x71 });
        }
        w.Write("LIST"u8);                        // an unrelated chunk before the data must be skipped
        w.Write(3);
        w.Write("abc\0"u8);                       // odd size, padded to even
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Half a second of a 440 Hz sine at half level, mono, 22,050 Hz, as Ogg Vorbis (about 4 KB). Made with:
    /// a 16-bit WAV of those samples, then "oggenc -Q -q 0 --discard-comments -o tone-440hz-mono.ogg tone.wav"
    /// (vorbis-tools 1.4.2).
    /// </summary>
    public static byte[] OggTone() => File.ReadAllBytes(Fixture("tone-440hz-mono.ogg"));

    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    /// <summary>One channel of interleaved stereo.</summary>
    public static float[] Channel(ReadOnlySpan<float> stereo, int channel)
    {
        var o = new float[stereo.Length / 2];
        for (var i = 0; i < o.Length; i++) o[i] = stereo[2 * i + channel];
        return o;
    }
}
