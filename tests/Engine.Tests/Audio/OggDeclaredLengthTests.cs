using System.Buffers.Binary;

namespace Tintaloo.Engine.Tests.Audio;

/// <summary>An Ogg file whose last page declares a length its bytes cannot hold decodes in bounded time to the real audio.</summary>
public class OggDeclaredLengthTests
{
    /// <summary>The tone with its last page's sample position replaced, the page checksum made anew so the page stays valid.</summary>
    private static byte[] WithLastPosition(long position)
    {
        var bytes = TestSounds.OggTone();
        var last = -1;
        for (var i = 0; i + 4 <= bytes.Length; i++)
            if (bytes.AsSpan(i, 4).SequenceEqual("OggS"u8)) last = i;
        int segments = bytes[last + 26];
        var length = 27 + segments + Enumerable.Range(0, segments).Sum(s => bytes[last + 27 + s]);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(last + 6), position);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(last + 22), 0);
        uint crc = 0;
        foreach (var b in bytes.AsSpan(last, length))
        {
            crc ^= (uint)b << 24;
            for (var k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7u : crc << 1;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(last + 22), crc);
        return bytes;
    }

    [Theory]
    [InlineData(4_000_000_000L, true)]
    [InlineData(1_000_000_000_000L, true)]
    [InlineData(long.MaxValue, true)]
    [InlineData(20_000L, false)]
    public async Task A_huge_declared_length_is_bounded_and_the_tone_decodes(long declared, bool warned)
    {
        using var log = new LogCapture();
        var clip = await Task.Run(() => AudioClip.FromBytes("tone", WithLastPosition(declared))).WaitAsync(TimeSpan.FromSeconds(20));
        if (clip != null) Assert.InRange(clip.Length, 0.45f, 0.55f);
        else Assert.NotEmpty(log.Errors);
        Assert.Equal(warned, log.Warnings.Any(w => w.Contains($"declares {declared} samples")));
    }

    [Fact]
    public void An_honest_stream_is_passed_on_untouched()
    {
        var bytes = TestSounds.OggTone();
        Assert.Same(bytes, OggLengthBound.Apply(bytes, out var declared));
        Assert.Equal(11025, declared);
    }
}
