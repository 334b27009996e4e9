/*
 * Checks sprite dragging by feeding a fake pointer to a headless engine and stepping frames by
 * hand. The constructor sets up the screen and camera, Draggable makes the star under test, and
 * Thing makes plain sprites such as drop zones or covers. A test then calls Press, HoldAt and
 * Release in that order; each of them changes the input first and steps the host after, since the
 * drag reacts only as frames run. Results are read from the sprite's transform and flags, from
 * callbacks, and from the messages an Ear has written down.
 */
using System.Numerics;
using Tintaloo.Engine;
using ZVLibraryEngineUI;

namespace Tintaloo.Game.Tests.CommonUI.UIKit;

/// <summary>A sprite picked up with the pointer, carried over a drop zone and dropped there or sent back.</summary>
public class SpriteDragTests : IDisposable
{
    // An orthographic camera of size 5 on a 540x960 screen: 96 pixels to the unit, the origin at the centre.
    private const float PixelsPerUnit = 96f;
    private readonly HeadlessHost _host = new();
    private readonly HeadlessInputDevice _input;

    /// <summary>
    /// The host comes from a field initialiser, so it exists before this body reaches for
    /// Graphics.Device. The size and camera set here are what PixelsPerUnit rests on: 960 pixels
    /// over twice the size of 5 gives 96. Change one and the other must follow.
    /// </summary>
    public SpriteDragTests()
    {
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        _input = HeadlessInputDevice.Of(_host);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        cam.Transform.Position = new Vector3(0, 0, -10);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Used in two forms: as the layer number of the zone, and as the mask bit 1 &lt;&lt; 9 that
    /// the drag searches.
    /// </summary>
    private const int DropLayer = 9;

    /// <summary>
    /// Turns world units into screen pixels, with the origin at the middle of the screen: (2, 0)
    /// becomes (462, 480) and (-2, 1) becomes (78, 576).
    /// </summary>
    private static Vector2 Screen(float x, float y) => new(270 + x * PixelsPerUnit, 480 + y * PixelsPerUnit);

    /// <summary>Hears the messages of the drag by name, as a game component would.</summary>
    private sealed class Ear : Component
    {
        /// <summary>
        /// Kept in order of arrival, so a test can take the last entry as the final message.
        /// </summary>
        public readonly List<string> Heard = new();
        public void OnHover(SceneObject dragged) => Heard.Add("hover " + dragged.Name);
        /// <summary>
        /// The two overloads tell the receivers apart: a zone is given the dragged object, while
        /// the dragged sprite is given the colliders beneath it. The word "all" in the text keeps
        /// them distinct in Heard.
        /// </summary>
        public void OnHover(Collider2D[] zone) => Heard.Add("hover all " + string.Join(",", zone.Select(c => c.Name)));
        public void OnHoverOut() => Heard.Add("out");
        public void OnDrop(SceneObject dragged) => Heard.Add("drop " + dragged.Name);
        public void OnDrop(Collider2D[] zone) => Heard.Add("drop all " + string.Join(",", zone.Select(c => c.Name)));
    }

    private static SceneObject Thing(string name, Vector3 at, int order = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<SpriteRenderer>().SortingOrder = order;
        o.AddComponent<BoxCollider2D>();
        return o;
    }

    /// <summary>
    /// Builds the star at the origin with sorting order 3, unlike the 0 that Thing gives by
    /// default, so a changed and restored order can be seen.
    /// </summary>
    private SpriteDrag Draggable(Action<SpriteDrag>? setUp = null, int order = 3)
    {
        var o = Thing("Star", Vector3.Zero, order);
        // Inactive while the component is added and configured, so that setUp's values are in
        // place before the drag wakes up.
        o.SetActive(false);
        var drag = o.AddComponent<SpriteDrag>();
        setUp?.Invoke(drag);
        o.SetActive(true);
        _host.Step();
        return drag;
    }

    private void Press(float x, float y)
    {
        _input.Press(Screen(x, y));
        _host.Step();
    }

    /// <summary>Moves the held pointer to a point and lets the smoothing catch up.</summary>
    private void HoldAt(float x, float y, int frames = 80)
    {
        // The pointer jumps once and then stays; the frames that follow let the sprite close the
        // gap. Eighty are enough to match the target to three decimals, while tests that only ask
        // whether a drag has begun pass 5 or 10.
        _input.MoveTo(Screen(x, y));
        _host.RunFrames(frames);
    }

    private void Release()
    {
        _input.Release();
        _host.Step();
    }

    [Fact]
    public void A_sprite_dragged_onto_a_drop_zone_hovers_it_drops_there_and_stays()
    {
        var zone = Thing("Basket", new Vector3(2, 0, 0));
        zone.Layer = DropLayer;
        var basket = zone.AddComponent<Ear>();
        Ear? star = null;
        var drag = Draggable(d =>
        {
            // Set explicitly because the hover messages checked below depend on it.
            d.sendHoverEvent = true;
            d.dropRayCastMask = 1 << DropLayer; // drop zones only, not the star itself
            d.dragChangeOrder = 10;
            star = d.SceneObject.AddComponent<Ear>();
        });
        var events = new List<string>();
        drag.OnBeginDragAction += _ => events.Add("begin");
        drag.OnEndDragAction += _ => events.Add("end");

        Press(0, 0);
        _input.MoveTo(Screen(1, 0));
        // A single frame, so the sprite is caught between its start at 0 and the pointer at 1.
        _host.Step();
        var first = drag.Transform.Position.X;
        Assert.InRange(first, 0.01f, 0.99f); // it trails the pointer at first
        // The resting order 3 plus dragChangeOrder 10; the release must bring it back to 3.
        Assert.Equal(13, drag.GetComponent<SpriteRenderer>()!.SortingOrder);
        // The star hears this before the test has carried it to the basket at x = 2.
        Assert.Contains("out", star!.Heard);

        HoldAt(2, 0);
        Assert.Equal(2f, drag.Transform.Position.X, 3);
        Assert.Contains("hover Star", basket.Heard);
        Assert.Contains("hover all Basket", star.Heard);
        Release();

        Assert.Equal("drop Star", basket.Heard[^1]);
        Assert.Equal("drop all Basket", star.Heard[^1]);
        Assert.Equal(["begin", "end"], events);
        Assert.Equal(3, drag.GetComponent<SpriteRenderer>()!.SortingOrder);
        // Without releaseAutoBack the sprite must stay put, so more frames are run to reveal any
        // late movement back.
        _host.RunFrames(10);
        Assert.Equal(2f, drag.Transform.Position.X, 3);
        Assert.Equal(0f, drag.Transform.Position.Z);
    }

    [Fact]
    public void A_sprite_released_with_auto_back_tweens_home_and_can_be_picked_up_again()
    {
        var drag = Draggable(d =>
        {
            d.releaseAutoBack = true;
            d.backEffect = DragBackEffect.TweenPosition;
            d.backDuring = 0.3f;
            d.dragChangeScale = 1.5f;
            d.dragChangeOrder = 10;
        });
        // Counts finished returns; exactly one is expected for one release.
        var back = 0;
        drag.OnTweenBackAction += _ => back++;
        Press(0, 0);
        HoldAt(-2, 1);
        Assert.Equal(1.5f, drag.Transform.LocalScale.X, 3);
        Release();
        Assert.False(drag.Enabled); // resting while it goes back

        // Longer than the 0.3 of backDuring, so position, scale, order and the enabled state have
        // all been restored when they are checked.
        _host.RunFrames(30);
        Assert.Equal(Vector3.Zero, drag.Transform.Position);
        Assert.Equal(1f, drag.Transform.LocalScale.X, 3);
        Assert.Equal(3, drag.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(1, back);
        Assert.True(drag.Enabled && drag.canDrag);

        // A second press at the origin proves that the return left the sprite ready for use, not
        // merely in the right place.
        Press(0, 0);
        HoldAt(1, 0, frames: 5);
        Assert.True(drag.isDragging);
    }

    /// <summary>
    /// With dragIgnoreTop set, a sprite lying under another does not start a drag; with it cleared,
    /// it does. Depth decides which is on top here: the cloud has sorting order 0 against the
    /// star's 3, yet it blocks the star because it is nearer the camera.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_sprite_under_another_starts_a_drag_only_when_the_top_one_is_not_required(bool ignoreTop, bool drags)
    {
        Thing("Cloud", new Vector3(0, 0, -1)); // nearer the viewer, over the star
        var drag = Draggable(d => d.dragIgnoreTop = ignoreTop);
        Press(0, 0);
        HoldAt(1, 0, frames: 10);
        Assert.Equal(drags, drag.isDragging);
        Assert.Equal(drags, drag.Transform.Position.X > 0.5f);
    }

    /// <summary>
    /// The check is asked again on each held frame instead of once at the press. One frame from
    /// Press and ten from HoldAt make 11 calls, and the range leaves room for one either way.
    /// </summary>
    [Fact]
    public void A_validity_check_that_refuses_keeps_the_sprite_still_and_is_asked_every_frame_while_held()
    {
        var asked = 0;
        var drag = Draggable(d => d.DragValidCheckEvent = () => { asked++; return false; });
        Press(0, 0);
        HoldAt(1, 0, frames: 10);
        Assert.Equal(Vector3.Zero, drag.Transform.Position);
        Assert.False(drag.canDrag);
        Assert.InRange(asked, 10, 12);
    }

    [Fact]
    public void A_second_finger_freezes_the_drag_without_ending_it()
    {
        var drag = Draggable();
        var ended = 0;
        drag.OnEndDragAction += _ => ended++;
        Press(0, 0);
        HoldAt(1, 0);
        _input.KeyDown(KeyCode.LeftControl); // the mirrored second finger
        // The pointer moves to -1 while the second finger is down, but the sprite must remain at 1
        // and no end may be reported.
        HoldAt(-1, 0, frames: 10);
        Assert.Equal(1f, drag.Transform.Position.X, 3);
        Assert.Equal(0, ended);

        _input.KeyUp(KeyCode.LeftControl);
        // The button was never let go, so the same drag resumes and catches up with the pointer.
        HoldAt(-1, 0);
        Assert.Equal(-1f, drag.Transform.Position.X, 3);
        Release();
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_release_made_while_a_second_finger_is_down_still_ends_the_drag_and_frees_the_sprite()
    {
        var drag = Draggable();
        var ended = 0;
        drag.OnEndDragAction += _ => ended++;
        Press(0, 0);
        HoldAt(1, 0);
        _input.KeyDown(KeyCode.LeftControl);
        _host.Step();
        // The key is still down in the frame that sees the release, so the end has to be noticed
        // even though the drag is frozen.
        Release(); // both fingers lift in the same frame
        _input.KeyUp(KeyCode.LeftControl);
        _host.Step();
        Assert.Equal(1, ended);
        Assert.False(drag.isDragging);

        // Pressed at x = 1, where the sprite was left. Following the pointer to 2 shows that no
        // state of the ended drag holds it back.
        Press(1, 0);
        HoldAt(2, 0);
        Assert.Equal(2f, drag.Transform.Position.X, 3);
    }

    [Fact]
    public void Losing_the_focus_while_dragging_drops_the_sprite_with_its_messages()
    {
        var zone = Thing("Basket", new Vector3(2, 0, 0));
        var basket = zone.AddComponent<Ear>();
        var drag = Draggable(d => d.sendHoverEvent = true);
        Press(0, 0);
        HoldAt(2, 0);
        // No frame is stepped afterwards, so the drop message and the cleared flag must come from
        // the focus notification itself.
        _host.NotifyFocus(false);
        Assert.Equal("drop Star", basket.Heard[^1]);
        Assert.False(drag.isDragging);
    }

    [Fact]
    public void A_press_over_the_UI_starts_no_drag()
    {
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var button = new SceneObject("Button", new RectTransform());
        button.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)button.Transform).SizeDelta = new Vector2(300, 300);
        // Gives the raycaster a graphic to hit over the middle of the screen, where the star also
        // lies. The press therefore lands on the UI first.
        button.AddComponent<Image>();
        var drag = Draggable();
        Press(0, 0);
        HoldAt(1, 0, frames: 10);
        Assert.False(drag.isDragging);
        Assert.Equal(Vector3.Zero, drag.Transform.Position);
    }

    /// <summary>
    /// Each effect must remove the object, but only the two animated ones report OnTweenBackAction.
    /// Plain Destroy has no tween to finish, so its count stays 0.
    /// </summary>
    [Theory]
    [InlineData(DragBackEffect.ScaleDestroy)]
    [InlineData(DragBackEffect.FadeOutDestroy)]
    [InlineData(DragBackEffect.Destroy)]
    public void The_destroying_back_effects_leave_no_sprite(DragBackEffect effect)
    {
        var drag = Draggable(d =>
        {
            d.releaseAutoBack = true;
            d.backEffect = effect;
            d.backDuring = 0.2f;
        });
        var back = 0;
        drag.OnTweenBackAction += _ => back++;
        // Taken before the release, so there is still a reference to question once the object has
        // been destroyed.
        var star = drag.SceneObject;
        Press(0, 0);
        HoldAt(1, 0, frames: 5);
        Release();
        _host.RunFrames(30);
        Assert.False(star.Exists());
        Assert.Equal(effect == DragBackEffect.Destroy ? 0 : 1, back);
    }
}
