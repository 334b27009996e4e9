using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Platform.Services;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Tests.Services.Promote;

/// <summary>A headless run on the packaged content, online, with the remote-services stand-in answering the promotion client.</summary>
internal sealed class PromoteFixture : IDisposable
{
    public PromoteFixture()
    {
        Host = new HeadlessHost(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
        Platform = DesktopPlatform.Current;
        Platform.Behaviour.Reachability = InternetReachability.ViaLocalAreaNetwork;
        Services = RemoteServicesStandIn.StartFor(Host);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public DesktopPlatform Platform { get; }
    public RemoteServicesStandIn Services { get; }
    public PromotionStandIn Promotion => Services.Promotion;

    public string ImageFolder => Path.Combine(Host.WritableFolder, PromoteManager.ImageFolder);

    /// <summary>Makes the client; its work loop posts its first requests at once.</summary>
    public PromoteManager Start()
    {
        var manager = PromoteManager.Instance!;
        Host.Step();
        return manager;
    }

    /// <summary>Steps frames with real time passing until the condition holds; fails the test when it never does.</summary>
    public void Until(Func<bool> condition, string what, float frameSeconds = 1f / 60, double realSeconds = 15) =>
        Assert.True(Host.StepUntil(condition, realSeconds, frameSeconds), "never happened: " + what);

    /// <summary>Lets the game clock run through whole work-loop passes, with real time for the requests in them.</summary>
    public void RunGameSeconds(float seconds)
    {
        // A frame advances the clock by at most a third of a second.
        for (var frames = (int)Math.Ceiling(seconds / 0.25f); frames > 0; frames--)
        {
            Host.Step(0.25f);
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps a few frames with real time between them, so answers already on their way arrive.</summary>
    public void Settle(int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            Thread.Sleep(5);
            Host.Step();
        }
    }

    public void Dispose() => Host.Dispose();
}
