/*
 * Builds the whole file in memory from frames that are already JPEG data. Sizes stand before the
 * data they measure, so Write fills separate buffers for the frames, the index and the header, and
 * joins them once their lengths are known. Chunk and List do the same on a smaller scale for the
 * nested header parts. Numbers come out little-endian, as BinaryWriter writes them and RIFF
 * expects.
 */
using System.Text;

namespace Tintaloo.ContentBuilder.Services;

/// <summary>Writes a Motion-JPEG video in an AVI container: one stream, every frame a key frame, with an index.</summary>
internal static class MotionJpegAvi
{
    /// <summary>
    /// Equal in value to KeyFrame but for another place: this one goes in the main header's flags,
    /// KeyFrame in each index entry.
    /// </summary>
    private const int HasIndex = 0x10;
    private const int KeyFrame = 0x10;

    public static byte[] Write(IReadOnlyList<byte[]> jpegFrames, int width, int height, int framesPerSecond)
    {
        if (jpegFrames.Count == 0) throw new ArgumentException("a video needs at least one frame");
        var largest = jpegFrames.Max(f => f.Length);

        var movi = new MemoryStream();
        var index = new MemoryStream();
        using (var m = new BinaryWriter(movi, Encoding.ASCII, leaveOpen: true))
        using (var x = new BinaryWriter(index, Encoding.ASCII, leaveOpen: true))
        {
            m.Write("movi"u8);
            foreach (var frame in jpegFrames)
            {
                x.Write("00dc"u8);
                x.Write(KeyFrame);
                // Read before the frame's chunk is written, so it marks the chunk's start. The
                // first is 4, past the tag; after a 5-byte frame the next is 4 + 8 + 5 + 1 = 18.
                x.Write((int)movi.Position); // from the "movi" tag, as readers expect
                x.Write(frame.Length);
                m.Write("00dc"u8);
                m.Write(frame.Length);
                m.Write(frame);
                // Chunks start on even positions; the pad byte is left out of the length written
                // above.
                if ((frame.Length & 1) != 0) m.Write((byte)0);
            }
        }

        var header = new MemoryStream();
        using (var h = new BinaryWriter(header, Encoding.ASCII, leaveOpen: true))
        {
            h.Write("hdrl"u8);
            Chunk(h, "avih", w =>
            {
                // Microseconds per frame, cut to a whole number: 83333 at 12 frames per second.
                // The exact rate is in the stream header as framesPerSecond over 1.
                // framesPerSecond must not be 0, since it divides here.
                w.Write(1_000_000 / framesPerSecond);
                w.Write(largest * framesPerSecond);
                w.Write(0);
                w.Write(HasIndex);
                w.Write(jpegFrames.Count);
                w.Write(0);
                w.Write(1);
                w.Write(largest);
                w.Write(width);
                w.Write(height);
                for (var i = 0; i < 4; i++) w.Write(0);
            });
            List(h, "strl", l =>
            {
                Chunk(l, "strh", w =>
                {
                    w.Write("vids"u8);
                    w.Write("MJPG"u8);
                    w.Write(0);
                    w.Write((short)0);
                    w.Write((short)0);
                    w.Write(0);
                    w.Write(1);
                    w.Write(framesPerSecond);
                    w.Write(0);
                    w.Write(jpegFrames.Count);
                    w.Write(largest);
                    w.Write(-1);
                    w.Write(0);
                    w.Write((short)0);
                    w.Write((short)0);
                    w.Write((short)width);
                    w.Write((short)height);
                });
                Chunk(l, "strf", w =>
                {
                    w.Write(40);
                    w.Write(width);
                    w.Write(height);
                    w.Write((short)1);
                    w.Write((short)24);
                    w.Write("MJPG"u8);
                    w.Write(width * height * 3);
                    w.Write(0);
                    w.Write(0);
                    w.Write(0);
                    w.Write(0);
                });
            });
        }

        var file = new MemoryStream();
        using (var f = new BinaryWriter(file, Encoding.ASCII, leaveOpen: true))
        {
            f.Write("RIFF"u8);
            // The three buffers, each with 8 bytes of tag and size, plus 4 for "AVI ". One 5-byte
            // frame gives 192 of header, 18 of frames and 16 of index: 4 + 200 + 26 + 24 = 254, in
            // a file of 262 bytes.
            f.Write(4 + 8 + (int)header.Length + 8 + (int)movi.Length + 8 + (int)index.Length);
            f.Write("AVI "u8);
            f.Write("LIST"u8);
            f.Write((int)header.Length);
            f.Write(header.ToArray());
            f.Write("LIST"u8);
            f.Write((int)movi.Length);
            f.Write(movi.ToArray());
            f.Write("idx1"u8);
            f.Write((int)index.Length);
            f.Write(index.ToArray());
        }
        return file.ToArray();
    }

    private static void Chunk(BinaryWriter into, string tag, Action<BinaryWriter> body)
    {
        var data = new MemoryStream();
        using (var w = new BinaryWriter(data, Encoding.ASCII, leaveOpen: true)) body(w);
        into.Write(Encoding.ASCII.GetBytes(tag));
        into.Write((int)data.Length);
        into.Write(data.ToArray());
        if ((data.Length & 1) != 0) into.Write((byte)0);
    }

    /// <summary>
    /// The size counts the 4-byte type as well as the body. No pad byte is needed, because the
    /// bodies passed here are made of chunks that Chunk has padded to even length.
    /// </summary>
    private static void List(BinaryWriter into, string type, Action<BinaryWriter> body)
    {
        var data = new MemoryStream();
        using (var w = new BinaryWriter(data, Encoding.ASCII, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes(type));
            body(w);
        }
        into.Write("LIST"u8);
        into.Write((int)data.Length);
        into.Write(data.ToArray());
    }
}
