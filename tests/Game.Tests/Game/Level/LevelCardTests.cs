/*
 * Exercises the order card: its three stars, its zoom over a mask, the VIP item icon and the
 * reference doll it hosts. Each test opens a card with Open, feeds colouring steps into
 * DataTemporary or invokes click events, then steps the host and reads the state back from named
 * children of the template. Points come from the operations recorded so far, so the order of Step
 * calls matters within a test. Notifications about a card are collected in _notes, in the order
 * they arrive.
 */
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Level;
using Tintaloo.Game.Tests.Data.SavedState;

namespace Tintaloo.Game.Tests.Game.Level;

/// <summary>The guest order's card from its packaged template under "PopupUI", on a stepped clock.</summary>
public class LevelCardTests : IDisposable
{
    private readonly SavedStateFixture _f = new(packaged: true);
    /// <summary>
    /// Names of the popup notifications received for a card, oldest first.
    /// </summary>
    private readonly List<string> _notes = new();
    /// <summary>
    /// Kept because removal needs the same delegates that were added. Entry i belongs to
    /// Notifications[i].
    /// </summary>
    private readonly Action<object?, object?>[] _observers;
    private static readonly string[] Notifications =
    [
        NotificationName.OnUIPopupWillAppear, NotificationName.OnShouldHideHint, NotificationName.OnUIPopupDidAppear,
        NotificationName.OnUIPopupWillDisappear, NotificationName.OnUIPopupDidDisappear, NotificationName.OnShouldShowHint,
    ];

    public LevelCardTests()
    {
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(1080, 1920);
        // The card's parent has to be in the scene before Open presents a card.
        var popupUi = new SceneObject(UIViewLevelGrade.ParentName, new RectTransform());
        popupUi.AddComponent<Canvas>();
        popupUi.AddComponent<CanvasScaler>();
        popupUi.AddComponent<GraphicRaycaster>();
        // Other popups may post the same names, so a note is taken only when the info object is a
        // card.
        _observers = Notifications.Select(name => (Action<object?, object?>)((_, info) => { if (info is UIViewLevelGrade) _notes.Add(name); })).ToArray();
        for (var i = 0; i < Notifications.Length; i++) NotificationCenter.AddObserver(Notifications[i], _observers[i]);
        // DataTemporary is reached through a shared instance; clearing its operations lets every
        // test start from zero points.
        DataTemporary.instance.ResetItemOperationsData();
        _f.Host.Step();
    }

    /// <summary>
    /// Observers go first, so that tearing down the fixture adds no more notes.
    /// </summary>
    public void Dispose()
    {
        for (var i = 0; i < Notifications.Length; i++) NotificationCenter.RemoveObserver(Notifications[i], _observers[i]);
        _f.Dispose();
    }

    /// <summary>
    /// The level is set before the card is created, since what the card shows depends on it. The
    /// wait covers the opening, and three more frames let the card settle.
    /// </summary>
    private UIViewLevelGrade Open(int level = 1)
    {
        DataTemporary.instance.currentLevel = level;
        var card = UIViewLevelGrade.Create();
        card.Present(null);
        Assert.True(_f.Host.RunUntil(() => card.operation?.isCompleted == true, maxFrames: 300));
        _f.Host.RunFrames(3);
        return card;
    }

    private static Transform Child(UIViewLevelGrade card, string name) => card.target!.Transform.GetChildByNameRecursively(name)!;

    /// <summary>
    /// Turns the stars into one character each, left to right: "L" for light over grey, "*" for
    /// light alone, "." for grey alone and "?" for neither. "LL." thus means two stars lit by
    /// flights and one still grey.
    /// </summary>
    private static string Stars(UIViewLevelGrade card)
    {
        var stars = Child(card, "Stars");
        return string.Concat(stars.Children.Select(s =>
        {
            var light = s.GetChildByNameRecursively("Light")!.SceneObject.ActiveSelf;
            var gray = s.GetChildByNameRecursively("Gray")!.SceneObject.ActiveSelf;
            return light ? (gray ? "L" : "*") : (gray ? "." : "?");
        }));
    }

    /// <summary>
    /// Counts the flying star copies by name prefix, so other children of the panel are left out.
    /// </summary>
    private static int Copies(UIViewLevelGrade card) =>
        Child(card, "copyStarPanel").Children.Count(c => c.SceneObject.Name.StartsWith("copyStar", StringComparison.Ordinal));

    /// <summary>
    /// Records a colouring step with a fixed rate of 0.5; the tests vary the material and the
    /// matching value, on which the points depend.
    /// </summary>
    private static void Step(string material, float matching) =>
        DataTemporary.instance.AddItemOperation(new DataTemporary.ItemOperation(material, 0.5f, matching));

