namespace Tintaloo.CommonUI.UIKit;

/// <summary>Home of small UI helpers; it has none yet.</summary>
public static class UITools
{
}
