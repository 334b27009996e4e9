using System.Text;

namespace Tintaloo.Engine;

/// <summary>A resource read as text or raw bytes.</summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name) => Bytes = bytes;

    public byte[] Bytes { get; }

    /// <summary>UTF-8 text, a byte-order mark dropped.</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    public static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
