/*
 * Checks the line breaking of a chat bubble, both through its item key and on plain text. Start
 * builds a host for one language and installs a small string table with English and Chinese rows;
 * Wrap then makes a bubble with a key and asks it for its wrapped text. A test that needs Chinese
 * calls Restart first, since the fields start in English. The last test reads the captured log to
 * see that a missing key is reported.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Platform;
using Tintaloo.Runtime.Base;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Framework;

internal sealed class GuestBubble : Dialog<GuestBubble> { }

/// <summary>How a chat bubble breaks its text into lines: English at spaces within the limit, Chinese only where the text says.</summary>
public class DialogWrapTests : IDisposable
{
    private const string Order = "Hello! Could you make me a doll with pink hair and a sunny dress, please?";
    /// <summary>
    /// The doubled backslash puts a backslash and the letter n into the text, not a line break.
    /// Chinese wrapping turns the pair into a real break, English wrapping into a space.
    /// </summary>
    private const string OrderChinese = "你好呀！\\n我想要一个粉色头发、穿着阳光小裙子的娃娃，拜托啦！谢谢你，我会一直好好珍惜它的。";
    private const string Thanks = "Thank you!\\nSee you soon.";

    private HeadlessHost _host = Start("English");
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private static HeadlessHost Start(string language)
    {
        var temp = HeadlessHost.TempOptions();
        var host = new HeadlessHost(new HostOptions
        {
            WritableFolder = temp.WritableFolder,
            PackagedFolder = temp.PackagedFolder,
            SystemLanguage = language,
            DeleteWritableFolderOnDispose = true,
        });
        DesktopPlatform.Current.Settings.ChannelLanguage = "";
        SetLanguage(language == "Chinese" ? SystemLanguage.Chinese : SystemLanguage.English);
        // The first array holds the English rows and the second the Chinese ones. Guest:blank
        // consists of white space and a written break alone, so wrapping leaves no words and gives
        // null.
        Install(Make<StringsByte, StringsByte.Strings>(
            new[] { Row("Guest:order", Order), Row("Guest:thanks", Thanks), Row("Guest:blank", "  \n \\n ") },
            new[] { Row("Guest:order", OrderChinese), Row("Guest:thanks", "谢谢！\\n下次见。") }));
        return host;
    }

    private static StringsByte.Strings Row(string key, string text) => new() { key = key, text = text };

    private void Restart(string language)
    {
        // The old host is shut down before the next one starts, so that two are not alive at once.
        _host.Dispose();
        _host = Start(language);
    }

    private static string? Wrap(string key, int limit) => new GuestBubble { itemKey = key }.WordsWrap(limit);

    /// <summary>
    /// The limit leaves out the space that ends a line. At 23, "Hello! Could you make" has 21
    /// characters and " me" would bring it to 24, so it breaks; "hair and a sunny dress," has
    /// exactly 23 and stays whole.
    /// </summary>
    [Theory]
    [InlineData("English", "Guest:order", 23, "Hello! Could you make \nme a doll with pink \nhair and a sunny dress, \nplease? ")]
    [InlineData("English", "Guest:order", 33, "Hello! Could you make me a doll \nwith pink hair and a sunny dress, \nplease? ")]
    [InlineData("English", "Guest:thanks", 23, "Thank you! See you \nsoon. ")]
    [InlineData("English", "Guest:thanks", 33, "Thank you! See you soon. ")]
    [InlineData("English", "Guest:blank", 23, null)]
    [InlineData("English", "Guest:missing", 23, null)]
    [InlineData("Chinese", "Guest:order", 23, "你好呀！\n我想要一个粉色头发、穿着阳光小裙子的娃娃，拜托啦！谢谢你，我会一直好好珍惜它的。")]
    [InlineData("Chinese", "Guest:order", 33, "你好呀！\n我想要一个粉色头发、穿着阳光小裙子的娃娃，拜托啦！谢谢你，我会一直好好珍惜它的。")]
    [InlineData("Chinese", "Guest:thanks", 23, "谢谢！\n下次见。")]
    public void The_bubble_text_is_wrapped_for_the_players_language(string language, string key, int limit, string? expected)
    {
        if (language != "English") Restart(language);
        Assert.Equal(expected, Wrap(key, limit));
    }

    /// <summary>
    /// With limit 4, "a bb" fits exactly and "ccc" moves down. With limit 5, the 20-letter word is
    /// kept unbroken on its own line, and "is long" splits because it needs 7.
    /// </summary>
    [Theory]
    [InlineData("a bb ccc", 4, "a bb \nccc ")]
    [InlineData("Supercalifragilistic is long", 5, "Supercalifragilistic \nis \nlong ")]
    [InlineData("one\ntwo  three", 33, "one two three ")]
    [InlineData(" \n ", 23, null)]
    public void English_lines_hold_at_most_the_limit_with_single_spaces_and_a_long_word_stands_alone(string text, int limit, string? expected) =>
        Assert.Equal(expected, GuestBubble.Wrap(text, limit, chinese: false));

    [Fact]
    public void A_bubble_without_a_key_logs_and_gives_nothing()
    {
        Assert.Null(Wrap("", GuestBubble.GuestLineLength));
        Assert.Null(new GuestBubble().WordsWrap(GuestBubble.ShopKeeperLineLength));
        // An empty key and a key that was not set each log the error once, which makes two.
        Assert.Equal(2, _log.Of(LogType.Error).Count(l => l == "Words missing.Pls check the itemkey!"));
    }
}
