using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Tests.Runtime.Bridge;

/// <summary>A headless run with the receiver object in place, the desktop platform side and the bridge.</summary>
internal sealed class BridgeFixture : IDisposable
{
    public BridgeFixture(HostOptions? options = null)
    {
        Host = new HeadlessHost(options);
        Receiver = new SceneObject("Receiver").AddComponent<KPApplication>();
        Platform = DesktopPlatform.Current;
        Platform.Behaviour.Reachability = InternetReachability.ViaLocalAreaNetwork;
        Bridge = ZVNative.Instance;
        Host.UrlOpener = url => { Opened.Add(url); return true; };
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public KPApplication Receiver { get; }
    public DesktopPlatform Platform { get; }
    public ZVNative Bridge { get; }
    public List<string> Opened { get; } = new();

    /// <summary>What the game sent through the platform side, as "action:parameter".</summary>
    public IEnumerable<string> Sent => Platform.Calls.Select(c => $"{c.Action}:{c.Parameter}");

    /// <summary>Delivers a message as the platform side would, then runs the frame that carries it.</summary>
    public void Receive(string message)
    {
        Host.MainQueue.Post(() => ComponentMessages.SendToObject(KPApplication.ObjectName, "Native_Callback", message));
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A component with a method the platform's broadcast can reach.</summary>
internal sealed class BroadcastProbe : Component
{
    public List<string> Heard { get; } = new();

    public void Ping(string text) => Heard.Add(text);
}
