/*
 * Drives taps, the magic brush's question and the display's texture through a real doll and
 * display on a 540 x 960 headless screen. xUnit builds the class anew for every test, so each one
 * starts with its own fixture and an empty list of colouring events. A test picks a brush through
 * the doll's data, taps a screen point, then compares the material of every part before and after
 * with the events recorded. Popups and dismissals take frames to finish, so those tests step the
 * host until the operation completes before they assert.
 */
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Doll;
using Tintaloo.Game.Popups;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.Game.Display;

/// <summary>Taps that colour the doll shown by the display, the magic brush's question, and the display's texture.</summary>
public class DisplayColouringTests : IDisposable
{
    private readonly DisplayFixture _f = new();
    private readonly List<(int Part, string Brush)> _coloured = new();

    /// <summary>
    /// Records the part and brush of every colouring event; the third argument is ignored. Tests
    /// count this list to tell a tap that coloured from one that changed nothing.
    /// </summary>
    public DisplayColouringTests() => _f.Display.onColoring += (part, brush, _) => _coloured.Add((part, brush));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The type is selected first, then the brush number within that type; together they give the
    /// material key, so "Solid" and "003" colour a part "Solid:003".
    /// </summary>
    private void Brush(string type, string number)
    {
        _f.Data.SetMaterialBrushType(type);
        _f.Data.SetMaterialBrush(type, number);
    }

    [Fact]
    public void A_tap_colours_the_tapped_part_and_no_other_and_a_second_tap_changes_nothing()
    {
        Brush("Solid", "003");
        // Found by casting through the doll camera, so the test does not depend on which part of
        // the model lies at the centre. The check after it rules out -1, which means the point is
        // off the doll.
        var part = _f.PartAt(DisplayFixture.Centre);
        Assert.True(part >= 0);
        var before = _f.Materials();
        using var log = new LogCapture();
        _f.Tap(DisplayFixture.Centre);

        var after = _f.Materials();
        for (var i = 0; i < after.Length; i++) Assert.Equal(i == part ? "Solid:003" : before[i], after[i]);
        Assert.Equal(new[] { (part, "Solid:003") }, _coloured);
        Assert.Contains($"ColoringIndex {part}          ColoringMaterial Solid:003", log.Of(LogType.Log));

        // The part already has this material, so the second tap must raise no event and the list
        // stays at one entry.
        _f.Tap(DisplayFixture.Centre);
        Assert.Single(_coloured);
    }

    [Fact]
    public void A_tap_beside_the_doll_or_with_colouring_off_colours_nothing_and_still_forgets_the_touch()
    {
        Brush("Solid", "003");
        var before = _f.Materials();
        _f.Tap(new Vector2(40, 920));
        _f.Display.coloringEnabled = false;
        _f.Tap(DisplayFixture.Centre);
        Assert.Equal(before, _f.Materials());
        Assert.Empty(_coloured);
        // Both taps must leave the trigger's touch list empty, including the one made while
        // colouring was off; a touch left behind would count as a finger still down in the next
        // gesture.
        Assert.Empty(TouchEventTrigger.Get(_f.Display.target!).touches);
    }

