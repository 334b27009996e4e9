using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.App;

/// <summary>A page's title label: the word of <see cref="Key"/> in the player's language, in the word table's bold font.</summary>
public sealed class PageTitle : Component
{
    public string Key = "";

    protected override void Start()
    {
        var label = GetComponent<Text>();
        if (label == null || Key.Length == 0) return;
        label.Font = I18N.Font(isBold: true);
        label.Content = I18N.Get(Key);
    }
}
