/*
 * Keys for NotificationCenter, which looks events up by string equality, so poster and observer
 * must use the same text.
 */
namespace Tintaloo.Framework;

/// <summary>The names of the game's notifications. Note that <see cref="OnShouldShowHint"/> holds "OnCanShowHint".</summary>
public static class NotificationName
{
    public const string OnClickNext = "OnClickNext";
    public const string OnClickPrevious = "OnClickPrevious";
    public const string OnClickHome = "OnClickHome";
    public const string OnClickFinish = "OnClickFinish";
    public const string OnClickClear = "OnClickClear";
    /// <summary>
    /// A popup that closes before it is fully up posts only this and OnUIPopupDidDisappear,
    /// skipping the middle two.
    /// </summary>
    public const string OnUIPopupWillAppear = "OnUIPopupWillAppear";
    public const string OnUIPopupDidAppear = "OnUIPopupDidAppear";
    public const string OnUIPopupWillDisappear = "OnUIPopupWillDisappear";
    public const string OnUIPopupDidDisappear = "OnUIPopupDidDisappear";
    /// <summary>
    /// Observing the literal "OnShouldShowHint" would create a separate event that posts through
    /// this constant never reach.
    /// </summary>
    public const string OnShouldShowHint = "OnCanShowHint";
    public const string OnShouldHideHint = "OnShouldHideHint";
    public const string OnAddDesktopIconWindowClosed = "OnAddDesktopIconWindowClosed";
}
