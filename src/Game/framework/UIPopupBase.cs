using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// The base of popups. The view is stretched over its parent and swallows the touches outside its buttons; input
/// is refused everywhere from WillLoad until DidAppear and from WillDisappear until DidUnload. A popup whose appear
/// step is superseded stays locked until a later appear step reaches DidAppear or its unload ends; one torn down
/// while its template is still loading is unlocked by its DidUnload. Opening and closing play "Common:popup" and
/// "Common:close" (a step superseded by another of its kind is heard once) and are announced once per time shown,
/// with the popup as user info.
/// </summary>
public class UIPopupBase<T> : UIGroupBase<T> where T : UIPopupBase<T>, new()
{
    public const string OpenSound = "Common:popup";
    public const string CloseSound = "Common:close";

    /// <summary>The popup's input-lock token, for its whole life.</summary>
    protected readonly ControlObject _controlObject;

    private readonly PopupNotifications _notifications;

    // The sound of the last opening or closing step: a step cut short by a newer request of the same kind runs its
    // hook again, and one opening or closing is heard once.
    private string? _lastSound;

    public UIPopupBase()
    {
        _controlObject = ControlObject.Create();
        _notifications = new PopupNotifications(this);
    }

    /// <summary>Whether the popup holds its input lock now.</summary>
    internal bool isInputLocked => _controlObject.isLocked;

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        _target!.GetOrAddComponent<EmptyForRaycast>();
        if (_target.Transform is RectTransform rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
    }

    protected override void WillLoad()
    {
        base.WillLoad();
        _controlObject.isLocked = true;
    }

    protected override void WillAppear()
    {
        base.WillAppear();
        PlayOnce(OpenSound);
        _notifications.WillAppear();
    }

    protected override void DidAppear()
    {
        base.DidAppear();
        _controlObject.isLocked = false;
        _notifications.DidAppear();
    }

    protected override void WillDisappear()
    {
        base.WillDisappear();
        _controlObject.isLocked = true;
        PlayOnce(CloseSound);
        _notifications.WillDisappear();
    }

    protected override void DidDisappear()
    {
        base.DidDisappear();
        _notifications.DidDisappear();
    }

    protected override void DidUnload()
    {
        base.DidUnload();
        _controlObject.isLocked = false;
        _notifications.Unloaded();
        _lastSound = null;
    }

    private void PlayOnce(string sound)
    {
        if (_lastSound == sound) return;
        _lastSound = sound;
        SoundUtils.PlaySound(sound, false, 0f);
    }
}
