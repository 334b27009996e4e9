/*
 * Checks small layout and UI helpers on a headless host whose screen size can be changed. The
 * safe-area fitter and the view anchor are run on notched and plain sizes, and a turn of the
 * screen is a second call to ScreenSize followed by a frame. Helpers that read their fields on
 * waking are built on an inactive object, filled in and then switched on. The shared log capture
 * lets tests read what was applied or refused.
 */
using System.Numerics;
using Tintaloo.CommonUI.UIKit;
using Tintaloo.Engine;
using ZORVA.MODULE;
using ZVLibraryEngineExtraUI.Runtime;

namespace Tintaloo.Game.Tests.CommonUI.UIKit;

/// <summary>The safe-area fitter and the anchor on notched and plain screens, the toggle image, the sorting helper and the input focus helper.</summary>
public class LayoutHelpersTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Evaluated anew at each use, so a later count also sees the messages logged since an earlier
    /// one.
    /// </summary>
    private IEnumerable<string> Texts => _log.Messages.Select(m => m.Text);

    private static void ScreenSize(int w, int h) => ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(w, h);

    private static SafeAreaUI Fitter(bool conformX = true)
    {
        // As a template sets it: the fields are in place before the object wakes.
        var o = new SceneObject("Panel", new RectTransform());
        o.SetActive(false);
        var fit = o.AddComponent<SafeAreaUI>();
        fit.ConformX = conformX;
        o.SetActive(true);
        return fit;
    }

    [Theory]
    //          width height  conformX  applied x, y, w, h
    [InlineData(2340, 1080, true, 100, 0, 2140, 1080)] // landscape notched (2.17)
    [InlineData(1080, 2340, true, 0, 100, 1080, 2140)] // portrait notched
    [InlineData(1920, 1080, true, 0, 0, 1920, 1080)] // plain 16:9 (1.78)
    [InlineData(2340, 1080, false, 0, 0, 2340, 1080)] // not conforming across: always the full width
    public void The_fitter_anchors_its_panel_to_the_usable_area(int width, int height, bool conformX, float x, float y, float w, float h)
    {
        // The size is set before the fitter exists, so that its first pass already sees this
        // screen.
        ScreenSize(width, height);
        var fit = Fitter(conformX);
        _host.Step();

        var panel = (RectTransform)fit.Transform;
        // Anchors are fractions of the screen. On 2340x1080 the usable area starts at 100 and is
        // 2140 wide, so they run from 100 / 2340 to 2240 / 2340 across and from 0 to 1 upwards.
        Assert.Equal(new Vector2(x / width, y / height), panel.AnchorMin);
        Assert.Equal(new Vector2((x + w) / width, (y + h) / height), panel.AnchorMax);
        Assert.Contains(Texts, m => m == $"New safe area applied to Panel: x={x}, y={y}, w={w}, h={h} on full extents w={width}, h={height}");
    }

    [Fact]
    public void The_fitter_follows_a_turned_screen_and_reapplies_only_on_change()
    {
        ScreenSize(1080, 2340);
        var fit = Fitter();
        _host.Step();
        // Taken as a baseline, so the test does not depend on how many passes the first frame
        // needs.
        var applied = Texts.Count(m => m.StartsWith("New safe area"));
        _host.RunFrames(3);
        Assert.Equal(applied, Texts.Count(m => m.StartsWith("New safe area")));

        ScreenSize(2340, 1080);
        _host.Step();
        // The inset of 100 has moved from the top and bottom to the left and right: 2340 - 2 * 100
        // = 2140.
        Assert.Equal(new Rect(100, 0, 2140, 1080), fit.LastSafeArea);
    }

    [Fact]
    public void A_fitter_on_an_object_without_a_UI_rectangle_logs_and_removes_its_object()
    {
        var o = new SceneObject("Plain");
        o.AddComponent<SafeAreaUI>();
        _host.Step();
        Assert.Contains("Cannot apply safe area - no RectTransform found on Plain", _log.Errors);
        Assert.False(o.Exists());
    }

    /// <summary>
    /// Builds a main camera and an anchor with its point set before any frame runs. The camera is
    /// handed back so that a test can work out the expected place with the same projection.
    /// </summary>
    private static (GameViewAnchor Anchor, Camera Camera) AnchorUnderCamera(GameViewAnchorPos pos)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var anchor = new SceneObject("Badge").AddComponent<GameViewAnchor>();
        anchor.anchorPostion = pos;
        return (anchor, camera);
    }

    /// <summary>
    /// The last two numbers are the expected point as a fraction of the full screen. On a notched
    /// one the edge moves in by 100: Left is 100 / 2340, and Top is (2340 - 100) / 2340.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, GameViewAnchorPos.Top_Right, 1f, 1f)]
    [InlineData(1920, 1080, GameViewAnchorPos.Bottom_Left, 0f, 0f)]
    [InlineData(1920, 1080, GameViewAnchorPos.Center, 0.5f, 0.5f)]
    [InlineData(2340, 1080, GameViewAnchorPos.Left, 100f / 2340, 0.5f)]
    [InlineData(1080, 2340, GameViewAnchorPos.Top, 0.5f, 2240f / 2340)]
    public void The_anchor_sits_at_its_point_of_the_usable_area(int width, int height, GameViewAnchorPos pos, float vx, float vy)
    {
        ScreenSize(width, height);
        var (anchor, camera) = AnchorUnderCamera(pos);
        _host.Step();

        var expected = camera.ViewportToWorldPoint(new Vector3(vx, vy, 0)) with { Z = 0 };
        Assert.Equal(expected.X, anchor.Transform.Position.X, 3);
        Assert.Equal(expected.Y, anchor.Transform.Position.Y, 3);
        // Depth is checked by itself: the anchor stays at 0 although the camera stands at -10.
        Assert.Equal(0f, anchor.Transform.LocalPosition.Z);
    }

    [Fact]
    public void The_anchor_moves_again_the_frame_after_the_screen_turns_or_its_point_changes()
    {
        ScreenSize(1920, 1080);
        var (anchor, camera) = AnchorUnderCamera(GameViewAnchorPos.Top_Right);
        _host.Step();
        var before = anchor.Transform.Position;

        ScreenSize(1080, 1920);
        _host.Step();
        var turned = anchor.Transform.Position;
        // The orthographic size fixes the height of the view, so a turn to portrait narrows it and
        // brings the right edge inwards.
        Assert.NotEqual(before, turned);
        Assert.Equal(camera.ViewportToWorldPoint(new Vector3(1, 1, 0)).X, turned.X, 3);

        // A plain field write is enough; the anchor notices the new point in the next frame.
        anchor.anchorPostion = GameViewAnchorPos.Bottom;
        _host.Step();
        Assert.Equal(camera.ViewportToWorldPoint(new Vector3(0.5f, 0, 0)).Y, anchor.Transform.Position.Y, 3);
    }

    [Fact]
    public void An_anchor_point_out_of_range_is_refused()
    {
        var (anchor, _) = AnchorUnderCamera((GameViewAnchorPos)42);
        // Called directly, without a frame, so that the exception reaches the assertion.
        Assert.Throws<ArgumentOutOfRangeException>(() => anchor.ApplySafeArea(new Rect(0, 0, 100, 100)));
    }

    [Fact]
    public void The_layer_scalar_sizes_its_layer_like_the_reference_canvas_times_100()
    {
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.Transform.LocalScale = new Vector3(0.005f);
        var scaler = canvas.AddComponent<CanvasScaler>();
        var layer = new SceneObject("Layer");
        // Kept asleep until referenceCanvas is set, because the scale is worked out on waking and
        // no frame is run here.
        layer.SetActive(false);
        layer.AddComponent<ZVLibraryEngineUI.GameViewLayerScalar>().referenceCanvas = scaler;
        layer.SetActive(true);
        // 0.005 * 100 = 0.5.
        Assert.Equal(0.5f, layer.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void The_toggle_image_flips_on_each_click_and_shows_the_sprite_of_its_state()
    {
        var on = Sprite.Create(new Texture2D(2, 2));
        var off = Sprite.Create(new Texture2D(2, 2));
        var toggle = new SceneObject("Toggle", new RectTransform()).AddComponent<ToggleImage>();
        toggle.OnSprite = on;
        toggle.OffSprite = off;
        var values = new List<bool>();
        toggle.OnValueChanged = values.Add;
        _host.Step();
        Assert.Same(off, toggle.Sprite);

        // The handler is called directly, so the test needs no canvas, raycaster or event system.
        toggle.OnPointerClick(new PointerEventData(null));
        Assert.Same(on, toggle.Sprite);
        toggle.OnPointerClick(new PointerEventData(null));
        // The callback gets the state after the flip: the toggle starts off, so the first click
        // reports true.
        Assert.Equal([true, false], values);
        Assert.Same(off, toggle.Sprite);
    }

    [Fact]
    public void The_sorting_helper_sets_every_renderer_below_it_only_when_asked()
    {
        var root = new SceneObject("Root");
        var own = root.AddComponent<SpriteRenderer>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var below = child.AddComponent<SpriteRenderer>();
        var helper = root.AddComponent<SortLayerHelperScript>();
        _host.Step();
        Assert.Equal("Default", below.SortingLayerName); // autoSet off: nothing changes

        helper.LayerName = "PopupUI";
        // Covers the renderer on the helper's own object as well as the one on its child. No frame
        // runs in between, so the setter itself must do the work.
        Assert.All(new[] { own, below }, r => Assert.Equal("PopupUI", r.SortingLayerName));
        helper.LayerValue = 7;
        Assert.All(new[] { own, below }, r => Assert.Equal(7, r.SortingOrder));
    }

    [Fact]
    public void The_sorting_helper_with_auto_set_sets_its_renderers_when_it_wakes()
    {
        var root = new SceneObject("Root");
        root.SetActive(false);
        var r = root.AddComponent<SpriteRenderer>();
        var helper = root.AddComponent<SortLayerHelperScript>();
        helper.autoSet = true;
        // The private fields are written by reflection because the LayerName and LayerValue
        // setters would apply the values at once and hide whether waking does it. The names are
        // plain strings, so renaming either field breaks this test at run time, not at build time.
        typeof(SortLayerHelperScript).GetField("layerName", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(helper, "Game");
        typeof(SortLayerHelperScript).GetField("layerValue", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(helper, 3);
        root.SetActive(true);
        Assert.Equal(("Game", 3), (r.SortingLayerName, r.SortingOrder));
    }

    [Fact]
    public void The_focus_helper_empties_its_input_when_it_is_selected()
    {
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var o = new SceneObject("Code", new RectTransform());
        o.Transform.SetParent(canvas.Transform, false);
        var input = o.AddComponent<InputField>();
        o.AddComponent<FocusInputFields>();
        // Filled, and a frame run, before the selection, so that the text can only have been
        // emptied by being selected.
        input.Text = "OLD-CODE";
        _host.Step();

        events.SetSelectedGameObject(o);
        Assert.Equal("", input.Text);
    }
}
