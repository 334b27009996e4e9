/*
 * Feeds simulated pointer input to widgets and checks the resulting events, scale and positions.
 * The constructor sets a 540 by 960 screen and builds a canvas with a raycaster plus an event
 * system; tests add boxes to it and alternate input calls with host steps, since input takes
 * effect when a frame runs. Each step lasts 0.01 s, so a number of steps also stands for elapsed
 * time: 15 steps are 0.15 s.
 */
using System.Numerics;
using ContainerCoreMain;
using Tintaloo.Engine;
using ZORVA.MODULE;

namespace Tintaloo.Game.Tests.Runtime.Base;

/// <summary>
/// The pointer listener, the press-feedback button and the floating element as a player meets them: the pointer
/// pressed, moved and released on a screen canvas, through the engine's event system.
/// </summary>
public class PointerWidgetsTests : IDisposable
{
    private const float Frame = 0.01f;
    private readonly HeadlessHost _host = new();
    private readonly HeadlessInputDevice _input;
    private readonly Canvas _canvas;

    public PointerWidgetsTests()
    {
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        _input = HeadlessInputDevice.Of(_host);
        var root = new SceneObject("Canvas", new RectTransform());
        _canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _host.Step(Frame);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A hit-testable box centred at a position relative to its parent's centre.</summary>
    private static SceneObject Box(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var o = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        // With both anchors on the parent's centre, SizeDelta is the box's actual size and
        // AnchoredPosition its offset from that centre.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        // The graphic gives the raycaster something to hit; the box gets its pointer events
        // through it.
        o.AddComponent<Image>();
        return o;
    }

    private void Steps(int n)
    {
        for (var i = 0; i < n; i++) _host.Step(Frame);
    }

    /// <summary>Presses at a screen point, moves in even steps to another and releases there.</summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        _input.Press(from);
        _host.Step(Frame);
        // Runs from 1 up to and including steps, so the last move lands exactly on the target: 60
        // pixels in 10 steps is 6 per frame. The cast avoids integer division, which would give 0
        // until the last step.
        for (var i = 1; i <= steps; i++)
        {
            _input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            _host.Step(Frame);
        }
        _input.Release();
        _host.Step(Frame);
    }

    /// <summary>
    /// Half of 540 by 960; with the canvas at scale 1, a box placed at zero lies right under it.
    /// </summary>
    private static readonly Vector2 ScreenCentre = new(270, 480);

