/*
 * Checks that CultureText and CultureImage show the content of the game language, which Language
 * writes into an in-memory settings asset. Label builds a text with an English default and
 * optional entries for other languages, then runs a frame so that the choice has been made when it
 * returns. A test therefore sets the language and the hooks before it calls Label. The last test
 * changes the language afterwards and tells the widgets itself.
 */
using System.Numerics;
using Tintaloo.Engine;
using ZVLibraryEngineUI;

namespace Tintaloo.Game.Tests.CommonUI.UIKit;

/// <summary>Texts and images that follow the game language of the settings asset.</summary>
public class LanguageWidgetsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Font _english = new("english font", null);
    private readonly Font _chinese = new("chinese font", null);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Call it before the widgets are made. The doubled dollar sign keeps the single braces as JSON
    /// text and fills in just the double ones.
    /// </summary>
    private void Language(string name) =>
        Resources.Store.AddMemory("SettingAsset.json", $$"""{ "Language": "{{name}}" }""");

    private static Sprite MakeSprite() => Sprite.Create(new Texture2D(4, 4));

    private CultureText Label(params CultureText.TextInfo[] others)
    {
        var o = new SceneObject("Label", new RectTransform());
        var label = o.AddComponent<CultureText>();
        label.originalPos = new Vector2(10, 20);
        // The default entry has its own font and offset, so a test can tell from text, place and
        // font which entry was used.
        label.defaultLangStr = new CultureText.TextInfo { text = "Hello", offset = new Vector2(1, 1), font = _english };
        label.otherLangStrs = others;
        _host.Step();
        return label;
    }

    private static CultureText.TextInfo Entry(string langKey, string text = "你好", string key = "") =>
        new() { langKey = langKey, text = text, key = key, offset = new Vector2(-5, 7) };

    [Theory]
    //          language   entry key  shown    chinese entry used
    [InlineData("Chinese", "chinese", "你好", true)]
    [InlineData("Chinese", "Chinese", "Hello", false)] // the match is exact
    [InlineData("English", "chinese", "Hello", false)]
    public void The_label_takes_the_entry_of_its_language_or_the_English_one(string language, string langKey, string shown, bool chinese)
    {
        Language(language);
        var entry = Entry(langKey);
        entry.font = _chinese;
        var label = Label(entry);

        Assert.Equal(shown, label.Content);
        // The entry's offset is added to originalPos: (10, 20) + (-5, 7) = (5, 27) for Chinese and
        // (10, 20) + (1, 1) = (11, 21) for the default.
        Assert.Equal(chinese ? new Vector2(5, 27) : new Vector2(11, 21), label.RectTransform!.AnchoredPosition);
        Assert.Same(chinese ? _chinese : _english, label.Font);
        // This follows the language, not the entry shown: in the second row the label falls back
        // to Hello, yet the language is not the default one.
        Assert.Equal(language == "English", label.IsDefaultLanguage());
        Assert.Equal(language.ToLowerInvariant(), label.GetLanguageName());
    }

    [Fact]
    public void An_entry_with_only_a_key_asks_the_key_hook_and_an_entry_without_a_font_asks_the_font_hook()
    {
        Language("Chinese");
        var asked = new List<string>();
        // Noting the keys shows that the hook ran once, for the chosen entry.
        CultureText.OnGetKeyValue = key => { asked.Add(key); return "词:" + key; };
        CultureText.OnOtherLangFontLoad = () => _chinese;
        var label = Label(Entry("chinese", text: "", key: "TITLE"));

        Assert.Equal(["TITLE"], asked);
        Assert.Equal("词:TITLE", label.Content);
        Assert.Same(_chinese, label.Font);
    }

    [Fact]
    public void Switching_the_language_and_telling_the_widgets_shows_the_other_text_and_sprite()
    {
        Language("English");
        var english = MakeSprite();
        var other = MakeSprite();
        var image = new SceneObject("Flag", new RectTransform()).AddComponent<CultureImage>();
        image.defaultLangSprite = english;
        image.otherLangSprite = other;
        // The frame run inside Label also serves the image, whose two sprites are already set.
        var label = Label(Entry("chinese"));
        Assert.Same(english, image.Sprite);
        Assert.Equal("Hello", label.Content);

        // The widgets are told after the value has changed, because they pick their content from
        // the language in force at that moment.
        SettingReader.ScriptableObject!.Language = SystemLanguage.Chinese;
        image.OnLanguageSwitched();
        label.OnLanguageSwitched();

        Assert.Same(other, image.Sprite);
        Assert.Equal("你好", label.Content);
        Assert.Null(label.Font); // no font in the entry and no hook: the label's default
    }
}
