/*
 * Feeds font bytes to the resource store from memory, loads them as a Font and checks the
 * resulting Data against the errors logged. Damaged cases must give a font without Data plus a
 * message naming it; the packaged font must come through with no error. xUnit makes a new instance
 * of the class for each case, so the host and the log are never shared between cases.
 */
namespace Tintaloo.Engine.Tests.UI;

/// <summary>Damaged font files are logged and the built-in font stands in; sound ones load as they are.</summary>
public class FontFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private static byte[] RealFont() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "packaged", "Resources", "Font", "simhei.ttf"));

    /// <summary>
    /// The bytes come from delegates, so the packaged font is read only when a case runs. Forty
    /// bytes hold the 12-byte header, one 16-byte table record and part of the next, so that cut
    /// falls inside the directory, while the half-length cut leaves table offsets that point beyond
    /// the data.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Damaged => new()
    {
        { "empty", () => [], "too few" },
        { "text", () => "not a font at all, only words"u8.ToArray(), "does not start like" },
        { "zeros", () => new byte[10_000], "does not start like" },
        { "cut after its header", () => RealFont()[..40], "table directory is cut short" },
        { "cut half way", () => { var f = RealFont(); return f[..(f.Length / 2)]; }, "past the end of the file" },
        { "a collection pointing nowhere", () => "ttcf\0\u0001\0\0\0\0\0\u0001\u007f\u007f\u007f\u007f"u8.ToArray(), "past the end of the file" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_logged_and_the_built_in_font_stands_in(string what, Func<byte[]> bytes, string logged)
    {
        Resources.Store.AddMemory("Font/broken.ttf", bytes());
        var font = Resources.Load<Font>("Font/broken");
        Assert.NotNull(font);
        Assert.Null(font!.Data);
        Assert.True(_log.Errors.Any(e => e.Contains("Font 'Font/broken") && e.Contains(logged)), what + ": " + string.Join("; ", _log.Errors));
    }

    [Fact]
    public void A_sound_font_loads_with_its_bytes_and_no_error()
    {
        var bytes = RealFont();
        Resources.Store.AddMemory("Font/good.ttf", bytes);
        // Same compares references: the font must hold the very array that was stored, not a copy.
        Assert.Same(bytes, Resources.Load<Font>("Font/good")!.Data);
        Assert.Empty(_log.Errors);
    }
}
