using System.Buffers.Binary;

namespace Tintaloo.Engine;

/// <summary>
/// Keeps the length an Ogg stream declares within what its bytes can hold. Each page states the sample position
/// reached at its end; a damaged or hostile last page can state one far beyond the data (the decoder then spins
/// trying to reach it). Such positions are lowered to the bound, with the page's checksum made anew, before decoding.
/// </summary>
internal static class OggLengthBound
{
    /// <summary>Vorbis never comes near this many samples per byte, even for silence.</summary>
    private const long SamplesPerByte = 1024;
    private const long MinimumBound = 1 << 20;

    /// <summary>The most samples (per channel) a stream of this many bytes may declare.</summary>
    public static long For(int byteCount) => Math.Min(Math.Max(MinimumBound, byteCount * SamplesPerByte), int.MaxValue / 8);

    /// <summary>The bytes with every page position past the bound lowered to it (a copy when any was), and the highest position declared.</summary>
    public static byte[] Apply(byte[] bytes, out long declared)
    {
        var bound = For(bytes.Length);
        declared = 0;
        byte[]? patched = null;
        var at = 0;
        while (at + 27 <= bytes.Length && bytes.AsSpan(at, 4).SequenceEqual("OggS"u8))
        {
            int segments = bytes[at + 26];
            if (at + 27 + segments > bytes.Length) break;
            var body = 0;
            for (var s = 0; s < segments; s++) body += bytes[at + 27 + s];
            var length = 27 + segments + body;
            if (at + length > bytes.Length) break;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(at + 6));
            if (granule != -1) declared = Math.Max(declared, granule < 0 ? long.MaxValue : granule);
            if (granule != -1 && (granule < 0 || granule > bound))
            {
                patched ??= (byte[])bytes.Clone();
                BinaryPrimitives.WriteInt64LittleEndian(patched.AsSpan(at + 6), bound);
                BinaryPrimitives.WriteUInt32LittleEndian(patched.AsSpan(at + 22), 0);
                BinaryPrimitives.WriteUInt32LittleEndian(patched.AsSpan(at + 22), PageCrc(patched.AsSpan(at, length)));
            }
            at += length;
        }
        return patched ?? bytes;
    }

    private static readonly uint[] s_table = MakeTable();

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var b = 0; b < 8; b++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7u : r << 1;
            table[i] = r;
        }
        return table;
    }

    /// <summary>The page checksum Ogg uses: CRC-32 with polynomial 0x04C11DB7, not reflected, starting from zero.</summary>
    private static uint PageCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        foreach (var b in page) crc = (crc << 8) ^ s_table[(crc >> 24) ^ b];
        return crc;
    }
}
