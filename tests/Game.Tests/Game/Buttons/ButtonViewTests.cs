/*
 * Tests three label or mark components and the age button on small hand-built UI trees. Buttons
 * are built inactive, given their components and settings, then activated, because waking is when
 * they choose a label, fix their pivot and subscribe to OnClick. Taps are made by calling the
 * object's OnClick event directly. Animations need the host to run frames, while label switches
 * and pausing take effect at once.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;

namespace Tintaloo.Game.Tests.Game.Buttons;

/// <summary>The label switchers of the video and continue buttons, and the age button's panel with the game paused.</summary>
public class ButtonViewTests : IDisposable
{
    /// <summary>
    /// The packaged folder beside the test binaries holds the resources, among them the age panel
    /// template loaded below.
    /// </summary>
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));
    private readonly SceneObject _canvas;

    public ButtonViewTests()
    {
        _canvas = new SceneObject("PopupUI", new RectTransform());
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose()
    {
        // The age test sets this static to 0. Resetting it here keeps a failure halfway through
        // from freezing time in later tests.
        Time.TimeScale = 1f;
        _host.Dispose();
    }

    private static SceneObject Ui(string name, SceneObject? parent, bool active = true)
    {
        var made = new SceneObject(name, new RectTransform());
        if (parent != null) made.Transform.SetParent(parent.Transform, false);
        made.SetActive(active);
        return made;
    }

    /// <summary>
    /// Reads the object's own flag, not whether its parents are active, so a text can count as on
    /// inside a hidden group. A missing name throws.
    /// </summary>
    private static bool On(SceneObject root, string name) => root.Transform.GetChildByNameRecursively(name)!.SceneObject.ActiveSelf;

    [Fact]
    public void A_video_label_shows_its_text_alone_in_its_group_and_its_group_alone_among_the_groups()
    {
        var button = Ui("UIButtonRewardVideo", _canvas, active: false);
        var styles = Ui("Styles", button);
        var three = Ui("Style3", styles);
        Ui("Icon", three);
        Ui("Text3", three);
        Ui("TextNote", three);
        var ten = Ui("Style10", styles);
        Ui("Text10", ten);
        var view = button.AddComponent<UIButtonRewardVideoView>();
        // Has to be set before activation, as waking applies it.
        view.initStyle = 3;
        button.SetActive(true);

        Assert.Equal(3, view.style);
        Assert.True(On(button, "Style3") && On(button, "Text3") && On(button, "Icon"));
        Assert.False(On(button, "Style10"));
        // TextNote is hidden although it has no number, while Icon stays: within a group only the
        // texts compete.
        Assert.False(On(button, "TextNote"));

        view.SetStyle(10);
        Assert.True(On(button, "Style10"));
        Assert.False(On(button, "Style3"));

        // An unknown style is recorded, but the labels stay as style 10 left them.
        view.SetStyle(42);
        Assert.Equal(42, view.style);
        Assert.True(On(button, "Style10"));
    }

    [Fact]
    public void A_continue_label_is_alone_among_its_siblings_and_its_tap_skips_the_press_animation()
    {
        var button = Ui("UIButtonContinue", _canvas, active: false);
        button.AddComponent<Image>();
        button.AddComponent<Clickable>();
        var labels = Ui("Labels", button);
        Ui("Text1", labels);
        Ui("Text5", labels);
        Ui("Arrow", labels);
        var view = button.AddComponent<UIButtonContinueView>();
        button.SetActive(true);
        _host.Step();
        // No style was given, so this is the default label. Unlike the video button's icon, Arrow
        // is hidden too, since every sibling of the chosen label is switched off.
        Assert.True(On(button, "Text1"));
        Assert.False(On(button, "Text5"));
        Assert.False(On(button, "Arrow"));
        view.SetStyle(5);
        Assert.True(On(button, "Text5"));
        Assert.False(On(button, "Text1"));

        var taps = 0;
        button.GetEvent("OnClick").call = _ => taps++;
        button.GetEvent("OnClick").Invoke(new List<object?>());
        // Counted without running a frame, so the handler was called within Invoke and not after a
        // press animation.
        Assert.Equal(1, taps);
    }

    [Fact]
    public void The_click_to_view_mark_hides_itself()
    {
        var mark = Ui("ClickToView", _canvas);
        mark.AddComponent<UIButtonClickToViewView>();
        // The object is active when the component is added, so it wakes and hides itself at once.
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void The_age_button_centres_its_pivot_without_moving_and_its_panel_pauses_the_game_until_closed()
    {
        var button = Ui("UIButtonAge", _canvas, active: false);
        var rect = (RectTransform)button.Transform;
        // Moving the pivot from the corner to the centre of a 200 x 100 rectangle needs a shift of
        // (100, 50), so the position must go from (300, 400) to (400, 450) to keep the corners
        // still.
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 100);
        rect.AnchoredPosition = new Vector2(300, 400);
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // The array is filled again after activation, so the first corners have to be copied.
        var before = corners.ToArray();
        button.AddComponent<Image>();
        button.AddComponent<ClickableUpdatetimeUnscale>();
        var age = button.AddComponent<UIButtonAge>();
        age.panelPerfab = Resources.Load<Template>("Prefabs/AgeRating");
        button.SetActive(true);
        rect.GetWorldCorners(corners);
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.Pivot);
        for (var i = 0; i < 4; i++) Assert.True(Vector3.Distance(before[i], corners[i]) < 0.01f, "the rectangle moved");

        button.GetEvent("OnClick").call!(new List<object?>());
        Assert.Equal(0f, Time.TimeScale);
        var panel = age.ageRating!;
        var view = panel.Transform.GetChildByNameRecursively("View")!;
        Assert.Equal(0f, view.LocalScale.X);
        // Time stands still here, yet the panel grows, so its opening must run on unscaled time.
        _host.RunFrames(30);
        Assert.Equal(UIButtonAge.OpenScale, view.LocalScale.X, 3);

        panel.Transform.GetChildByNameRecursively("Close")!.SceneObject.GetEvent("OnClick").call!(new List<object?>());
        // The game resumes as soon as Close is tapped; the panel object lives on until its closing
        // animation ends.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(panel.Exists());
        _host.RunFrames(20);
        Assert.False(panel.Exists());
    }
}
