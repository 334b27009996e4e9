/*
 * Checks two mask components by reading back the numbers they put in the shade's material after a
 * host frame. The constructor sets a 540 by 960 screen and builds a canvas with a button to aim at
 * and a tinted shade, then steps once before a test adds its mask to the shade. Each test aims the
 * mask, advances the host and only then reads, because the values are written during a frame.
 * xUnit makes a new instance for each test, so each one starts from this scene.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework.Guide;

/// <summary>The dark overlays with a hole round a target: what they write into their materials frame by frame.</summary>
public class SpotlightMaskTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly Canvas _canvas;
    private readonly CanvasScaler _scaler;
    private readonly RectTransform _button;
    private readonly Image _shade;

    public SpotlightMaskTests()
    {
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        var root = new SceneObject("Canvas", new RectTransform());
        _canvas = root.AddComponent<Canvas>();
        _scaler = root.AddComponent<CanvasScaler>();
        // The button is anchored to the canvas centre, so its position (100, -300) is also its
        // offset from the centre of the shade, which the tests expect in _Center.
        _button = Child("Button", root.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, -300), new Vector2(240, 120));
        var shade = Child("Shade", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        _shade = shade.SceneObject.AddComponent<Image>();
        // The alpha of 0.8 is what a mask must bring back once it has a target.
        _shade.Color = new Color(0, 0, 0.1f, 0.8f);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private static RectTransform Child(string name, Transform parent, Vector2 min, Vector2 max, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    private ShapeMaskAdapter Spotlight() => _shade.SceneObject.AddComponent<ShapeMaskAdapter>();

    [Fact]
    public void A_shrink_to_1_over_half_a_second_writes_20_first_then_1_and_calls_back_once()
    {
        var mask = Spotlight();
        var calls = 0;
        mask.DoShrink(_button, ShapeMaskAdapter.EShapeType.Circle, _canvas, _scaler, 1f, 1f, 0.5f, () => calls++);

        // The first frame must still show the starting size of 20, so the material is read before
        // the 30 frames that cover the half second.
        _host.Step();
        var material = _shade.Material!;
        Assert.Equal("UI/ShapeMask", material.Shader.Name);
        Assert.Equal(20f, material.GetFloat("_Size"));
        Assert.Equal(0, calls);

        _host.RunFrames(30);
        _host.Step();
        Assert.Equal(1f, material.GetFloat("_Size"), 4);
        Assert.Equal(1, calls);
        // Another 30 frames after the end show that the size rests at 1 and the callback does not
        // fire again.
        _host.RunFrames(30);
        Assert.Equal(1f, material.GetFloat("_Size"), 4);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_hole_is_half_the_target_at_progress_1_and_the_reference_size_at_progress_0()
    {
        var mask = Spotlight();
        // A duration of 0.01 seconds lets one step finish the shrink, so the values below are
        // those of progress 1: half of 240 by 120 is 120 by 60.
        mask.DoShrink(_button, ShapeMaskAdapter.EShapeType.Rect, _canvas, _scaler, 1f, 1f, 0.01f, null);
        _host.Step();
        var material = _shade.Material!;
        Assert.Equal("UI/RectMask", material.Shader.Name);
        Assert.Equal(120f, material.GetFloat("_HalfWidth"), 2);
        Assert.Equal(60f, material.GetFloat("_HalfHeight"), 2);
        Assert.Equal(0.5f, material.GetFloat("_Rounded"), 4);
        Assert.Equal(0.2f, material.GetFloat("_Ramp"), 4);
        // The hole sits where the button is, measured from the shade's centre; the shade spans the whole canvas.
        var c = material.GetVector("_Center");
        Assert.Equal(100f, c.X, 2);
        Assert.Equal(-300f, c.Y, 2);
        Assert.Equal(1080f, c.Z, 1);
        Assert.Equal(1920f, c.W, 1);

        mask.scale = 0f;
        _host.Step();
        Assert.Equal(1080f, material.GetFloat("_HalfWidth"), 2);
        Assert.Equal(1920f, material.GetFloat("_HalfHeight"), 2);
    }

    [Fact]
    public void The_hole_follows_a_moving_target()
    {
        var mask = Spotlight();
        mask.DoShrink(_button, ShapeMaskAdapter.EShapeType.Circle, _canvas, _scaler, 1f, 1f, 0.01f, null);
        _host.Step();
        // The target moves without a second DoShrink, so the new centre can only come from the
        // mask reading the button again in the next frame.
        _button.AnchoredPosition = new Vector2(-200, 400);
        _host.Step();
        var c = _shade.Material!.GetVector("_Center");
        Assert.Equal(-200f, c.X, 2);
        Assert.Equal(400f, c.Y, 2);
    }

    [Fact]
    public void A_mask_with_no_target_stays_invisible_and_shows_its_colour_once_aimed()
    {
        var mask = Spotlight();
        _host.RunFrames(3);
        Assert.Equal(0f, _shade.Color.A);
        Assert.Null(_shade.Material);

        mask.DoShrink(_button, ShapeMaskAdapter.EShapeType.Circle, _canvas, _scaler, 1f, 1f, 0.5f, null);
        _host.Step();
        Assert.Equal(0.8f, _shade.Color.A, 4);

        // A destroyed target counts as none, so the alpha falls from 0.8 back to 0.
        EngineObject.Destroy(_button.SceneObject);
        _host.RunFrames(2);
        Assert.Equal(0f, _shade.Color.A);
    }

    [Fact]
    public void The_shadow_mask_widens_its_hole_to_twice_the_screen_at_progress_0()
    {
        var shadow = _shade.SceneObject.AddComponent<ShadowMaskAdapter>();
        // The mask has to write into its own copy, as NotSame checks below, so that the loaded
        // asset keeps its values.
        _shade.Material = Resources.Load<Material>("ShadowMask.mat");
        shadow.target = _button;
        shadow.scale = 1f;
        _host.Step();
        var material = _shade.Material!;
        Assert.NotSame(Resources.Load<Material>("ShadowMask.mat"), material);
        Assert.Equal(120f, material.GetFloat("_HalfWidth"), 2);
        Assert.Equal(60f, material.GetFloat("_HalfHeight"), 2);

        // The half sizes equal the full screen in pixels, 540 and 960, so the open hole measures
        // 1080 by 1920.
        shadow.scale = 0f;
        _host.Step();
        Assert.Equal(Screen.Width, material.GetFloat("_HalfWidth"), 2);
        Assert.Equal(Screen.Height, material.GetFloat("_HalfHeight"), 2);
    }
}
