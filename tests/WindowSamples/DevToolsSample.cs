/*
 * Builds a small scene for showing the developer tools. Both entry points lay a plain page over
 * the whole canvas, create their tool at once, and leave the opening step to a helper component
 * that counts updates. The new objects thus live through at least one update before they are
 * opened.
 */
using Tintaloo.DevTools;
using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;

namespace Tintaloo.WindowSamples;

/// <summary>The developer tools over a plain page: the command panel open, or the floating panel with its logs.</summary>
public static class DevToolsSample
{
    public const int Frames = 90;

    /// <summary>"--debug-buttons-sample": the command panel, shown as F1 would.</summary>
    public static void BuildButtons()
    {
        Backdrop();
        DebugButtons.instance.SceneObject.AddComponent<AddDebugButtons>();
        After(2, DebugButtons.Show);
    }

    /// <summary>"--debug-panel-sample": the floating panel opened, with a few ad calls and analytics events recorded.</summary>
    public static void BuildPanel()
    {
        Backdrop();
        var bridge = ZVNative.Instance;
        // The manager's instance is touched before any bridge event is raised, since the ?. calls
        // below do nothing while no handler is attached.
        _ = DebugInfoManager.Instance;
        bridge.onCallShowBanner?.Invoke();
        bridge.onCallShowRewardedVideo?.Invoke();
        bridge.OnPromoteLogTracked?.Invoke("promotion list loaded: 6 games");
        for (var i = 1; i <= 6; i++) bridge.OnBqLogTracked?.Invoke("SENT <color=#F020F0>level_end</color>\n{\"level\":" + i + ",\"stars\":3}");
        var panel = ZorvaDebugPanelScript.Create(DevToolsInstaller.PanelFont);
        After(10, () =>
        {
            panel.OpenOrClose();
            var tab = panel.debugPanel!.SceneObject.GetComponent<DebugPanelScript>()!;
            tab.bqLogView!.SceneObject.SetActive(true);
        });
    }

    private static void After(int frames, Action action) =>
        new SceneObject("SampleStep").AddComponent<RunAfterFrames>().Set(frames, action);

    private sealed class RunAfterFrames : Component
    {
        private int _left;
        private Action? _action;

        public void Set(int frames, Action action) { _left = frames; _action = action; }

        protected override void Update()
        {
            // Takes one off the count per update and goes on when it reaches zero: after Set(2,
            // ...) the first update leaves 1 and returns, the second reaches 0 and runs the
            // action.
            if (_action == null || --_left > 0) return;
            var a = _action;
            // Cleared before the call, so the action runs once, and an action that calls Set again
            // keeps its new step.
            _action = null;
            a();
        }
    }

    private static void Backdrop()
    {
        var root = new SceneObject("Backdrop", new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var bg = new SceneObject("Page", new RectTransform());
        bg.Transform.SetParent(root.Transform, false);
        var rt = (RectTransform)bg.Transform;
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.SizeDelta = System.Numerics.Vector2.Zero;
        bg.AddComponent<Image>().Color = new Color(0.98f, 0.93f, 0.84f);
    }
}
