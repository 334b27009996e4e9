using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Framework;
using Tintaloo.Platform;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.Game.Tests.CommonUI.Panels;

/// <summary>
/// A portrait screen with the packaged content, a canvas scaled from the 1080x1920 design, the receiver object, the
/// desktop platform side and the bridge: where the stock panels open from their templates.
/// </summary>
internal sealed class StockPanelFixture : IDisposable
{
    public readonly TouchFixture Ui;

    public StockPanelFixture(int width = 540, int height = 960, bool chinese = false)
    {
        Ui = new TouchFixture(width, height, packagedContent: true);
        Ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        Receiver = new SceneObject("Receiver").AddComponent<KPApplication>();
        Platform = DesktopPlatform.Current;
        Platform.Behaviour.Reachability = InternetReachability.ViaLocalAreaNetwork;
        Platform.Behaviour.DialogAnswer = true;
        Host.UrlOpener = url => { Opened.Add(url); return true; };
        Platform.Settings.ChannelLanguage = chinese ? "chinese" : "english";
        Host.Step();
    }

    public HeadlessHost Host => Ui.Host;
    public KPApplication Receiver { get; }
    public DesktopPlatform Platform { get; }
    public List<string> Opened { get; } = new();

    /// <summary>What the game sent through the platform side, as "action:parameter".</summary>
    public List<string> Sent => Platform.Calls.Select(c => $"{c.Action}:{c.Parameter}").ToList();

    /// <summary>The texts of the message boxes asked for.</summary>
    public List<string> MessageBoxes => Platform.Calls.Where(c => c.Action == PlatformActions.MessageBox).Select(c => c.Parameter).ToList();

    /// <summary>Taps the middle of an object's rectangle and lets its press feedback finish.</summary>
    public void Tap(SceneObject target, int settleFrames = 20)
    {
        Ui.Tap(((RectTransform)target.Transform).WorldRect.Center);
        Host.RunFrames(settleFrames);
    }

    public static SceneObject Child(Component panel, string path) =>
        panel.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"no child '{path}'");

    public void Dispose() => Ui.Dispose();
}
