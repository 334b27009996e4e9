using Tintaloo.Engine;

namespace Tintaloo.Platform;

/// <summary>Turns the window's minimise and restore into the platform's background and foreground notices.</summary>
internal sealed class PlatformLifecycleRelay : Component
{
    protected override void OnApplicationPause(bool paused) =>
        DesktopPlatform.Current.SendNotice(paused ? "ApplicationDidEnterBackground" : "ApplicationWillEnterForeground");
}
