using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.CommonUI.Panels;

/// <summary>One label as a panel's settings describe it: a text or a word key, and a colour or a font material.</summary>
[Serializable]
public sealed class RichTextInfo
{
    public string text = "";
    public string i18NKey = "";
    public Material? material;
    public Color color = Color.Clear;
}

public static class RichTextInfoExtensions
{
    /// <summary>
    /// Writes the record into the label. A key is looked up once and the word kept in the record, so the label keeps
    /// the language of its first use. A material wins over a colour.
    /// </summary>
    public static void Set(this Text label, RichTextInfo info)
    {
        if (string.IsNullOrEmpty(info.text) && !string.IsNullOrEmpty(info.i18NKey)) info.text = I18N.Get(info.i18NKey);
        label.Content = info.text;
        if (info.color != Color.Clear && info.material == null) label.Color = info.color;
        else if (info.material != null) label.Material = info.material;
    }
}