    [Fact]
    public void The_listener_raises_each_pointer_event_of_a_tap_and_a_drag_with_its_object()
    {
        var box = Box("Box", _canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        var listener = EventTriggerListener.Get(box);
        var seen = new List<string>();
        // Checks the sender and data of each event as it arrives, then notes its name so that the
        // order can be compared afterwards.
        void On(string what, SceneObject o, PointerEventData? e)
        {
            Assert.Same(box, o);
            Assert.NotNull(e);
            seen.Add(what);
        }
        listener.OnEnter += (o, e) => On("enter", o, e);
        listener.OnDown += (o, e) => On("down", o, e);
        listener.OnUp += (o, e) => On("up", o, e);
        listener.OnClick += (o, e) => On("click", o, e);
        listener.OnExit += (o, e) => On("exit", o, e);
        listener.OnInitializePotentialDragging += (o, e) => On("potential", o, e);
        listener.OnBeginDragging += (o, e) => On("begin", o, e);
        listener.OnDragging += (o, e) => On("drag", o, e);
        listener.OnEndDragging += (o, e) => On("end", o, e);
        var engineClicks = 0;
        listener.OnEngineClick!.AddListener(() => engineClicks++);

        // Hovering for a frame before the press makes enter arrive on its own, ahead of down.
        _input.MoveTo(ScreenCentre);
        _host.Step(Frame);
        _input.Press(ScreenCentre);
        _host.Step(Frame);
        _input.Release();
        _host.Step(Frame);
        Assert.Equal(["enter", "down", "potential", "up", "click"], seen);
        Assert.Equal(1, engineClicks);

        seen.Clear();
        // The pointer already rests on the box, so no new enter is due. The 60 pixels stay within
        // the box's half width of 100, so the missing click comes from the dragging and not from
        // leaving the box.
        Drag(ScreenCentre, ScreenCentre + new Vector2(60, 0));
        // Only the first four are compared, because drag can repeat for each further move.
        Assert.Equal(["down", "potential", "begin", "drag"], seen.Take(4));
        Assert.Equal(["up", "end"], seen.Where(s => s is "up" or "end"));
        Assert.DoesNotContain("click", seen);   // a drag is no tap
        Assert.Equal(1, engineClicks);
    }

    [Fact]
    public void A_feedback_button_shrinks_while_pressed_and_clicks_after_its_spring_back_with_the_release()
    {
        var button = Box("Play", _canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        var clicks = new List<(SceneObject Object, Vector2 At, double Time)>();
        button.OnUpClick((o, e) => clicks.Add((o, e!.Position, Time.ElapsedSeconds)), doScale: true);

        _input.Press(ScreenCentre);
        // The shrink to 0.8 has to be complete within 0.15 s.
        Steps(15);
        Assert.Equal(0.8f, button.Transform.LocalScale.X, 2);
        // Moving 5 pixels before letting go makes press and release points differ, so the position
        // checked below proves that the click carries the release.
        _input.MoveTo(ScreenCentre + new Vector2(5, 0));
        _input.Release();
        _host.Step(Frame);
        var released = Time.ElapsedSeconds;
        // At 0.10 s after the release the button is still springing back and no click may have
        // come; the 20 steps that follow reach 0.30 s, beyond the latest accepted time of 0.24 s.
        Steps(10);
        Assert.Empty(clicks);
        Steps(20);
        var (o, at, time) = Assert.Single(clicks);
        Assert.Same(button, o);
        Assert.Equal(ScreenCentre + new Vector2(5, 0), at);
        Assert.InRange(time - released, 0.18, 0.24);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_floating_element_follows_the_pointer_in_canvas_units_and_snaps_to_the_nearest_edge_when_let_go()
    {
        // A canvas drawn at half scale: a pointer movement of one pixel is two canvas units.
        _canvas.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        // The scale is read after a frame: a 540 pixel screen over a 1080 unit reference gives
        // 0.5.
        _host.Step(Frame);
        Assert.Equal(0.5f, _canvas.ScaleFactor, 3);
        var area = Box("Area", _canvas.Transform, Vector2.Zero, new Vector2(800, 400));
        // The area's edges lie at 400 units left and right and 200 up and down from its centre, so
        // snapping up from 150 puts the icon's centre, not its border, on the edge at 200.
        var icon = Box("Icon", area.Transform, new Vector2(0, 150), new Vector2(100, 100));
        var floating = icon.AddComponent<FloatingGraphic>();
        var snaps = new List<string>();
        floating.OnAdhereUp = _ => snaps.Add("up");
        floating.OnAdhereLeft = _ => snaps.Add("left");
        floating.OnAdhereRight = _ => snaps.Add("right");
        floating.OnAdhereDown = _ => snaps.Add("down");
        var potential = 0;
        floating.OnPotentialDrag = _ => potential++;
        Steps(3);
        var rect = (RectTransform)icon.Transform;
        Assert.Equal(["up"], snaps);                       // at start: 50 units from the top edge
        Assert.Equal(new Vector2(0, 200), rect.AnchoredPosition);

        // Dragged 150 px right and 75 px down on screen: 300 and -150 canvas units.
        var iconOnScreen = ScreenCentre + new Vector2(0, 100);
        // The snapped icon is 200 units above the centre, which at half scale is 100 pixels, so
        // this press hits it.
        _input.Press(iconOnScreen);
        _host.Step(Frame);
        for (var i = 1; i <= 10; i++)
        {
            _input.MoveTo(iconOnScreen + new Vector2(150, -75) * (i / 10f));
            _host.Step(Frame);
        }
        Assert.Equal(1, potential);
        // 150 pixels at scale 0.5 are 300 units, and 75 pixels down are 150, taking the height
        // from 200 to 50. Both are compared to the nearest whole unit.
        Assert.Equal(300f, rect.AnchoredPosition.X, 0);
        Assert.Equal(50f, rect.AnchoredPosition.Y, 0);
        _input.Release();
        Steps(2);
        // Nearer the right edge (100 units) than the top (150): it snaps right, keeping its height.
        Assert.Equal(["up", "right"], snaps);
        // The right edge is at 800 / 2 = 400, and the icon is centred on it.
        Assert.Equal(new Vector2(400, 50), rect.AnchoredPosition);
    }
}
