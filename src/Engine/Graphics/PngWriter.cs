/*
 * Builds a complete PNG in memory and returns it as a byte array. Write checks its arguments, then
 * lays down the signature and the IHDR, IDAT and IEND chunks in that order, each framed by
 * WriteChunk. The IDAT body comes from Compress, which runs every row through Filter five times
 * and feeds the cheapest result to one zlib stream. Nothing is kept between calls, as all buffers
 * are local.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Tintaloo.Engine;

/// <summary>
/// Writes 8-bit RGB or RGBA PNG files: each row filtered with whichever of the five PNG filters leaves the smallest
/// sum of absolute differences (the usual heuristic), the whole compressed with the platform's zlib.
/// </summary>
internal static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A PNG of pixels given top row first, <paramref name="channels"/> (3 or 4) bytes each.</summary>
    public static byte[] Write(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(channels), "PNGs here have 3 or 4 channels.");
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A PNG of {width}x{height} has no pixels.");
        var stride = width * channels;
        // Only a shortfall is refused; bytes beyond stride * height are ignored. Rows must be
        // tightly packed, with no padding between them.
        if (pixels.Length < stride * height) throw new ArgumentException("Fewer pixels than the size says.", nameof(pixels));

        using var output = new MemoryStream(stride * height / 2 + 1024);
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = (byte)(channels == 4 ? 6 : 2); // truecolour with or without alpha
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR"u8, header);
        WriteChunk(output, "IDAT"u8, Compress(pixels, width, height, channels));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static byte[] Compress(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        var stride = width * channels;
        using var compressed = new MemoryStream(stride * height / 2 + 64);
        // The inner block must close before ToArray below, because disposing the zlib stream
        // writes its last compressed data and checksum.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One buffer holds five slots of stride + 1 bytes, each a filter number followed by
            // the filtered row, so the winner can be written in one piece. With 2 RGB pixels the
            // stride is 6 and filter 2 starts at byte 14.
            var candidates = new byte[5 * (stride + 1)];
            // The first row has nothing above it, and PNG filters count that as zeros.
            ReadOnlySpan<byte> previous = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                var row = pixels.Slice(y * stride, stride);
                var best = 0;
                var bestCost = long.MaxValue;
                for (var filter = 0; filter < 5; filter++)
                {
                    var line = candidates.AsSpan(filter * (stride + 1), stride + 1);
                    line[0] = (byte)filter;
                    var cost = Filter(filter, row, previous, channels, line[1..]);
                    // The strict comparison lets the lowest filter number win a tie, so an
                    // all-zero row stays unfiltered.
                    if (cost < bestCost)
                    {
                        bestCost = cost;
                        best = filter;
                    }
                }
                zlib.Write(candidates, best * (stride + 1), stride + 1);
                // Filters predict from the unfiltered row above, so this keeps the source row and
                // not the filtered line.
                previous = row;
            }
        }
        return compressed.ToArray();
    }

    /// <summary>Filters one row into <paramref name="into"/>; the sum of the filtered bytes read as signed values.</summary>
    private static long Filter(int filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, int bpp, Span<byte> into)
    {
        var n = row.Length;
        switch (filter)
        {
            case 0:
                row.CopyTo(into);
                break;
            case 1:
                row[..bpp].CopyTo(into);
                for (var i = bpp; i < n; i++) into[i] = (byte)(row[i] - row[i - bpp]);
                break;
            case 2:
                for (var i = 0; i < n; i++) into[i] = (byte)(row[i] - above[i]);
                break;
            case 3:
                for (var i = 0; i < bpp; i++) into[i] = (byte)(row[i] - (above[i] >> 1));
                // The sum is an int, so 255 + 255 halves to 255 without wrapping first.
                for (var i = bpp; i < n; i++) into[i] = (byte)(row[i] - ((row[i - bpp] + above[i]) >> 1));
                break;
            default:
                for (var i = 0; i < bpp; i++) into[i] = (byte)(row[i] - above[i]); // Paeth with nothing to the left is "up"
                for (var i = bpp; i < n; i++) into[i] = (byte)(row[i] - Paeth(row[i - bpp], above[i], above[i - bpp]));
                break;
        }
        long cost = 0;
        for (var i = 0; i < n; i++)
        {
            // Differences wrap modulo 256: 3 - 5 is stored as 254, read here as -2, and costs 2.
            // Widening to int lets -128 negate to 128.
            int signed = (sbyte)into[i];
            cost += signed < 0 ? -signed : signed;
        }
        return cost;
    }

    /// <summary>
    /// Picks whichever of left, above and upper left is nearest to a + b - c. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and 20 is returned. Ties must go to a, then b,
    /// as decoders repeat the same choice.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, while the CRC below covers type and data but not the
        // length.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }
}