    [Fact]
    public void The_magic_brush_asks_once_then_colours_every_part_and_afterwards_colours_all_at_once()
    {
        Brush("Magic", "001");
        var before = _f.Materials();
        _f.Tap(DisplayFixture.Centre);
        // The popup is created by the tap itself, so it is looked up among the live controllers,
        // taking the last one in the list.
        var question = ControllerManager.controllers.OfType<UIPopupYesOrNo>().LastOrDefault();
        Assert.NotNull(question);
        Assert.True(_f.Host.RunUntil(() => question!.operation!.isCompleted, maxFrames: 240));
        Assert.Equal(UIPopupYesOrNo.MagicKey, question!.stringKey);
        // Asking alone must not colour: the materials stay as they were until Yes is clicked.
        Assert.Equal(before, _f.Materials());

        // Raises the button's click event directly instead of tapping the screen, so the answer
        // does not depend on where the popup lays out its button.
        question.target!.Transform.GetChildByNameRecursively("Yes")!.GetEvent("OnClick").Invoke(new List<object?>());
        Assert.True(_f.Host.RunUntil(() => _coloured.Count == 1, maxFrames: 240), "the magic brush never coloured");
        Assert.All(_f.Materials(), m => Assert.Equal("Magic:001", m));
        Assert.Equal(1, DataGuide.instance.GetEventCount(DataGuide.EventType.MagicColoring));

        // Makes part 0 differ from the magic material again, so the next tap has something to
        // colour. The number of popups is taken first, because equal counts afterwards prove that
        // no second question was opened.
        _f.Data.SetMaterial(0, "Solid:001");
        var questions = ControllerManager.controllers.OfType<UIPopupYesOrNo>().Count();
        _f.Tap(FindPart(0));
        Assert.Equal(questions, ControllerManager.controllers.OfType<UIPopupYesOrNo>().Count());
        Assert.All(_f.Materials(), m => Assert.Equal("Magic:001", m));
        Assert.Equal(2, _coloured.Count);
    }

    [Fact]
    public void Declining_the_magic_question_colours_nothing_and_asks_again_next_time()
    {
        Brush("Magic", "001");
        var before = _f.Materials();
        _f.Tap(DisplayFixture.Centre);
        var question = ControllerManager.controllers.OfType<UIPopupYesOrNo>().Last();
        Assert.True(_f.Host.RunUntil(() => question.operation!.isCompleted, maxFrames: 240));
        question.target!.Transform.GetChildByNameRecursively("No")!.GetEvent("OnClick").Invoke(new List<object?>());
        // The popup closes over several frames; its target becoming null marks the end. Only then
        // do the checks show that declining coloured nothing and left the MagicColoring count at
        // 0, the count that is 1 after a Yes.
        Assert.True(_f.Host.RunUntil(() => question.target == null, maxFrames: 240));
        Assert.Equal(before, _f.Materials());
        Assert.Equal(0, DataGuide.instance.GetEventCount(DataGuide.EventType.MagicColoring));
        Assert.Empty(_coloured);
    }

    [Fact]
    public void The_display_shows_the_doll_camera_in_a_texture_of_its_size_released_when_it_goes()
    {
        var texture = _f.Display.renderTexture!;
        Assert.Equal((540, 960), (texture.Width, texture.Height));
        Assert.Equal(24, texture.DepthBits);
        Assert.Same(texture, _f.Display.target!.GetComponent<RawImage>()!.Texture);
        var camera = _f.View.camera!;
        Assert.Same(texture, camera.TargetTexture);
        Assert.True(camera.SceneObject.ActiveSelf);

        // The texture and camera were fetched beforehand because the display drops its own
        // reference on dismissal; the saved ones show that the texture was destroyed and the
        // camera no longer draws into it.
        var gone = _f.Display.Dismiss();
        Assert.True(_f.Host.RunUntil(() => gone.isCompleted, maxFrames: 240));
        Assert.Null(_f.Display.renderTexture);
        Assert.True(texture.IsDestroyed);
        Assert.Null(camera.TargetTexture);
    }

