/*
 * Plays pointer events on scene objects while stepping a simulated clock, to pin down when a
 * button click fires after its release. Play turns a timed script into Down and Up calls and
 * returns the clicks with their times. Other tests check that the listener passes callbacks on
 * with their object and data, that a floating element picks the right edge, and how null and empty
 * collections are judged. Time moves when the host is stepped, so results do not depend on real
 * time.
 */
using System.Numerics;
using ContainerCoreMain;
using Tintaloo.Engine;
using ZORVA.MODULE;

namespace Tintaloo.Game.Tests.Runtime.Base;

public class ButtonFeedbackTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Step length in seconds. Play rounds click times to two decimals, which matches this step.
    /// </summary>
    private const float Frame = 0.01f;

    private static void Down(SceneObject o) => EventTriggerListener.Get(o).OnPointerDown(new PointerEventData(null));
    private static void Up(SceneObject o) => EventTriggerListener.Get(o).OnPointerUp(new PointerEventData(null));

    /// <summary>Runs a script of (time, button, "down"/"up") and returns when each button clicked.</summary>
    private List<(string Button, double At)> Play(bool doScale, params (double At, string Button, string What)[] script)
    {
        var clicks = new List<(string, double)>();
        var buttons = new Dictionary<string, SceneObject>();
        foreach (var name in script.Select(s => s.Button).Distinct())
        {
            var go = new SceneObject(name);
            go.OnUpClick((o, _) => clicks.Add((o.Name, Time.ElapsedSeconds)), doScale);
            buttons[name] = go;
        }
        _host.Step(Frame);
        var start = Time.ElapsedSeconds;
        var i = 0;
        while (Time.ElapsedSeconds - start < 1.5)
        {
            // Summed steps of 0.01 can land a hair below a scripted time such as 0.05. The small
            // tolerance keeps the event from slipping to the next frame.
            while (i < script.Length && Time.ElapsedSeconds - start >= script[i].At - 1e-6)
            {
                var (_, b, what) = script[i++];
                if (what == "down") Down(buttons[b]); else Up(buttons[b]);
            }
            _host.Step(Frame);
        }
        return clicks.Select(c => (c.Item1, Math.Round(c.Item2 - start, 2))).ToList();
    }

    [Fact]
    public void One_tap_clicks_about_two_tenths_after_release()
    {
        var clicks = Play(true, (0.0, "a", "down"), (0.05, "a", "up"));
        var (button, at) = Assert.Single(clicks);
        Assert.Equal("a", button);
        // Release at 0.05 plus about 0.2 gives 0.25; the range leaves room for a few frames either
        // way.
        Assert.InRange(at, 0.24, 0.28);
    }

    [Fact]
    public void Of_two_buttons_released_005s_apart_only_the_later_clicks()
    {
        // The click of a would be due at about 0.2, but b is released at 0.05, while it is still
        // waiting, and takes its place.
        var clicks = Play(false, (0.0, "a", "up"), (0.05, "b", "up"));
        Assert.Equal(new[] { "b" }, clicks.Select(c => c.Button));
    }

    [Fact]
    public void A_quick_double_tap_clicks_once()
    {
        // The first release, at 0.03, would click at about 0.23. The second press comes at 0.08,
        // before that, so a single click remains.
        var clicks = Play(true, (0.0, "a", "down"), (0.03, "a", "up"), (0.08, "a", "down"), (0.11, "a", "up"));
        Assert.Single(clicks);
    }

    [Fact]
    public void Without_scaling_the_press_does_nothing_but_the_release_still_springs_back_and_clicks()
    {
        var go = new SceneObject("b");
        var clicked = 0;
        go.OnUpClick((_, _) => clicked++, doScale: false);
        // A scale of 0.5 is neither the resting size nor set by a press, so any change is visible.
        // Each run of 30 frames covers 0.3 seconds, longer than the 0.2 or so that a release
        // needs.
        go.Transform.LocalScale = new Vector3(0.5f);
        Down(go);
        _host.RunFrames(30, Frame);
        Assert.Equal(new Vector3(0.5f), go.Transform.LocalScale);
        Up(go);
        _host.RunFrames(30, Frame);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void Each_pointer_callback_reaches_its_event_with_object_and_data()
    {
        var go = new SceneObject("l");
        var listener = EventTriggerListener.Get(go);
        // Get must return the listener already on the object. The Down and Up helpers call it anew
        // each time and would otherwise miss handlers added earlier.
        Assert.Same(listener, EventTriggerListener.Get(go));
        var seen = new List<string>();
        // Stores entries such as "down:<3, 4>". Missing data would leave nothing after the colon
        // and fail the check on the ending.
        void Note(string what, SceneObject o, PointerEventData? d) { Assert.Same(go, o); seen.Add($"{what}:{d?.Position}"); }
        listener.OnClick += (o, d) => Note("click", o, d);
        listener.OnDown += (o, d) => Note("down", o, d);
        listener.OnUp += (o, d) => Note("up", o, d);
        listener.OnEnter += (o, d) => Note("enter", o, d);
        listener.OnExit += (o, d) => Note("exit", o, d);
        listener.OnDragging += (o, d) => Note("drag", o, d);
        listener.OnBeginDragging += (o, d) => Note("begin", o, d);
        listener.OnEndDragging += (o, d) => Note("end", o, d);
        listener.OnInitializePotentialDragging += (o, d) => Note("init", o, d);
        var engineClicks = 0;
        listener.OnEngineClick!.AddListener(() => engineClicks++);
        var data = new PointerEventData(null) { Position = new Vector2(3, 4), Delta = new Vector2(1, 0) };
        listener.OnPointerEnter(data); listener.OnPointerDown(data); listener.OnInitializePotentialDrag(data);
        listener.OnBeginDrag(data); listener.OnDrag(data); listener.OnEndDrag(data);
        listener.OnPointerUp(data); listener.OnPointerClick(data); listener.OnPointerExit(data);
        Assert.Equal(new[] { "enter", "down", "init", "begin", "drag", "end", "up", "click", "exit" }, seen.Select(s => s.Split(':')[0]));
        Assert.All(seen, s => Assert.EndsWith("<3, 4>", s));
        // Nine callbacks were sent and one of them was a click, so the engine's own click event
        // must not fire for the others.
        Assert.Equal(1, engineClicks);
    }

    [Theory]
    [InlineData(-10, 5, "Up", 0, 0, -10, 50)]      // top (distance 45) beats left (distance 90)
    [InlineData(-80, 5, "Left", 0, 0, -100, 5)]
    [InlineData(30, -40, "Down", 0, 0, 30, -50)]
    [InlineData(50, 0, "Right", 0, 0, 100, 0)]     // y of 0 looks down; right (50) beats it (50) by the tie rule
    public void A_floating_element_snaps_to_the_nearest_edge(float x, float y, string edge, float ox, float oy, float ex, float ey)
    {
        // Positions count from the centre of a 200 by 100 area, so the edges lie at 100 and 50.
        // For (30, -40) the bottom is 10 away and the right side 70, so the element moves to (30,
        // -50). The offsets are zero in these rows.
        var (e, pos) = FloatingGraphic.NearestEdge(new Vector2(x, y), 200, 100, new Vector4(ox, oy, 0, 0));
        Assert.Equal(edge, e.ToString());
        Assert.Equal(new Vector2(ex, ey), pos);
    }

    [Fact]
    public void Emptiness_helpers()
    {
        // The cast gives null a static type so that the extension method can be found; a null
        // sequence counts as empty.
        Assert.True(((System.Collections.IEnumerable?)null).IsEmpty());
        Assert.False(new List<int>().IsNotEmpty());
        Assert.True(new Dictionary<string, int> { ["a"] = 1 }.IsNotEmpty());
    }
}
