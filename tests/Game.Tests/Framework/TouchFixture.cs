using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>
/// A headless screen of a chosen size with an orthographic main camera ten units in front of the UI plane, an overlay
/// canvas at one unit per pixel and an event system; boxes on it are touch targets.
/// </summary>
internal sealed class TouchFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly HeadlessInputDevice Input;
    public readonly Canvas Canvas;
    public readonly Camera Camera;

    /// <summary>The folder of the content the build packaged (tables, sounds).</summary>
    public static string PackagedFolder => Path.Combine(AppContext.BaseDirectory, "packaged");

    public TouchFixture(int width = 540, int height = 960, bool packagedContent = false)
    {
        Host = new HeadlessHost(HeadlessHost.TempOptions(packagedContent ? PackagedFolder : null));
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(width, height);
        Input = HeadlessInputDevice.Of(Host);
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.Orthographic = true;
        var root = new SceneObject("Canvas", new RectTransform());
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Host.Step();
    }

    public RectTransform Root => (RectTransform)Canvas.Transform;

    /// <summary>A rectangle with an image at a screen position (bottom-left corner) and size, under a parent (the canvas by default).</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var o = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent ?? Root, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>A box carrying a touch trigger whose every callback is written into <paramref name="log"/>.</summary>
    public TouchEventTrigger Trigger(string name, float x, float y, float w, float h, List<string> log)
    {
        var trigger = TouchEventTrigger.Get(Box(name, x, y, w, h));
        Listen(trigger, log);
        return trigger;
    }

    public static void Listen(TouchEventTrigger trigger, List<string> log)
    {
        var name = trigger.SceneObject.Name;
        trigger.onTouchBegan += (_, d) => log.Add($"{name} began {d.pointerId}");
        trigger.onTouchMoved += (_, d) => log.Add($"{name} moved {d.pointerId}");
        trigger.onTouchEnded += (_, d) => log.Add($"{name} ended {d.pointerId}");
        trigger.onClick += (_, d) => log.Add($"{name} click {d.pointerId}");
        trigger.onMultiTouchEvent += (_, all) =>
            log.Add($"{name} multi {string.Join(",", all.Keys.OrderBy(k => k))} frame {Time.FrameCount}");
    }

    /// <summary>Presses at a point, moves there in equal steps (one a frame), then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Input.Press(from);
        Host.Step();
        for (var i = 1; i <= steps; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }
        Input.Release();
        Host.Step();
    }

    public void Tap(Vector2 at)
    {
        Input.Press(at);
        Host.Step();
        Input.Release();
        Host.Step();
    }

    public static PointerEventData Pointer(int id, Vector2 position) => new(null) { PointerId = id, Position = position };

    public void Dispose() => Host.Dispose();
}
