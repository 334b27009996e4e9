namespace Tintaloo.Runtime.I18n;

/// <summary>One entry of the word table: a key with its English and Chinese texts.</summary>
public sealed class WordPair
{
    public string key = "";
    public string en = "";
    public string zh = "";
}