    [Fact]
    public void The_display_picture_has_the_pixels_the_view_covers_and_follows_the_window_when_it_is_resized()
    {
        // The view fills a canvas laid out at 1080 x 1920 units: its picture has the window's pixels, not the units.
        var scaler = _f.Screen.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        var camera = _f.View.camera!;
        var image = _f.Display.target!.GetComponent<RawImage>()!;
        var device = (HeadlessGraphicsDevice)Graphics.Device;
        var first = _f.Display.renderTexture!;
        // With the scaler the window is half the reference size, so 1080 x 1920 units at scale 0.5
        // are still 540 x 960 pixels and the first texture must be kept.
        _f.Host.Step();
        Assert.Same(first, _f.Display.renderTexture);
        // The first size is the current one and must change nothing; the next ones grow, shrink
        // and return. Coming back to 540 x 960 makes a new texture, since the first was destroyed
        // on the way.
        foreach (var (width, height) in new[] { (540, 960), (1080, 1920), (360, 640), (540, 960) })
        {
            var before = _f.Display.renderTexture!;
            device.SetScreenSize(width, height);
            _f.Host.Step();
            _f.Host.Step();
            var texture = _f.Display.renderTexture!;
            Assert.Equal((width, height), (texture.Width, texture.Height));
            Assert.Same(texture, image.Texture);
            Assert.Same(texture, camera.TargetTexture);
            if (!ReferenceEquals(texture, before)) Assert.True(before.IsDestroyed, $"the {before.Width}x{before.Height} picture was kept");
        }
        Assert.True(first.IsDestroyed);

        // At one size the picture is kept, frame after frame.
        var kept = _f.Display.renderTexture!;
        _f.Host.Step();
        Assert.Same(kept, _f.Display.renderTexture);
    }

    /// <summary>
    /// The rows cover canvas scale (1080 x 0.5 = 540), float noise that must not add a pixel
    /// (540.00006 stays 540), rounding up (100.4 gives 101) and the limits, which apply to each
    /// side alone: 9000 x 3000 is cut in width only.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 0.5f, 540, 960)]
    [InlineData(540.00006f, 959.9999f, 1f, 540, 960)]
    [InlineData(100.4f, 50.2f, 1f, 101, 51)]
    [InlineData(4f, 3f, 1f, UIDisplayDoll.MinTextureSide, UIDisplayDoll.MinTextureSide)]
    [InlineData(9000f, 3000f, 1f, UIDisplayDoll.MaxTextureSide, 3000)]
    public void The_picture_size_is_the_view_in_screen_pixels_rounded_up_within_limits(float w, float h, float canvasScale, int width, int height)
    {
        var canvas = new SceneObject("SizedCanvas", new RectTransform()).AddComponent<Canvas>();
        canvas.ScaleFactor = canvasScale;
        var view = new SceneObject("SizedView", new RectTransform());
        var rect = (RectTransform)view.Transform;
        rect.SetParent(canvas.Transform, false);
        // With both anchors on one point the size delta is the rectangle's size itself,
        // independent of the parent canvas.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(w, h);
        Assert.Equal((width, height), UIDisplayDoll.PixelSize(rect));
    }

    [Fact]
    public void A_doll_shown_after_its_display_draws_into_it_once_it_is_ready()
    {
        // The display is presented while its doll has no view yet, so it has to pick up the camera
        // later, once the doll is shown. The last check makes sure the fixture's own pair was not
        // rewired.
        var later = Tintaloo.Game.Doll.Doll.Create();
        later.dataDoll = new DataDoll { dollKey = "Princess:001" };
        var display = UIDisplayDoll.Create();
        display.doll = later;
        var shown = display.Present();
        Assert.True(_f.Host.RunUntil(() => shown.isCompleted, maxFrames: 240));
        var dollShown = later.Present();
        Assert.True(_f.Host.StepUntil(() => dollShown.isCompleted), "the second doll never showed");
        _f.Host.Step();
        Assert.Same(display.renderTexture, later.dollView!.camera!.TargetTexture);
        Assert.Same(_f.Display.renderTexture, _f.View.camera!.TargetTexture);
    }

    /// <summary>A screen point over the part, searched on a coarse grid.</summary>
    private Vector2 FindPart(int part)
    {
        // Steps of 10 pixels keep the search short, but a part visible only between grid points is
        // missed and ends in the exception.
        for (var y = 100; y < 900; y += 10)
            for (var x = 60; x < 500; x += 10)
                if (_f.PartAt(new Vector2(x, y)) == part) return new Vector2(x, y);
        throw new InvalidOperationException("part " + part + " is not on the screen");
    }
}
