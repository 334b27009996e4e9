/*
 * Fills the button from code; a null sprite, an empty name key or a null action leaves that part
 * as it was.
 */
using ContainerCoreMain;
using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.CommonUI.Panels;

/// <summary>A button made of an icon and a word, filled in by code.</summary>
public class IconTextButton : Component
{
    public Text? btnName;
    public Image? icon;

    public void Set(Sprite? iconSprite, string? nameKey, Action? onClick, int fontSize)
    {
        if (iconSprite != null && icon != null) icon.Sprite = iconSprite;
        if (!string.IsNullOrEmpty(nameKey) && btnName != null)
        {
            btnName.Content = I18N.Get(nameKey);
            btnName.Font = I18N.Font(isBold: true);
            // Zero keeps the label's present size, while the font is replaced whenever a name is
            // set.
            if (fontSize != 0) btnName.FontSize = fontSize;
        }
        if (onClick != null) SceneObject.OnUpClick((_, _) => onClick(), doScale: true);
    }
}
