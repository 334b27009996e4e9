using Tintaloo.Engine;

namespace Tintaloo.Platform;

/// <summary>
/// Turns the window's minimise and restore into the platform's background and foreground notices, and a trip to a
/// page opened outside the game (the window losing and regaining the focus) into the same pair.
/// </summary>
internal sealed class PlatformLifecycleRelay : Component
{
    protected override void OnApplicationPause(bool paused) => DesktopPlatform.Current.OnWindowPause(paused);

    protected override void OnApplicationFocus(bool hasFocus) => DesktopPlatform.Current.OnWindowFocus(hasFocus);
}
