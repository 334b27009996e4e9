/*
 * Checks what the UI base classes for groups, lists, list items, tabs and buttons add to the plain
 * controller lifecycle. Small probe subclasses record hooks with the view's scale or the frame
 * number, or open an inherited member to the tests. Typically a test gives a probe a loader, calls
 * Present or Dismiss and steps the HeadlessHost, because loading and staggering go on over several
 * frames, then compares the record or the view's state with what is expected. xUnit makes a new
 * instance of the test class for each test, so the host and the log start fresh.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Runtime.DynamicImage;

namespace Tintaloo.Game.Tests.Framework;

internal sealed class GroupProbe : UIGroupBase<GroupProbe>
{
    public readonly List<string> Seen = new();
    /// <summary>
    /// Formats the X scale to three significant digits in the invariant culture, so the expected
    /// strings match on a machine with any regional setting. A hook that runs before there is a
    /// target records "none" instead of throwing.
    /// </summary>
    private string Scale() => _target == null ? "none" : _target.Transform.LocalScale.X.ToString("G3", System.Globalization.CultureInfo.InvariantCulture);

    protected override void Initialize() { base.Initialize(); Seen.Add("Initialize " + Scale()); }
    /// <summary>
    /// Records on both sides of the base call, because the base DidLoad is where the scale changes
    /// back: a group made from a resource shows 5E-07 before it and 0.5 after it.
    /// </summary>
    protected override void DidLoad() { Seen.Add("before DidLoad " + Scale()); base.DidLoad(); Seen.Add("DidLoad " + Scale()); }
    protected override void WillAppear() { base.WillAppear(); Seen.Add("WillAppear " + Scale()); }
}

internal sealed class ItemProbe : UIListItemBase<ItemProbe>
{
    public List<string>? Log;
    public string Name = "";

    /// <summary>
    /// The frame number goes after an '@' because FrameOf splits the line there. Log stays null in
    /// tests that don't read the hooks, and then nothing is written.
    /// </summary>
    protected override void WillLoad() { base.WillLoad(); Log?.Add(Name + " load @" + Time.FrameCount); }
    protected override void DidUnload() { base.DidUnload(); Log?.Add(Name + " unload"); }
}

internal sealed class ListProbe : UIListBase<ListProbe, ItemProbe>
{
    public List<string>? Log;

    protected override void DidLoad() { base.DidLoad(); Log?.Add("list DidLoad @" + Time.FrameCount); }
}

internal sealed class TabProbe : SrollViewBottomItemBase<TabProbe> { }

internal sealed class ButtonProbe : UIButtonBase<ButtonProbe>
{
    /// <summary>
    /// Opens the inherited list so a test can compare which images were collected, and in what
    /// order.
    /// </summary>
    public IReadOnlyList<DynamicAsset> Images => dynamicAssets;
}

internal sealed class HintProbe : ObjectBase<HintProbe>
{
    public IReadOnlyList<DynamicAsset> Images => dynamicAssets;
}

/// <summary>What each UI base adds to the lifecycle: the hidden build of a group, the staggered list, items and tabs.</summary>
public class ControllerBasesTests : IDisposable
{
    private const string GroupPath = "Contents/Test/Prefabs/Group.prefab";
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    private static SceneObject View(string name, float scale = 1f)
    {
        var view = new SceneObject(name, new RectTransform());
        view.Transform.LocalScale = new Vector3(scale);
        return view;
    }

    /// <summary>
    /// Stores a one-object template with a "View" child in memory. The key is the path with its
    /// extension changed to ".template", although the test hands the loader the ".prefab" path. The
    /// same scale is written for all three axes, so reading X alone in the probe is enough.
    /// </summary>
    private static void AddTemplate(string path, string rootName, float scale) =>
        Resources.Store.AddMemory(Path.ChangeExtension(path, ".template"),
            "{ \"format\": \"tintaloo-template\", \"version\": 1, \"objects\": [ { \"name\": \"" + rootName
            + "\", \"transform\": { \"scale\": [" + scale + ", " + scale + ", " + scale + "] }, \"children\": [ { \"name\": \"View\" } ] } ] }");

    /// <summary>A child that takes a few frames to load, so the group's children are still arriving for a while.</summary>
    private static void AddSlowChild(IController group)
    {
        // The child's loader writes to a list of its own, so its steps stay out of the record
        // under test.
        var child = new Probe { loader = new StepLoader(new List<string>(), loadFrames: 3) };
        group.AddChildController(child);
    }

    [Fact]
    public void A_group_made_from_a_resource_is_shrunk_from_Initialize_until_DidLoad_and_then_keeps_its_own_scale()
    {
        // The root's own scale is 0.5, and the recorded 5E-07 is a millionth of that. The probe
        // must see the small value up to the base DidLoad and exactly 0.5 from then on.
        AddTemplate(GroupPath, "Group", 0.5f);
        var group = new GroupProbe { loader = new ResourcesLoader(GroupPath, (SceneObject?)null) };
        AddSlowChild(group);
        var op = group.Present();
        Assert.True(_host.RunUntil(() => op.isCompleted, 30));

        Assert.Equal(new[] { "Initialize 5E-07", "before DidLoad 5E-07", "DidLoad 0.5", "WillAppear 0.5" }, group.Seen);
    }

    [Fact]
    public void A_group_bound_to_an_existing_object_never_changes_scale()
    {
        // The view starts at 0.7 rather than 1, so a base that shrank it, or reset it to a default
        // scale, would show up in the record.
        var group = new GroupProbe { loader = new ReferenceLoader(View("Bound", 0.7f)) };
        AddSlowChild(group);
        var op = group.Present();
        Assert.True(_host.RunUntil(() => op.isCompleted, 30));
        Assert.Equal(new[] { "Initialize 0.7", "before DidLoad 0.7", "DidLoad 0.7", "WillAppear 0.7" }, group.Seen);
    }

    /// <summary>
    /// Builds a list whose items share its log, so the frames of list and items can be compared.
    /// Items are named "item0", "item1" and so on and added in array order, which makes the
    /// returned array the expected child order. A count of zero gives a list without children.
    /// </summary>
    private (ListProbe List, ItemProbe[] Items) MakeList(int count)
    {
        var list = new ListProbe { Log = _log, loader = new ReferenceLoader(View("List")) };
        var items = new ItemProbe[count];
        for (var i = 0; i < count; i++)
        {
            items[i] = new ItemProbe { Log = _log, Name = "item" + i, loader = new ReferenceLoader(View("Item" + i)) };
            list.AddChildController(items[i]);
        }
        return (list, items);
    }

    private static int FrameOf(List<string> log, string prefix) =>
        int.Parse(log.Single(l => l.StartsWith(prefix, StringComparison.Ordinal)).Split('@')[1]);

    [Fact]
    public void List_items_arrive_one_every_two_frames_in_child_order_while_the_list_loads_one_frame_after_they_start()
    {
        var (list, items) = MakeList(3);
        var op = list.Present();
        // Waits for the item views and not for the list's operation. The next assertion then shows
        // that the operation has completed by the time the last item is visible.
        Assert.True(_host.RunUntil(() => items.All(i => i.target.Exists() && i.target!.ActiveSelf), 40));
        Assert.True(op.isCompleted);

        // Frames are compared with the first item's, since the absolute number doesn't matter. If
        // item0 loads at frame 10, the list's DidLoad must fall at 11, item1 at 12 and item2 at
        // 14.
        var first = FrameOf(_log, "item0 load");
        Assert.Equal(first + 2, FrameOf(_log, "item1 load"));
        Assert.Equal(first + 4, FrameOf(_log, "item2 load"));
        Assert.Equal(first + 1, FrameOf(_log, "list DidLoad"));

        var view = list.target!;
        Assert.NotNull(view.GetComponent<Canvas>());
        Assert.NotNull(view.GetComponent<GraphicRaycaster>());
        Assert.Equal(items, list.items);
    }

    [Fact]
    public void An_item_added_while_the_items_arrive_is_presented_in_its_turn_and_an_empty_list_still_waits_a_frame()
    {
        var (list, items) = MakeList(2);
        list.Present();
        // One step puts the list's work under way, so the late item joins a sequence that has
        // already begun and must queue behind item1.
        _host.Step();
        var late = new ItemProbe { Log = _log, Name = "late", loader = new ReferenceLoader(View("Late")) };
        list.AddChildController(late);
        _host.RunFrames(20);
        Assert.Equal(FrameOf(_log, "item1 load") + 2, FrameOf(_log, "late load"));

        // Cleared so that the single line left at the end can only come from the empty list's own
        // DidLoad.
        _log.Clear();
        var (empty, _) = MakeList(0);
        var op = empty.Present();
        _host.RunFrames(10);
        Assert.True(op.isCompleted);
        Assert.Single(_log);
    }

    [Fact]
    public void A_list_dismissed_while_its_items_arrive_presents_no_more_and_dismisses_those_shown()
    {
        var (list, items) = MakeList(4);
        list.Present();
        // Stops as soon as the second of four items has loaded, so the dismissal arrives with two
        // items shown and two still waiting their turn.
        Assert.True(_host.RunUntil(() => _log.Any(l => l.StartsWith("item1 load", StringComparison.Ordinal)), 20));
        var dismissed = list.Dismiss();
        Assert.True(_host.RunUntil(() => dismissed.isCompleted, 30));
        // At one item every two frames, 20 more frames are ample for item2 and item3 to appear if
        // the sequence were still running.
        _host.RunFrames(20);

        Assert.DoesNotContain(_log, l => l.StartsWith("item2", StringComparison.Ordinal) || l.StartsWith("item3", StringComparison.Ordinal));
        Assert.Contains("item0 unload", _log);
        Assert.Contains("item1 unload", _log);
        // Covers all four items, both those that were dismissed and those that were never
        // presented.
        Assert.All(items, i => Assert.False(i.target.Exists()));
    }

    [Fact]
    public void An_item_is_hidden_until_DidLoad_applies_its_selection_when_loaded_and_obeys_its_click_predicate()
    {
        var view = View("Cell");
        var item = new ItemProbe { loader = new ReferenceLoader(view), itemKey = "Princess:001" };
        // The slow child holds back the item's DidLoad, which leaves a span of frames in which the
        // hidden view can be observed.
        AddSlowChild(item);
        var selects = 0;
        var clicks = 0;
        var allowed = false;
        item.onSelect = () => selects++;
        item.onClick = () => clicks++;
        item.Select();
        // Select calls back at once, before anything is loaded. The count reaches 2 further down
        // because loading applies the selection again.
        Assert.Equal(1, selects);

        item.Present();
        _host.RunFrames(2);
        Assert.False(view.ActiveSelf);
        _host.RunFrames(5);
        Assert.True(view.ActiveSelf);
        Assert.Equal(2, selects);

        var click = view.GetEvent(InteractionType.OnClick);
        click.Invoke(new List<object?>());
        Assert.Equal(1, clicks);
        // The lambda captures the variable, not its value, so changing allowed later alters the
        // answer without setting a new predicate.
        item.clickPredicate = () => allowed;
        click.Invoke(new List<object?>());
        Assert.Equal(1, clicks);
        allowed = true;
        click.Invoke(new List<object?>());
        Assert.Equal(2, clicks);

        // Presented again after a dismissal, one click still counts once.
        item.Dismiss();
        // The same event object is used before, during and after the dismissal. A click in between
        // must not count, and a handler left over from the first binding would make the last count
        // 4 instead of 3.
        _host.RunFrames(8);
        Assert.False(view.ActiveSelf);
        click.Invoke(new List<object?>());
        Assert.Equal(2, clicks);
        item.Present();
        _host.RunFrames(8);
        click.Invoke(new List<object?>());
        Assert.Equal(3, clicks);
        Assert.Equal("Princess:001", item.itemKey);
    }

    [Fact]
    public void Selected_items_are_those_whose_selection_is_on()
    {
        var (list, items) = MakeList(3);
        items[0].Select();
        items[2].Select();
        // Turning item2 on and off again checks that the result follows the current state and not
        // past calls to Select.
        items[2].Unselect();
        items[1].Select();
        // Both sides are sorted by name, so the test makes no claim about the order of
        // selectedItems.
        Assert.Equal(new[] { items[1], items[0] }.OrderBy(i => i.Name), list.selectedItems.OrderBy(i => i.Name));
    }

    [Fact]
    public void A_tab_clicks_without_a_predicate_and_bound_again_it_still_clicks_once()
    {
        var view = View("Tab");
        var tab = new TabProbe { loader = new ReferenceLoader(view) };
        var clicks = 0;
        tab.onClick = () => clicks++;
        tab.Present();
        _host.RunFrames(5);
        view.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
        tab.Dismiss();
        _host.RunFrames(5);
        tab.Present();
        _host.RunFrames(5);
        view.GetEvent(InteractionType.OnClick).Invoke(new List<object?>());
        // One click per binding makes 2; a handler surviving the first dismissal would make it 3.
        Assert.Equal(2, clicks);
        tab.Select();
        Assert.True(tab.isSelected);
    }

    [Fact]
    public void Images_under_inactive_objects_are_collected_but_only_the_visible_ones_are_loaded()
    {
        using var log = new LogCapture();
        // Runs the same scene through a button probe and then a plain object probe, since both
        // collect images.
        foreach (var objectView in new[] { false, true })
        {
            var view = View("Button");
            var shown = new SceneObject("Icon", new RectTransform());
            shown.Transform.SetParent(view.Transform, false);
            var hiddenParent = new SceneObject("Locked", new RectTransform());
            hiddenParent.Transform.SetParent(view.Transform, false);
            // The badge itself stays active and only its parent is switched off, so the test
            // covers visibility inherited from an ancestor.
            hiddenParent.SetActive(false);
            var hidden = new SceneObject("Badge", new RectTransform());
            hidden.Transform.SetParent(hiddenParent.Transform, false);
            var shownImage = shown.AddComponent<DynamicAsset>();
            var hiddenImage = hidden.AddComponent<DynamicAsset>();
            _host.Step();
            shownImage.targetPath = "Textures/Icons/star";
            hiddenImage.targetPath = "Textures/Icons/moon";

            IReadOnlyList<DynamicAsset> images;
            if (objectView)
            {
                var hint = new HintProbe { loader = new ReferenceLoader(view) };
                hint.Present();
                _host.RunFrames(3);
                images = hint.Images;
            }
            else
            {
                var button = new ButtonProbe { loader = new ReferenceLoader(view) };
                button.Present();
                _host.RunFrames(3);
                images = button.Images;
                Assert.NotNull(view.GetComponent<EmptyForRaycast>());
            }

            Assert.Equal(new[] { shownImage, hiddenImage }, images);
            // A set currentPath marks an image that was loaded. The hidden image has a targetPath
            // too, but its currentPath must stay null.
            Assert.Equal("Textures/Icons/star", shownImage.currentPath);
            Assert.Null(hiddenImage.currentPath);
        }
    }
}
