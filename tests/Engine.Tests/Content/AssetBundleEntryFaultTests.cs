/*
 * Builds small zip bundles in memory, damages one of their two entries, and checks what
 * AssetBundle makes of them. Bundle writes the archive, IndexOf and DeclaringSize patch its bytes,
 * and the theory saves the result to a file and loads both entries from it. One case lowers the
 * static entry size limit, so each test instance remembers the limit when created and puts it back
 * when disposed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tintaloo.Engine.Tests.Content;

/// <summary>Bundle entries whose bytes do not match what the archive records: no asset, an error, the rest of the bundle still loads.</summary>
public class AssetBundleEntryFaultTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly long _maxEntry = AssetBundle.MaxEntryBytes;

    public void Dispose()
    {
        // The limit is static: without this, the 100,000 set by one case would carry over into
        // later tests.
        AssetBundle.MaxEntryBytes = _maxEntry;
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Plain ASCII, so in an uncompressed archive its bytes appear verbatim and IndexOf can find
    /// them.
    /// </summary>
    private const string Payload = "the bundled words, long enough to find again in the archive";

    /// <summary>A bundle with a good entry and the entry under test ("assets/bad.txt").</summary>
    private static byte[] Bundle(CompressionLevel level, string bad = Payload)
    {
        using var ms = new MemoryStream();
        // Disposing the ZipArchive writes the central directory, so this block must end before
        // ToArray; leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in new[] { ("assets/good.txt", "fine"), ("assets/bad.txt", bad) })
            {
                using var w = new StreamWriter(zip.CreateEntry(name, level).Open());
                w.Write(text);
            }
        }
        return ms.ToArray();
    }

    private static int IndexOf(byte[] bytes, byte[] part)
    {
        for (var i = 0; i + part.Length <= bytes.Length; i++)
            if (bytes.AsSpan(i, part.Length).SequenceEqual(part)) return i;
        throw new InvalidOperationException("not found");
    }

    /// <summary>Sets the uncompressed size the archive records for the bad entry, in its local and its central header.</summary>
    private static byte[] DeclaringSize(byte[] zip, uint size)
    {
        var name = Encoding.ASCII.GetBytes("assets/bad.txt");
        // 46 bytes is the fixed part of a central header. The name follows the fixed part, at
        // offset 30 in a local header and 46 in a central one, and the uncompressed size sits at
        // 22 and 24. CRC and compressed size stay as they were, so only the declared length is
        // wrong.
        for (var i = 0; i + 46 <= zip.Length; i++)
        {
            var sig = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            if (sig == 0x04034b50 && zip.AsSpan(i + 30, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 22), size);
            if (sig == 0x02014b50 && zip.AsSpan(i + 46, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), size);
        }
        return zip;
    }

    /// <summary>
    /// The cases are factories, so the one that lowers the limit does so inside its test, after the
    /// old value was saved. The flipped byte is the sixth of the payload, 'u' (0x75) becoming 'U'
    /// (0x55): the length still fits and only the checksum can tell. The last case declares 10,000
    /// bytes for a payload of 59.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Broken => new()
    {
        {
            "a flipped byte in an entry stored without compression",
            () => { var z = Bundle(CompressionLevel.NoCompression); z[IndexOf(z, Encoding.ASCII.GetBytes(Payload)) + 5] ^= 0x20; return z; },
            "failed its CRC check"
        },
        {
            "an entry that inflates past the size it declares",
            () => DeclaringSize(Bundle(CompressionLevel.Optimal, new string('z', 200_000)), 100),
            "assets/bad.txt"
        },
        {
            "an entry declaring more than one entry may hold",
            () => { AssetBundle.MaxEntryBytes = 100_000; return Bundle(CompressionLevel.Optimal, new string('z', 200_000)); },
            "more than the 100000 one entry may hold"
        },
        {
            "an entry that ends before the size it declares",
            () => DeclaringSize(Bundle(CompressionLevel.NoCompression), 10_000),
            "assets/bad.txt"
        },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_damaged_entry_loads_nothing_with_an_error_and_the_others_still_load(string what, Func<byte[]> make, string logged)
    {
        var path = Path.Combine(_host.WritableFolder, "bundle.ab");
        File.WriteAllBytes(path, make());
        var bundle = AssetBundle.LoadFromFile(path);
        // Damage inside one entry must not stop the archive from opening; it shows only when that
        // entry is loaded.
        Assert.True(bundle != null, what);
        Assert.Null(bundle!.LoadAsset<TextAsset>("assets/bad.txt"));
        Assert.Contains(_log.Failures, m => m.Contains(logged));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("assets/good.txt")?.Text);
    }

    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Optimal)]
    public void A_sound_entry_loads_either_way(CompressionLevel level)
    {
        var path = Path.Combine(_host.WritableFolder, "bundle.ab");
        File.WriteAllBytes(path, Bundle(level));
        Assert.Equal(Payload, AssetBundle.LoadFromFile(path)!.LoadAsset<TextAsset>("assets/bad.txt")?.Text);
        Assert.Empty(_log.Failures);
    }
}
