namespace Tintaloo.Engine;

/// <summary>
/// A TrueType or OpenType font. Glyph metrics come from the host's font device: the desktop one reads the font
/// file and builds an atlas from the codepoints in use; the headless one answers fixed metrics so layout is the
/// same on every machine. Sizes are in pixels of the canvas; metrics below are per pixel of font size.
/// </summary>
public sealed class Font : EngineObject
{
    private static Font? s_default;
    private IFontFace? _face;
    private IFontDevice? _faceDevice;

    public Font(string name, byte[]? data) : base(name) => Data = data;

    /// <summary>The font file's bytes; null for the device's built-in font.</summary>
    public byte[]? Data { get; }

    /// <summary>The device's built-in font (ASCII on the desktop; used when a text has no font).</summary>
    public static Font Default => s_default is { IsDestroyed: false } f ? f : s_default = new Font("Default", null);

    internal IFontFace Face
    {
        get
        {
            var device = GameHost.Current?.Devices.Get<IFontDevice>(static () => new HeadlessFontDevice()) ?? HeadlessFontDevice.Shared;
            if (_face == null || !ReferenceEquals(device, _faceDevice))
            {
                _face?.Dispose();
                _face = device.Load(this);
                _faceDevice = device;
            }
            return _face;
        }
    }

    /// <summary>Makes sure the glyphs of a text are ready (the desktop atlas grows to hold them).</summary>
    public void RequestCharacters(string text) => Face.Request(text);

    /// <summary>How far the pen moves after a codepoint at a font size.</summary>
    public float GetAdvance(int codepoint, float size) => Face.Advance(codepoint) * size;

    /// <summary>Distance between two lines' tops at a font size, before line spacing.</summary>
    public float GetLineHeight(float size) => Face.LineHeight * size;

    internal override void DestroyNow()
    {
        _face?.Dispose();
        _face = null;
        IsDestroyed = true;
    }

    /// <summary>Lets fonts load from ".ttf" and ".otf" resources.</summary>
    internal static void RegisterLoader(ResourceStore store)
    {
        if (store.HasLoader(typeof(Font))) return;
        store.RegisterLoader(e => FromFile(Path.GetFileNameWithoutExtension(e.Name), e.ReadBytes(), e.Path));
    }

    /// <summary>A font from a file's bytes; a damaged file is logged and the device's built-in font stands in.</summary>
    public static Font FromFile(string name, byte[] data, string where)
    {
        if (FontFileCheck.Problem(data) is not { } problem) return new Font(name, data);
        Log.Error($"Font '{where}' is damaged ({problem}); the built-in font stands in and texts beyond plain letters will not show.");
        return new Font(name, null);
    }
}

/// <summary>Makes glyph metrics (and, on the desktop, atlases) for fonts.</summary>
public interface IFontDevice
{
    IFontFace Load(Font font);
}

/// <summary>One font as a device sees it. All metrics are per pixel of font size.</summary>
public interface IFontFace : IDisposable
{
    /// <summary>Adds the codepoints of a text to the set this face can draw.</summary>
    void Request(ReadOnlySpan<char> text);
    float Advance(int codepoint);
    float LineHeight { get; }
}

/// <summary>
/// Fixed metrics with no font file read: a space is 0.3 of the size, a wide (CJK, full-width) character 1.0,
/// anything else 0.5; lines are 1.2 of the size apart.
/// </summary>
public sealed class HeadlessFontDevice : IFontDevice
{
    internal static readonly HeadlessFontDevice Shared = new();

    public IFontFace Load(Font font) => Face.Instance;

    private sealed class Face : IFontFace
    {
        public static readonly Face Instance = new();
        public void Request(ReadOnlySpan<char> text) { }
        public float Advance(int cp) => cp == ' ' ? 0.3f : TextLayout.IsWide(cp) ? 1f : 0.5f;
        public float LineHeight => 1.2f;
        public void Dispose() { }
    }
}
