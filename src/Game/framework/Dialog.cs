using System.Text;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Framework;

/// <summary>
/// The base of the chat bubbles of guest orders: the key of the bubble's text in the strings table, a short sound
/// when the bubble shows, and the text broken into lines that fit the bubble. The subclass finds the bubble's
/// label in its Initialize and fills it with <see cref="WordsWrap"/>.
/// </summary>
public class Dialog<T> : Controller<T> where T : Dialog<T>, new()
{
    public const string ShowSound = "Common:bloom";
    /// <summary>The line length of the guest's bubble.</summary>
    public const int GuestLineLength = 23;
    /// <summary>The line length of the shop keeper's bubble.</summary>
    public const int ShopKeeperLineLength = 33;

    // How the strings table writes a line break.
    private const string WrittenLineBreak = "\\n";

    protected string? _itemKey;

    /// <summary>The bubble's label, found by the subclass.</summary>
    protected Text? dialogText;

    public string? itemKey
    {
        get => _itemKey;
        set => _itemKey = value;
    }

    protected override void WillAppear()
    {
        base.WillAppear();
        SoundUtils.PlaySound(ShowSound, false, 0f);
    }

    /// <summary>
    /// The bubble's text in lines of at most <paramref name="maxLineLength"/> characters. Chinese text keeps its
    /// written line breaks and is not wrapped. Other text is wrapped at spaces and written breaks (which count as
    /// spaces); every word is followed by one space, and a word longer than a line stands alone, uncut. Null for a
    /// missing key or row, or a text without words.
    /// </summary>
    public string? WordsWrap(int maxLineLength)
    {
        if (string.IsNullOrEmpty(_itemKey))
        {
            Log.Error("Words missing.Pls check the itemkey!");
            return null;
        }
        var text = StringsByte.Instance?.Tem(_itemKey)?.text;
        if (text == null) return null;
        return Wrap(text, maxLineLength, I18N.isChinese);
    }

    /// <summary>The wrapping of <see cref="WordsWrap"/> for a given text and language.</summary>
    public static string? Wrap(string text, int maxLineLength, bool chinese)
    {
        if (chinese) return text.Replace(WrittenLineBreak, "\n", StringComparison.Ordinal);

        var words = text.Replace(WrittenLineBreak, " ", StringComparison.Ordinal)
            .Split(new[] { ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return null;

        var result = new StringBuilder();
        var lineLength = 0;
        foreach (var word in words)
        {
            lineLength += word.Length;
            if (lineLength > maxLineLength && result.Length > 0)
            {
                result.Append('\n');
                lineLength = word.Length;
            }
            result.Append(word).Append(' ');
            lineLength += 1;
        }
        return result.ToString();
    }
}