    [Fact]
    public void Each_point_won_flies_ten_copies_into_its_own_star_which_lights_when_the_last_lands_and_a_point_lost_greys_at_once()
    {
        var card = Open();
        Assert.Equal("...", Stars(card));

        Step("Solid:001", 0.1f);                     // something coloured: 1 point
        _f.Host.Step();
        // All ten copies exist from the first frame, while the star stays grey until they are
        // gone.
        Assert.Equal(10, Copies(card));
        Assert.Equal("...", Stars(card));
        _f.Host.RunFrames(18);                        // 0.3 s out
        Assert.Equal(10, Copies(card));
        Assert.Equal("...", Stars(card));
        // 1 + 18 + 50 frames is 69, just past the 66 that 0.3 s and 0.8 s take at 60 frames a
        // second. The later waits of 70 frames cover a whole flight in the same way.
        _f.Host.RunFrames(50);                        // 0.8 s in
        Assert.Equal(0, Copies(card));
        Assert.Equal("L..", Stars(card));             // the light drawn over the grey

        Step("Glitter:001", 0.1f);                   // two kinds of material: 2 points
        _f.Host.RunFrames(70);
        Assert.Equal("LL.", Stars(card));

        Step("Glitter:003", 0.9f);                   // like the guest's doll: 3 points
        _f.Host.RunFrames(70);
        Assert.Equal("LLL", Stars(card));
        Assert.Equal(3, card.starCount);

        Step("Glitter:004", 0.2f);                   // no longer alike: back to 2, at once
        _f.Host.Step();
        Assert.Equal(0, Copies(card));
        // Losing a point redraws the stars without a flight: the two that remain turn from light
        // over grey to light alone, and the third goes grey.
        Assert.Equal("**.", Stars(card));

        Step("Glitter:005", 0.95f);                  // won back: it flies again
        _f.Host.Step();
        Assert.Equal(10, Copies(card));
        _f.Host.RunFrames(70);
        // Just the regained star was flown to, so it alone has its light over the grey.
        Assert.Equal("**L", Stars(card));
    }

    [Fact]
    public void Two_points_won_in_one_step_send_two_flights_to_two_stars()
    {
        var card = Open();
        // One step earns a point for colouring and one for likeness, hence 2 × 10 copies. Stars
        // fill from the left, whichever points were won.
        Step("Solid:001", 0.9f);
        _f.Host.Step();
        Assert.Equal(20, Copies(card));
        _f.Host.RunFrames(70);
        Assert.Equal("LL.", Stars(card));
    }

    [Fact]
    public void The_copies_spread_to_both_sides_at_integer_distances_of_10_to_139()
    {
        // A fixed seed makes a failure repeatable. The counter starts at 0 for each flight and is
        // passed by reference, so the ten calls share it.
        var random = new Random(7);
        for (var flight = 0; flight < 200; flight++)
        {
            var counter = 0;
            var xs = new List<int>();
            for (var i = 0; i < 10; i++) xs.Add(UIViewLevelGrade.NextOffset(ref counter, random, 10));
            // Offsets may be negative, so the distance is tested on the absolute value.
            Assert.All(xs, x => Assert.InRange(Math.Abs(x), 10, 139));
            Assert.Contains(xs, x => x > 0);
        }
    }

    [Fact]
    public void A_tap_zooms_the_card_in_over_the_mask_a_second_tap_meanwhile_is_dropped_and_the_mask_zooms_it_out()
    {
        var card = Open();
        var view = Child(card, "View");
        var mask = Child(card, "Mask").SceneObject;
        // Taken before the zoom, to prove later that the card returns to where it was.
        var rest = (view.Position, view.LocalScale);
        var zoomedIn = 0;
        card.onZoomInCompleted += () => zoomedIn++;
        Assert.False(mask.ActiveSelf);

        // A tap is imitated by invoking the click event with an empty argument list. The flag and
        // the mask change at once, before the movement has run.
        view.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
        Assert.True(card.isZoomIn);
        Assert.True(mask.ActiveSelf);
        _f.Host.RunFrames(10);
        var called = false;
        card.ZoomIn(() => called = true);              // asked while zooming: dropped, its callback too
        card.ZoomOut(() => called = true);
        _f.Host.RunFrames(30);
        Assert.False(called);
        Assert.Equal(1, zoomedIn);
        var zoomIn = Child(card, "PointZoomIn");
        // The card ends on the PointZoomIn marker in both place and scale; small tolerances absorb
        // rounding.
        Assert.True(Vector3.Distance(zoomIn.Position, view.Position) < 0.5f);
        Assert.True(Vector3.Distance(zoomIn.LocalScale, view.LocalScale) < 1e-3f);
        Assert.Equal(0.75f, mask.GetComponent<Image>()!.Color.A, 3);
        Assert.True(Child(card, "UIButtonClickToView").SceneObject.ActiveInHierarchy);
        Assert.Equal([NotificationName.OnUIPopupWillAppear, NotificationName.OnShouldHideHint, NotificationName.OnUIPopupDidAppear], _notes);

        view.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());   // a tap on the zoomed card does nothing
        _f.Host.RunFrames(5);
        Assert.True(card.isZoomIn);
        // The flag alone would not reveal a restarted zoom, so the tween id is checked as well.
        Assert.False(Tween.IsTweening(UIViewLevelGrade.ZoomTweenId));

