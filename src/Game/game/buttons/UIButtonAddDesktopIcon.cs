using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Buttons;

/// <summary>
/// The add-to-home-screen button: shown only while the shortcut is not installed, which the game always counts as
/// done, so it stays hidden; the answer is asked again when the shortcut window reports it has closed.
/// </summary>
public sealed class UIButtonAddDesktopIcon : UIButtonBase<UIButtonAddDesktopIcon>
{
    private Action<object?, object?>? _windowClosed;

    public UIButtonAddDesktopIcon() => _loader = SceneButton.Loader(nameof(UIButtonAddDesktopIcon));

    protected override void Initialize()
    {
        base.Initialize();
        SceneButton.OnTap(_target, () =>
        {
            Log.Info("[Tintaloo]Shortcut installed requested");
            ZVNative.Instance.InstallShortcut("");
        });
        _windowClosed = (_, _) => UpdateShown();
        NotificationCenter.AddObserver(NotificationName.OnAddDesktopIconWindowClosed, _windowClosed);
        UpdateShown();
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        if (_windowClosed != null) NotificationCenter.RemoveObserver(NotificationName.OnAddDesktopIconWindowClosed, _windowClosed);
        _windowClosed = null;
    }

    private void UpdateShown()
    {
        if (_target.Exists()) _target!.SetActive(!DataTemporary.instance.IsShortcutInstalledSuccess);
    }
}
