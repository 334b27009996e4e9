using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;

namespace ZVLibraryEngineUI;

/// <summary>
/// A label that shows, per language, its own text (or text key), position offset and font. The English entry is
/// the default; other languages are matched by their lower-case name, exactly.
/// </summary>
public class CultureText : Text, ICulturable
{
    [Serializable]
    public sealed class TextInfo
    {
        /// <summary>A language's lower-case name, such as "chinese".</summary>
        public string langKey = "";
        public string key = "";
        /// <summary>Wins over the key when not empty.</summary>
        public string text = "";
        public Font? font;
        public Vector2 offset;
    }

    private sealed class Hooks
    {
        public Func<Font?>? DefaultLangFont;
        public Func<Font?>? OtherLangFont;
        public Func<string, string>? KeyValue;
    }

    private static Hooks S => RunState.Get<Hooks>();

    /// <summary>Font for English entries that name none.</summary>
    public static Func<Font?>? OnDefaultLangFontLoad { get => S.DefaultLangFont; set => S.DefaultLangFont = value; }

    /// <summary>Font for other-language entries that name none.</summary>
    public static Func<Font?>? OnOtherLangFontLoad { get => S.OtherLangFont; set => S.OtherLangFont = value; }

    /// <summary>Resolves a text key; without it the word table answers.</summary>
    public static Func<string, string>? OnGetKeyValue { get => S.KeyValue; set => S.KeyValue = value; }

    public TextInfo defaultLangStr = new();
    public TextInfo[] otherLangStrs = [];
    /// <summary>The label's anchored position before any offset.</summary>
    public Vector2 originalPos;

    protected override void Start()
    {
        if (RectTransform is { } rect) rect.AnchoredPosition = originalPos;
        base.Start();
        OnLanguageSwitched();
    }

    public void OnLanguageSwitched()
    {
        if (!IsDefaultLanguage())
        {
            var name = GetLanguageName();
            foreach (var entry in otherLangStrs)
                if (entry != null && entry.langKey == name)
                {
                    SetData(entry, OnOtherLangFontLoad);
                    return;
                }
        }
        SetData(defaultLangStr, OnDefaultLangFontLoad);
    }

    public void SetData(TextInfo info, Func<Font?>? getFont)
    {
        if (RectTransform is { } rect) rect.AnchoredPosition = originalPos + info.offset;
        Content = !string.IsNullOrEmpty(info.text) ? info.text : ResolveKey(info.key);
        Font = info.font ?? getFont?.Invoke();
    }

    public bool IsDefaultLanguage() => CultureLanguage.IsDefault;

    public string GetLanguageName() => CultureLanguage.Name;

    private static string ResolveKey(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var hook = OnGetKeyValue;
        return hook != null ? hook(key) ?? "" : I18N.Get(key);
    }
}
