/*
 * Tests two relays. DragScrollRect hands the drags of a list cell to a scroll view, and
 * ForwardEvent passes pointer and selection events to a chosen target. The constructor builds a
 * real canvas with a scroll view and a cell, which DragUp drives through the input device. The
 * other tests call the relay's handlers directly and read what a recording component received. The
 * two relays differ when a drag is cut short: the first sends no end, the second sends exactly
 * one.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;
using ZORVA.MODULE;

namespace Tintaloo.Game.Tests.Framework.Lists;

/// <summary>List cells passing their drags to the scroll view, and the general relay of pointer and selection events.</summary>
public class ListEventForwardingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;
    private readonly SceneObject _cell;

    public ListEventForwardingTests()
    {
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject("Canvas", new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        var view = Rect("List", root.Transform, new Vector2(0, 0), new Vector2(1080, 1920));
        view.SceneObject.AddComponent<Image>();
        _scroll = view.SceneObject.AddComponent<ScrollRect>();
        _scroll.Horizontal = false;
        // Unrestricted movement without inertia makes the content follow the finger alone, so its
        // position can be compared with the drag distance.
        _scroll.MovementType = MovementType.Unrestricted;
        _scroll.Inertia = false;
        _content = Rect("Content", view, Vector2.Zero, new Vector2(1080, 6000));
        _scroll.Content = _content;
        _scroll.Viewport = view;
        _cell = Rect("Cell", _content, Vector2.Zero, new Vector2(600, 400)).SceneObject;
        _cell.AddComponent<Image>();
        // A pressable cell takes the drags itself, so its list would not move without a relay.
        EventTriggerListener.Get(_cell);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private static RectTransform Rect(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>
    /// Presses at the centre of the 540 by 960 screen, which lies on the cell, and moves up over
    /// ten frames by a tenth of the distance each. With 100 pixels the finger goes from y 480 to
    /// 580. The release gets a frame of its own, so the drag is over before the caller reads the
    /// position.
    /// </summary>
    private void DragUp(float pixels)
    {
        var input = HeadlessInputDevice.Of(_host);
        var at = new Vector2(270, 480);
        input.Press(at);
        _host.Step();
        for (var i = 1; i <= 10; i++)
        {
            input.MoveTo(at + new Vector2(0, pixels * i / 10));
            _host.Step();
        }
        input.Release();
        _host.Step();
    }

    [Fact]
    public void A_drag_on_a_pressable_cell_scrolls_its_list_only_through_the_relay()
    {
        // Without the relay the gesture leaves the content at 0, which also gives the second drag
        // a known start.
        DragUp(100);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 1);

        var relay = _cell.AddComponent<DragScrollRect>();
        // The relay has found the scroll view above the cell by itself, as nothing was assigned.
        Assert.Same(_scroll, relay.scrollRect);
        DragUp(100);
        // 100 screen pixels are 200 reference units; the drag starts once the finger has moved 10 pixels.
        Assert.InRange(_content.AnchoredPosition.Y, 170f, 200f);
    }

    /// <summary>
    /// Notes each drag call by name and then runs the real scroll view code, so a test sees which
    /// calls arrive and in what order.
    /// </summary>
    private sealed class RecordingScroll : ScrollRect
    {
        public readonly List<string> Calls = new();
        public override void OnBeginDrag(PointerEventData e) { Calls.Add("begin"); base.OnBeginDrag(e); }
        public override void OnDrag(PointerEventData e) { Calls.Add("drag"); base.OnDrag(e); }
        public override void OnEndDrag(PointerEventData e) { Calls.Add("end"); base.OnEndDrag(e); }
    }

    [Fact]
    public void A_scroll_view_disabled_mid_drag_gets_no_more_of_it_and_no_end_drag_from_the_relay()
    {
        var other = new SceneObject("Other").AddComponent<RecordingScroll>();
        var relay = _cell.AddComponent<DragScrollRect>();
        relay.scrollRect = other;
        var data = new PointerEventData(null);
        relay.OnBeginDrag(data);
        relay.OnDrag(data);
        other.Enabled = false;
        relay.OnDrag(data);
        // Enabling the view again does not resume the broken drag: the relay has to remember the
        // break until the next OnBeginDrag.
        other.Enabled = true;
        relay.OnDrag(data);
        Assert.Equal(["begin", "drag"], other.Calls);

        // The next drag starts afresh.
        relay.OnBeginDrag(data);
        relay.OnDrag(data);
        relay.OnEndDrag(data);
        Assert.Equal(["begin", "drag", "begin", "drag", "end"], other.Calls);
    }

    /// <summary>
    /// Records the name of each event in order of arrival, and keeps the data object of the last
    /// end-drag so that a test can check which one was passed.
    /// </summary>
    private sealed class EveryEvent : Component,
        IPointerEnterHandler, IPointerExitHandler, IDragHandler, IDropHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, ISelectHandler, IDeselectHandler, IScrollHandler, IUpdateSelectedHandler,
        IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, ISubmitHandler, ICancelHandler
    {
        public readonly List<string> Got = new();
        public BaseEventData? LastEnd;
        public void OnPointerEnter(PointerEventData e) => Got.Add("enter");
        public void OnPointerExit(PointerEventData e) => Got.Add("exit");
        public void OnDrag(PointerEventData e) => Got.Add("drag");
        public void OnDrop(PointerEventData e) => Got.Add("drop");
        public void OnPointerDown(PointerEventData e) => Got.Add("down");
        public void OnPointerUp(PointerEventData e) => Got.Add("up");
        public void OnPointerClick(PointerEventData e) => Got.Add("click");
        public void OnSelect(BaseEventData e) => Got.Add("select");
        public void OnDeselect(BaseEventData e) => Got.Add("deselect");
        public void OnScroll(PointerEventData e) => Got.Add("scroll");
        public void OnUpdateSelected(BaseEventData e) => Got.Add("updateSelected");
        public void OnInitializePotentialDrag(PointerEventData e) => Got.Add("potential");
        public void OnBeginDrag(PointerEventData e) => Got.Add("begin");
        public void OnEndDrag(PointerEventData e) { Got.Add("end"); LastEnd = e; }
        public void OnSubmit(BaseEventData e) => Got.Add("submit");
        public void OnCancel(BaseEventData e) => Got.Add("cancel");
    }

    /// <summary>
    /// Calls the relay's handlers directly, without an EventSystem. The order here is the one the
    /// forwarding test expects in Got, so the two must change together.
    /// </summary>
    private static void SendAll(ForwardEvent relay)
    {
        var p = new PointerEventData(null);
        var b = new BaseEventData(null);
        relay.OnPointerEnter(p); relay.OnPointerExit(p); relay.OnPointerDown(p); relay.OnPointerUp(p); relay.OnPointerClick(p);
        relay.OnInitializePotentialDrag(p); relay.OnBeginDrag(p); relay.OnDrag(p); relay.OnEndDrag(p); relay.OnDrop(p);
        relay.OnScroll(p); relay.OnSelect(b); relay.OnDeselect(b); relay.OnUpdateSelected(b); relay.OnSubmit(b); relay.OnCancel(b);
    }

    private static (ForwardEvent Relay, EveryEvent Target) Relay()
    {
        var target = new SceneObject("Target").AddComponent<EveryEvent>();
        var relay = new SceneObject("Relay").AddComponent<ForwardEvent>();
        // The target is a separate object, not a parent of the relay, so events reach it only
        // through this field.
        relay.target = target.SceneObject;
        return (relay, target);
    }

    [Fact]
    public void Every_kind_is_forwarded_by_default_and_only_flagged_kinds_without_forward_all()
    {
        var (all, allTarget) = Relay();
        SendAll(all);
        Assert.Equal(["enter", "exit", "down", "up", "click", "potential", "begin", "drag", "end", "drop",
            "scroll", "select", "deselect", "updateSelected", "submit", "cancel"], allTarget.Got);

        var (clicks, clickTarget) = Relay();
        // With forwardAll off, the flag for a kind decides, so 1 of the 16 calls gets through.
        clicks.forwardAll = false;
        clicks.onPointerClick = true;
        SendAll(clicks);
        Assert.Equal(["click"], clickTarget.Got);

        var (none, _) = Relay();
        // No assertion follows: the test passes if none of the calls throws without a target.
        none.target = null;
        SendAll(none);
    }

    [Fact]
    public void A_target_deactivated_mid_drag_gets_exactly_one_end_drag()
    {
        var (relay, target) = Relay();
        var first = new PointerEventData(null);
        var later = new PointerEventData(null);
        relay.OnBeginDrag(first);
        relay.OnDrag(first);
        target.SceneObject.SetActive(false);
        // From here the calls carry later, so the check on LastEnd shows that the end uses the
        // data of a call made after the deactivation. It does not tell which of them sent it.
        relay.OnDrag(later);
        relay.OnDrag(later);
        relay.OnEndDrag(later);
        Assert.Equal(["begin", "drag", "end"], target.Got.Take(3));
        Assert.Single(target.Got, "end");
        Assert.Same(later, target.LastEnd);
    }

    [Fact]
    public void A_relay_disabled_mid_drag_ends_the_drag_with_the_last_drag_event()
    {
        var (relay, target) = Relay();
        var begin = new PointerEventData(null);
        var drag = new PointerEventData(null);
        relay.OnBeginDrag(begin);
        relay.OnDrag(drag);
        // Disabling the relay sends the missing end at once, with no host step between, and reuses
        // the data of the last OnDrag rather than that of OnBeginDrag.
        relay.Enabled = false;
        Assert.Equal(["begin", "drag", "end"], target.Got);
        Assert.Same(drag, target.LastEnd);
    }
}
