using System.Text;

namespace Tintaloo.Engine;

/// <summary>A resource read as text or raw bytes.</summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name) => Bytes = bytes;

    public byte[] Bytes { get; }

    /// <summary>UTF-8 text, a byte-order mark dropped; a UTF-16 byte-order mark reads the text as UTF-16.</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    /// <summary>
    /// Text files are UTF-8. One saved as UTF-16 by an editor starts with that encoding's byte-order mark and is
    /// read as such, rather than as UTF-8 that would turn every other byte into a NUL.
    /// </summary>
    public static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        else if (span.Length >= 2 && span[0] == 0xFF && span[1] == 0xFE) return Encoding.Unicode.GetString(span[2..]);
        else if (span.Length >= 2 && span[0] == 0xFE && span[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(span[2..]);
        return Encoding.UTF8.GetString(span);
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
