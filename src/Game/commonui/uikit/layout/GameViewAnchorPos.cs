/*
 * Names the nine points that GameViewAnchor turns into viewport coordinates.
 */
namespace Tintaloo.CommonUI.UIKit;

public enum GameViewAnchorPos
{
    Top_Left = 0,
    Top_Right = 1,
    Top = 2,
    Left = 3,
    Right = 4,
    Bottom = 5,
    Bottom_Left = 6,
    Bottom_Right = 7,
    Center = 8,
}
