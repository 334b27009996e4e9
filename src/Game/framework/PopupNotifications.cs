namespace Tintaloo.Framework;

/// <summary>
/// Posts a popup's opening and closing notifications once for each time it is shown. A superseded request makes
/// the appear or disappear hooks run again (or run a disappear without a finished appear); counting observers
/// (the page's open-popup count, the tutorial hint) would drift if every hook posted. Here "will appear" and
/// "hide hints" go once when the popup starts to open, "did appear" once it is up, "will disappear" only after
/// a "did appear", and "did disappear" and "hints may show" once when it has closed. The popup is the user info.
/// </summary>
public sealed class PopupNotifications
{
    private readonly object _popup;
    private bool _opened;
    private bool _appeared;

    public PopupNotifications(object popup) => _popup = popup;

    /// <summary>Between the first "will appear" and the closing "did disappear".</summary>
    public bool isOpen => _opened;

    public void WillAppear()
    {
        if (_opened) return;
        _opened = true;
        NotificationCenter.Post(NotificationName.OnUIPopupWillAppear, _popup);
        NotificationCenter.Post(NotificationName.OnShouldHideHint, _popup);
    }

    public void DidAppear()
    {
        if (!_opened || _appeared) return;
        _appeared = true;
        NotificationCenter.Post(NotificationName.OnUIPopupDidAppear, _popup);
    }

    public void WillDisappear()
    {
        if (!_appeared) return;
        _appeared = false;
        NotificationCenter.Post(NotificationName.OnUIPopupWillDisappear, _popup);
    }

    public void DidDisappear()
    {
        if (!_opened) return;
        WillDisappear();
        _opened = false;
        NotificationCenter.Post(NotificationName.OnUIPopupDidDisappear, _popup);
        NotificationCenter.Post(NotificationName.OnShouldShowHint, _popup);
    }

    /// <summary>Closes a period still open when the popup is unloaded without its disappear hooks (its view was destroyed).</summary>
    public void Unloaded() => DidDisappear();
}
