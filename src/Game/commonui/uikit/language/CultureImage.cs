using Tintaloo.Engine;

namespace ZVLibraryEngineUI;

/// <summary>An image that shows one sprite for English and another for every other language.</summary>
public class CultureImage : Image, ICulturable
{
    public Sprite? defaultLangSprite;
    public Sprite? otherLangSprite;

    protected override void Start()
    {
        base.Start();
        OnLanguageSwitched();
    }

    public void OnLanguageSwitched() => Sprite = IsDefaultLanguage() ? defaultLangSprite : otherLangSprite;

    public bool IsDefaultLanguage() => CultureLanguage.IsDefault;

    public string GetLanguageName() => CultureLanguage.Name;
}
