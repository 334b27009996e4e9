/*
 * Runs the text toast through its whole life in a headless host with the packaged content. The
 * constructor resets the shared settings and manifest and builds the popup canvas, which must
 * exist before a toast is shown because the view is parented to it. Show creates and presents a
 * toast; its view arrives some frames later, so each test first runs frames until the target
 * exists. From there the tests sample opacity, height and sibling order frame by frame.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Platform;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>The floating text toast, made from the packaged template: it fades in, rises and fades away, then is gone.</summary>
public class TextToastTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly LogCapture _log = new();
    private readonly SceneObject _popupRoot;

    public TextToastTests()
    {
        DesktopPlatform.Current.Settings.ChannelLanguage = "";
        // The manifest is static, so it is replaced here and again in Dispose to keep one test's
        // state from reaching the next.
        ResourcesManifest.Instance = new ResourcesManifest();
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        // The object must bear RootName, since the toast's view is expected to end up under it.
        _popupRoot = new SceneObject(UIViewTextHint.RootName, new RectTransform());
        _popupRoot.AddComponent<Canvas>();
        _host.Step();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        ResourcesManifest.Instance = new ResourcesManifest();
    }

    /// <summary>
    /// The message goes into userInfo before Present, so that it is there when the view is filled
    /// in.
    /// </summary>
    private static UIViewTextHint Show(string message)
    {
        var hint = UIViewTextHint.Create();
        hint.userInfo = message;
        hint.Present(UIViewTextHint.FadeIn);
        return hint;
    }

    private static Transform Panel(UIViewTextHint hint) => hint.target!.Transform.Find("View")!;

    [Fact]
    public void A_toast_fades_in_then_rises_as_it_fades_away_and_its_view_is_destroyed()
    {
        // In C# "\\n" is a backslash followed by the letter n, not a line break; the toast is
        // expected to turn the pair into a real one.
        var hint = Show("No video is ready\\nTry again soon");
        Assert.True(_host.RunUntil(() => hint.target.Exists(), 10));
        var view = hint.target!;
        Assert.Same(_popupRoot.Transform, view.Transform.Parent);
        Assert.Equal("No video is ready\nTry again soon", view.Transform.GetChildByNameRecursively("Text")!.SceneObject.GetComponent<Text>()!.Content);
        // A toast must not hold up the user: controls stay unlocked and, as checked below, its
        // group lets touches through.
        Assert.False(ControlManager.isLocked);

        var panel = Panel(hint);
        var group = panel.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.False(group.BlocksRaycasts);
        var startY = panel.Position.Y;
        var alphaAtHalf = -1f;
        var alphaSeen = new List<float>();
        var frames = 0;
        // The limit of 400 frames ends the loop if the view is never destroyed, so the test fails
        // instead of hanging.
        while (view.Exists() && frames < 400)
        {
            _host.Step();
            frames++;
            if (!view.Exists()) break;
            alphaSeen.Add(group.Alpha);
            if (frames == 45) alphaAtHalf = group.Alpha;
        }

        Assert.False(view.Exists());
        // About 1.5 s in, 1 s out, a few frames of loading and unloading.
        Assert.InRange(frames, 150, 162);
        // Frame 45 is about 0.75 s, half of the 1.5 s fade in, so the opacity must be clearly
        // between its two ends.
        Assert.InRange(alphaAtHalf, 0.3f, 0.95f);
        Assert.Equal(1f, alphaSeen.Max(), 3);
        Assert.True(alphaSeen[^1] < 0.1f, $"last opacity {alphaSeen[^1]}");
        Assert.Contains("UIViewTextHintFadeIn", _log.Of(LogType.Log));
        Assert.Contains("UIViewTextHintFadeOut", _log.Of(LogType.Log));
    }

    [Fact]
    public void While_fading_out_the_panel_rises_two_world_units_holding_its_opacity_for_the_first_half()
    {
        var hint = Show("Unlock it with a gift");
        // The toast dismisses itself after the fade in, which takes about 90 frames, so 200 leaves
        // room for loading too.
        Assert.True(_host.RunUntil(() => hint.target.Exists() && hint.operation!.operationType == OperationType.Dismiss, 200));
        var panel = Panel(hint);
        var group = panel.SceneObject.GetComponent<CanvasGroup>()!;
        var startY = panel.Position.Y;
        var canvas = _popupRoot.GetComponent<Canvas>()!;
        // Converts the rise from world units to the pixels in which the panel's position is
        // measured on this canvas.
        var rise = UIViewTextHint.RiseUnits * canvas.ReferencePixelsPerUnit * canvas.ScaleFactor;

        // 25 frames are about 0.42 s of the 1 s fade out, still in the first half, so the panel
        // has moved while its opacity is still 1.
        _host.RunFrames(25);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.InRange(panel.Position.Y - startY, rise * 0.3f, rise * 0.95f);
        var view = hint.target!;
        var highest = 0f;
        var lastAlpha = 1f;
        for (var i = 0; i < 60 && view.Exists(); i++)
        {
            // Sampled before the step, because that step may destroy the view; the last values
            // kept are those of its final frame.
            highest = Math.Max(highest, panel.Position.Y - startY);
            lastAlpha = group.Alpha;
            _host.Step();
        }
        // The wait and the rise both last 1 s; the view goes in the frame the wait ends, at the top of its rise.
        Assert.InRange(highest, rise * 0.9f, rise * 1.001f);
        Assert.True(lastAlpha < 0.05f, $"opacity {lastAlpha}");
    }

    [Fact]
    public void Two_toasts_in_quick_succession_both_show_the_later_one_over_the_earlier()
    {
        var first = Show("One");
        _host.Step();
        var second = Show("Two");
        Assert.True(_host.RunUntil(() => first.target.Exists() && second.target.Exists(), 10));
        _host.RunFrames(30);
        // A later sibling is drawn over an earlier one.
        Assert.True(second.target!.Transform.SiblingIndex > first.target!.Transform.SiblingIndex);
        Assert.True(Panel(first).SceneObject.GetComponent<CanvasGroup>()!.Alpha > 0.2f);
        Assert.True(Panel(second).SceneObject.GetComponent<CanvasGroup>()!.Alpha > 0.2f);
    }

    [Fact]
    public void A_toast_caught_by_a_page_switch_goes_at_once_without_its_fade_out()
    {
        var hint = Show("Offline");
        Assert.True(_host.RunUntil(() => hint.target.Exists(), 10));
        var view = hint.target!;
        // 20 frames fall well inside the fade in, so the toast is caught before it would dismiss
        // itself.
        _host.RunFrames(20);

        // What the page switch does with every registered controller.
        var all = new OperationsYieldInstruction();
        foreach (var controller in ControllerManager.controllers) all.Add(controller.Dismiss(null, true));
        Assert.True(_host.RunUntil(() => !all.keepWaiting, 5));
        _host.Step();
        Assert.False(view.Exists());
        // The fade out logs its name when it runs, so a missing entry shows that it was skipped.
        Assert.DoesNotContain("UIViewTextHintFadeOut", _log.Of(LogType.Log));
    }
}
