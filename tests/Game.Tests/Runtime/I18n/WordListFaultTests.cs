/*
 * Stores one word list as raw bytes under words.txt, asks I18N for a key, and then checks the text
 * or the log. The list must be stored before the first Get, which is what reads it. The host runs
 * in English with an empty channel, so the expected texts are the halves before the bars.
 */
using System.Text;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Game.Tests.Runtime.I18n;

/// <summary>Word lists saved the ways editors save them, and damaged ones: every key read, or an error that says why not.</summary>
public class WordListFaultTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly LogCapture _log = new();

    public WordListFaultTests()
    {
        var options = HeadlessHost.TempOptions();
        _host = new HeadlessHost(new HostOptions
        {
            WritableFolder = options.WritableFolder,
            PackagedFolder = options.PackagedFolder,
            SystemLanguage = "English",
            DeleteWritableFolderOnDispose = true,
        });
        DesktopPlatform.Current.Settings.ChannelLanguage = "";
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private const string Words = "greet=Hello|||你好\nbye=Bye|||再见\nstar=Star|||星星";

    /// <summary>
    /// GetBytes leaves the byte order mark out, so the preamble is put in front by hand; the
    /// "without its mark" row below skips this step.
    /// </summary>
    private static byte[] Utf16(Encoding e, string text) => e.GetPreamble().Concat(e.GetBytes(text)).ToArray();

    public static TheoryData<string, byte[]> Saved => new()
    {
        { "line feeds", Encoding.UTF8.GetBytes(Words) },
        { "carriage returns alone", Encoding.UTF8.GetBytes(Words.Replace("\n", "\r")) },
        { "both, with a mark", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(Words.Replace("\n", "\r\n"))).ToArray() },
        { "UTF-16, little end first", Utf16(Encoding.Unicode, Words.Replace("\n", "\r\n")) },
        { "UTF-16, big end first", Utf16(Encoding.BigEndianUnicode, Words) },
    };

    [Theory]
    [MemberData(nameof(Saved))]
    public void Every_key_is_read_however_the_list_was_saved(string how, byte[] file)
    {
        Resources.Store.AddMemory("words.txt", file);
        Assert.Equal(("Hello", "Bye", "Star"), (I18N.Get("greet"), I18N.Get("bye"), I18N.Get("star")));
        Assert.True(!_log.Failures.Any(), how + ": " + string.Join("; ", _log.Failures));
    }

    /// <summary>
    /// The noise is computed, so it is the same in each run: 0, 37, 74, 111, 148 and so on. Already
    /// 148 (0x94) is a UTF-8 continuation byte with no lead byte before it.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "binary noise", Enumerable.Range(0, 400).Select(i => (byte)(i * 37 % 251)).ToArray(), "not UTF-8 text" },
        { "no entries", Encoding.UTF8.GetBytes("just some words\nwithout keys\n"), "holds no entries" },
        { "empty", Array.Empty<byte>(), "holds no entries" },
        { "UTF-16 without its mark", Encoding.Unicode.GetBytes(Words), "not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_list_is_a_logged_error_not_a_quietly_empty_screen(string what, byte[] file, string logged)
    {
        Resources.Store.AddMemory("words.txt", file);
        I18N.Get("greet");
        Assert.True(_log.Errors.Any(e => e.Contains("Word list 'words'") && e.Contains(logged)), what + ": " + string.Join("; ", _log.Errors));
    }

    /// <summary>
    /// Only "stray text" counts towards the warning; the blank lines and the comment do not, hence
    /// exactly 1. A warning is not an error, and the good entries are still read.
    /// </summary>
    [Fact]
    public void Lines_without_a_key_are_counted_and_warned_about()
    {
        Resources.Store.AddMemory("words.txt", Words + "\nstray text\n\n# a comment\n");
        Assert.Equal("Star", I18N.Get("star"));
        Assert.Contains(_log.Warnings, w => w.Contains("1 lines without"));
        Assert.Empty(_log.Errors);
    }
}
