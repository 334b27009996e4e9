namespace Tintaloo.CommonUI.UIKit;

public static class GameConfigPath
{
    /// <summary>Depth of the UI camera.</summary>
    public const int UICAMERADEPTH = 1;
}