        mask.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
        // The flag drops as soon as the zoom-out starts, whereas the mask is expected to be hidden
        // once it is over.
        Assert.False(card.isZoomIn);
        _f.Host.RunFrames(40);
        Assert.False(mask.ActiveSelf);
        Assert.True(Vector3.Distance(rest.Position, view.Position) < 0.5f);
        Assert.True(Vector3.Distance(rest.LocalScale, view.LocalScale) < 1e-3f);
        Assert.False(Child(card, "UIButtonClickToView").SceneObject.ActiveInHierarchy);
        // Three notes for zooming in and three for zooming out; more would mean that a dropped or
        // ignored tap had still been announced.
        Assert.Equal(6, _notes.Count);
        Assert.Equal([NotificationName.OnUIPopupWillDisappear, NotificationName.OnUIPopupDidDisappear, NotificationName.OnShouldShowHint], _notes.Skip(3));
    }

    [Fact]
    public void The_zoom_turns_the_card_a_full_turn_and_the_continue_button_zooms_it_out()
    {
        var card = Open();
        var view = Child(card, "View");
        card.ZoomIn(null);
        _f.Host.RunFrames(15);
        // The range leaves out 0 and 360, where a full turn looks like no turn at all.
        Assert.InRange(Math.Abs(view.LocalEulerAngles.Z), 1f, 359f);   // half way round
        _f.Host.RunFrames(30);
        Assert.True(card.isZoomIn);
        var zoomedOut = 0;
        card.onZoomOutCompleted += () => zoomedOut++;
        Child(card, "UIButtonContinue").SceneObject.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
        _f.Host.RunFrames(40);
        Assert.False(card.isZoomIn);
        Assert.Equal(1, zoomedOut);
    }

    [Fact]
    public void A_VIP_order_shows_the_wanted_materials_icon_and_its_check_mark_once_the_material_is_used()
    {
        var card = Open(level: 3);     // a VIP guest who wants "Glitter:002"
        var icon = Child(card, "ItemIcon").SceneObject;
        Assert.True(icon.ActiveSelf);
        // On a VIP order the preview gets a CanvasGroup that lets touches through; other orders
        // have no such component.
        Assert.False(Child(card, "Preview").SceneObject.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Assert.Same(icon.Transform.GetChildByNameRecursively("RightMark")!.SceneObject, card.RightMark);
        _f.Host.RunFrames(5);
        // The sprite name is the material key without its colon: "Glitter:002" becomes
        // "Glitter002".
        Assert.Equal("Glitter002", icon.GetComponent<Tintaloo.Runtime.DynamicImage.DynamicAsset>()!.spriteName);

        // Another material must leave the mark hidden. The matching value is 0 in both steps, so
        // the mark depends on which material was used and not on likeness.
        Step("Solid:001", 0f);
        card.ShowRightMark();
        Assert.False(card.RightMark!.ActiveSelf);
        Step("Glitter:002", 0f);
        card.ShowRightMark();
        Assert.True(card.RightMark.ActiveSelf);
        // Calling again once the mark is shown must not add a second effect, so the child count
        // has to stay the same.
        var effects = card.RightMark.Transform.Children.Count;
        card.ShowRightMark();
        _f.Host.RunFrames(3);
        Assert.Equal(effects, card.RightMark.Transform.Children.Count);
    }

    [Fact]
    public void Another_order_shows_no_item_icon()
    {
        var card = Open(level: 1);
        Assert.False(Child(card, "ItemIcon").SceneObject.ActiveSelf);
        Assert.Null(Child(card, "Preview").SceneObject.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void The_reference_display_moves_into_the_card_takes_touches_only_while_zoomed_in_and_goes_home_with_the_card()
    {
        // The display needs its own parent first, because that is where it must return when the
        // card goes.
        var gameUi = new SceneObject(Tintaloo.Game.Doll.UIDisplayDoll.ParentName, new RectTransform());
        gameUi.AddComponent<Canvas>();
        var display = Tintaloo.Game.Doll.UIDisplayDoll.Create();
        display.Present(null);
        Assert.True(_f.Host.RunUntil(() => display.operation?.isCompleted == true, maxFrames: 300));
        var card = Open();
        // Assigning the display moves it under the card's Preview and turns its touches off, all
        // within the setter.
        card.uiDisplayDoll = display;
        Assert.Same(Child(card, "Preview"), display.target!.Transform.Parent);
        Assert.False(display.touchEnabled);

        card.ZoomIn(null);
        _f.Host.RunFrames(40);
        // Touches are checked as on after the zoom-in has run, but as off right after ZoomOut is
        // called, before any frame passes.
        Assert.True(display.touchEnabled);
        card.ZoomOut(null);
        Assert.False(display.touchEnabled);
        _f.Host.RunFrames(40);

        // The display outlives the card, so it has to be handed back to its own parent during the
        // dismissal.
        card.Dismiss(null);
        Assert.True(_f.Host.RunUntil(() => card.target == null, maxFrames: 120));
        Assert.Same(gameUi.Transform, display.target!.Transform.Parent);
    }
}
