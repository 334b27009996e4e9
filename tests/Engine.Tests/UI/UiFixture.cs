/*
 * Supplies the shared scene for UI tests: a headless host, a canvas with a raycaster, an event
 * system and a simulated pointer. Tests add rectangles with the Box and Image helpers, feed input
 * through Input or Tap, and step the host so the engine processes it. PointerLog can be added to
 * an object to record which pointer events reach it. Disposing the fixture disposes the host.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

/// <summary>A headless host with a screen of a chosen size, an overlay canvas at one unit per pixel and an event system.</summary>
internal sealed class UiFixture : IDisposable
{
    /// <summary>
    /// Created by the field initializer, before the constructor body runs, because the body casts
    /// Graphics.Device to the headless device.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly HeadlessInputDevice Input;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;

    public UiFixture(int width = 540, int height = 960)
    {
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(width, height);
        Input = HeadlessInputDevice.Of(Host);
        var root = new SceneObject("Canvas", new RectTransform());
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Runs one frame so the canvas and event system are live before a test adds to them.
        Host.Step();
    }

    public RectTransform Root => (RectTransform)Canvas.Transform;

    /// <summary>A child rectangle at a screen-pixel position (bottom-left corner) and size, under a parent (the canvas by default).</summary>
    public static SceneObject Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    public SceneObject Box(string name, float x, float y, float w, float h) => Box(name, Root, x, y, w, h);

    public T Image<T>(string name, float x, float y, float w, float h) where T : Graphic, new() => Box(name, x, y, w, h).AddComponent<T>();

    /// <summary>
    /// Press and release go into separate frames, so the event system sees the pointer held down
    /// for one frame before it is let go.
    /// </summary>
    public void Tap(float x, float y)
    {
        Input.Press(x, y);
        Host.Step();
        Input.Release();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the pointer events an object receives, in order.</summary>
internal sealed class PointerLog : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Overwritten by each drag event, so it holds the latest delta and not the total.
    /// </summary>
    public Vector2 LastDelta;

    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnInitializePotentialDrag(PointerEventData e) => Events.Add("init-drag");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin-drag");
    public void OnDrag(PointerEventData e) { Events.Add("drag"); LastDelta = e.Delta; }
    public void OnEndDrag(PointerEventData e) => Events.Add("end-drag");
    public void OnScroll(PointerEventData e) => Events.Add("scroll");

    public int Count(string name) => Events.Count(e => e == name);
}
