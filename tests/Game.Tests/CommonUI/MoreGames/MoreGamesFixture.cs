/*
 * Sets the stage on which the more-games page tests run. The constructor brings up the host, then
 * the input, platform and services that hang on it, then a canvas and an event system, and steps
 * one frame so that a test starts in a running scene. Tests hang their own nodes under Root with
 * Rect, drive the page with Tap and Until, and read the outcome from Opened, Sent and SentOf.
 * Disposing the fixture disposes the host.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Platform.Services;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Tests.CommonUI.MoreGames;

/// <summary>
/// A headless run on the packaged content with a 540x960 canvas, the event system, the bridge's receiver and the
/// remote-services stand-in; addresses the game opens are recorded instead of reaching a browser.
/// </summary>
internal sealed class MoreGamesFixture : IDisposable
{
    public MoreGamesFixture(bool online = true)
    {
        // The host has to come first: the next lines read the static graphics device and the
        // current platform, and the cast holds only for a headless device.
        Host = new HeadlessHost(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        Input = HeadlessInputDevice.Of(Host);
        Platform = DesktopPlatform.Current;
        // Set before the services start and before the first frame, so both already run under the
        // chosen reachability.
        Platform.Behaviour.Reachability = online ? InternetReachability.ViaLocalAreaNetwork : InternetReachability.NotReachable;
        Services = RemoteServicesStandIn.StartFor(Host);
        new SceneObject("Receiver").AddComponent<KPApplication>();
        var root = new SceneObject("Canvas", new RectTransform());
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Host.UrlOpener = url => { Opened.Add(url); return true; };
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public HeadlessInputDevice Input { get; }
    public DesktopPlatform Platform { get; }
    public RemoteServicesStandIn Services { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => (RectTransform)Canvas.Transform;
    public List<string> Opened { get; } = new();

    /// <summary>What the game sent to the platform side, as "action:parameter".</summary>
    public List<string> Sent => Platform.Calls.Select(c => $"{c.Action}:{c.Parameter}").ToList();

    /// <summary>
    /// A call without a parameter counts as an empty string, so the list keeps one entry per
    /// matching call.
    /// </summary>
    public List<string> SentOf(int action) => Platform.Calls.Where(c => c.Action == action).Select(c => c.Parameter ?? "").ToList();

    /// <summary>
    /// Both anchors sit in the parent's centre, so the position is an offset from there: (220, 420)
    /// in a 540x960 parent lands at (490, 900) from its bottom left.
    /// </summary>
    public static SceneObject Rect(string name, Transform parent, Vector2 size, Vector2? at = null)
    {
        var o = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at ?? Vector2.Zero;
        return o;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the event system meets the press before
    /// the release.
    /// </summary>
    public void Tap(Vector2 at)
    {
        Input.Press(at.X, at.Y);
        Host.Step();
        Input.Release();
        Host.Step();
    }

    /// <summary>Steps frames with real time passing until the condition holds.</summary>
    public void Until(Func<bool> condition, string what) =>
        Assert.True(Host.StepUntil(condition, 15, 1f / 60), "never happened: " + what);

    public static Texture2D Picture(int width, int height, Color colour)
    {
        var texture = new Texture2D(width, height);
        texture.Fill(colour);
        texture.Apply();
        return texture;
    }

    public void Dispose() => Host.Dispose();
}
