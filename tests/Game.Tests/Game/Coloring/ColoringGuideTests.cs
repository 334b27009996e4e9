/*
 * Runs the lesson guide by itself, without the page. The guide sees the page only through the
 * delegates of its parts object, and these read this class's fields, so a test changes the page's
 * state by setting a field. The constructor builds the UI root and presents the hint overlay;
 * GiveEverything then adds the doll, the lists, the finish button and the popup. A test stores a
 * count, starts a lesson, steps frames until it shows, performs the ending action through Act, and
 * reads back the count, the tracked events and the input lock.
 */
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Coloring;
using Tintaloo.Game.Tests.Data.SavedState;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.Game.Tests.Game.Coloring;

/// <summary>A list entry the lessons point at: a view with an "Icon" and a turned "PointGuide", shown on the UI layer.</summary>
public sealed class GuideCell : Controller<GuideCell>
{
    /// <summary>
    /// Raised by the view's own click event, so it shows that a tap on the spotlight was passed on
    /// to the entry beneath it.
    /// </summary>
    public int taps;

    /// <summary>
    /// Builds the whole view first and hands it to the loader before Present, so presenting has a
    /// finished view to take. Cells stand 200 apart from x = -300, which puts number 2 at x = 100.
    /// </summary>
    public static GuideCell Make(Transform parent, int number)
    {
        var view = new SceneObject("Cell" + number, new RectTransform());
        view.Transform.SetParent(parent, false);
        ((RectTransform)view.Transform).SizeDelta = new Vector2(160, 160);
        ((RectTransform)view.Transform).AnchoredPosition = new Vector2(-300 + 200 * number, -700);
        var icon = new SceneObject("Icon", new RectTransform());
        icon.Transform.SetParent(view.Transform, false);
        ((RectTransform)icon.Transform).SizeDelta = new Vector2(120, 120);
        var point = new SceneObject("PointGuide", new RectTransform());
        point.Transform.SetParent(view.Transform, false);
        point.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var cell = Create();
        cell.loader = new ReferenceLoader(view);
        view.GetEvent("OnClick").call = _ => cell.taps++;
        cell.Present();
        return cell;
    }
}

/// <summary>
/// The colouring and squeeze lessons over the packaged doll, tables and tutorial overlay, on a stepped clock of 0.05 s
/// frames: what each count shows, the action that ends it, the count it leaves and the events it tracks.
/// </summary>
public class ColoringGuideTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly SavedStateFixture _f = new(packaged: true);
    private readonly ColoringGuideParts _parts = new();
    private readonly ColoringGuide _guide;
    /// <summary>
    /// Each event is one string, the name, a space and the values joined by commas, so lesson 4
    /// being shown reads "newGuide 4,0".
    /// </summary>
    private readonly List<string> _tracked = new();
    private readonly SceneObject _ui;
    private DollController? _doll;
    /// <summary>
    /// The presented doll is given this same object, so a colour the guide sets through the parts
    /// can be read back here.
    /// </summary>
    private DataDoll _data = new() { dollKey = "Princess:001" };
    private int _step;
    private bool _pageAlive = true;
    /// <summary>
    /// What the next cast on the doll returns; null stands for a tap that misses it.
    /// </summary>
    private RaycastHit? _tapHit;
    private int _effects;

    /// <summary>
    /// The delegates capture the fields and not their present values, so a later change to _step,
    /// _doll or _tapHit reaches a guide that already exists. The overlay must finish presenting
    /// before a test begins, because HintPart looks inside its view; the wait allows 200 frames,
    /// which is 10 s.
    /// </summary>
    public ColoringGuideTests()
    {
        _ui = new SceneObject("PopupUI", new RectTransform());
        _ui.AddComponent<Canvas>();
        _ui.AddComponent<CanvasScaler>();
        _ = new SceneObject(DollController.ParentName);
        _parts.alive = () => _pageAlive;
        _parts.gameStep = () => _step;
        _parts.dataDoll = () => _data;
        _parts.dollView = () => _doll?.dollView;
        _parts.track = (name, values) => _tracked.Add(name + " " + string.Join(",", values));
        _parts.castOnDoll = (_, _) => _tapHit;
        _parts.playColoringEffect = (_, _) => _effects++;
        _guide = new ColoringGuide(_parts);
        var hint = GuideHint.instance.Present();
        Assert.True(_f.Host.RunUntil(() => hint.isCompleted, 200, Frame));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads through DataGuide but writes the stored setting directly, so a test can begin at any
    /// count. This works only while the key written here is the one GetEventCount reads.
    /// </summary>
    private static int Coloring
    {
        get => DataGuide.instance.GetEventCount(DataGuide.EventType.GuideColoring);
        set => StoredSettings.SetInt("DataGuide_EventCount_GuideColoring", value);
    }

    private static int Knead
    {
        get => DataGuide.instance.GetEventCount(DataGuide.EventType.GuideKnead);
        set => StoredSettings.SetInt("DataGuide_EventCount_GuideKnead", value);
    }

    /// <summary>
    /// Rounds because a float quotient may fall just below a whole number, and a plain cast would
    /// then lose a frame. Run(1.4f) gives 28 frames.
    /// </summary>
    private void Run(float seconds) => _f.Host.RunFrames((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>
    /// The data is set before Present, and the wait lets the view finish: HitOnDoll needs the
    /// doll's mesh collider.
    /// </summary>
    private void PresentDoll()
    {
        _doll = DollController.Create();
        _doll.dataDoll = _data;
        var op = _doll.Present();
        Assert.True(_f.Host.RunUntil(() => op.isCompleted, 600, Frame));
    }

    /// <summary>
    /// Names start again at "Cell0" on every call, so lists made by separate calls hold views with
    /// equal names. Tell the entries apart by reference, not by a search for the name.
    /// </summary>
    private List<GuideCell> Cells(int count) => Enumerable.Range(0, count).Select(i => GuideCell.Make(_ui.Transform, i)).ToList();

    private static GuideHint Hint => GuideHint.instance;
    private SceneObject HintPart(string name) => Hint.target!.Transform.GetChildByNameRecursively(name)!.SceneObject;
    /// <summary>
    /// Calls the overlay's handler directly, without input or hit testing. With no handler set it
    /// does nothing, so a missing spotlight shows up in the assertions that follow and not here.
    /// </summary>
    private void TapSpotlight() => Hint.onProjectorClicked?.Invoke(HintPart("TouchArea"), new TouchEventData());

    /// <summary>
    /// The button is turned by 20 degrees and the point inside it by 45, so the point's local turn
    /// is 45 and its world turn 65. The different sums let a test tell which of the two the finger
    /// took.
    /// </summary>
    private SceneObject FinishButton()
    {
        var finish = new SceneObject("UIButtonFinish", new RectTransform());
        finish.Transform.SetParent(_ui.Transform, false);
        var point = new SceneObject("PointGuide", new RectTransform());
        point.Transform.SetParent(finish.Transform, false);
        finish.Transform.LocalEulerAngles = new Vector3(0, 0, 20);
        point.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        _parts.finishButton = () => finish;
        return finish;
    }

    /// <summary>A hit on the doll's own collider, straight through the middle of its bounds.</summary>
    private RaycastHit HitOnDoll()
    {
        var collider = _doll!.dollView!.dollMeshCollider!;
        var centre = collider.Bounds.Center;
        // Starts 50 units from the centre and tries both directions along Z, so the result does
        // not depend on which side of the mesh a ray can hit. Hits on other colliders are passed
        // over.
        foreach (var dir in new[] { Vector3.UnitZ, -Vector3.UnitZ })
            foreach (var hit in Physics.RaycastAll(new Ray(centre - dir * 50, dir)))
                if (hit.Collider == collider) return hit;
        throw new InvalidOperationException("no ray meets the doll");
    }

    /// <summary>Does what ends the lesson of the count: a tap, a colouring, a turn, a squeeze, a press or a closed popup.</summary>
    private void Act(string chain, int count)
    {
        // A pair that is not listed falls through and does nothing, so a new lesson needs its own
        // case before the theory can end it.
        switch (chain, count)
        {
            case ("coloring", 3):
                // The hit has to be in place before the tap, because the guide asks castOnDoll for
                // it while handling the tap.
                _tapHit = HitOnDoll();
                TapSpotlight();
                break;
            case ("coloring", 4) or ("coloring", 5) or ("knead", 0):
                TapSpotlight();
                break;
            case ("coloring", 6):
                _step = 1; // the page's first colouring takes it to step 1
                _guide.OnColoring(2, "Solid:001", default);
                break;
            case ("coloring", 7):
                _guide.OnEndRotate();
                break;
            case ("coloring", 8) or ("knead", 2):
                _parts.finishButton()!.GetEvent("OnClick").Invoke(new List<object?>());
                break;
            case ("coloring", 9):
                // The field is filled only when the guide has asked for the popup, so this fails
                // if the lesson never got that far. The extra second lets the dismissal play out.
                _twoFinger!.Dismiss(null);
                Run(1f);
                break;
            case ("knead", 1):
                _guide.OnBeginSlime();
                _guide.OnEndSlime();
                break;
        }
    }

    /// <summary>
    /// Stays null until the guide calls MakeTwoFinger, which lets a test prove that the popup was
    /// not asked for.
    /// </summary>
    private GuideCell? _twoFinger;

    /// <summary>
    /// Call this before starting a lesson. The list delegates read _tabs and _cells at each call,
    /// so a test may replace either list afterwards. Material cells and show cells share one list
    /// here.
    /// </summary>
    private void GiveEverything()
    {
        PresentDoll();
        _data.SetMaterialBrushType("Solid");
        _parts.materialTabs = () => _tabs;
        _parts.materialCells = () => _cells;
        _parts.showCells = () => _cells;
        _tabs = Cells(3);
        _cells = Cells(4);
        FinishButton();
        _parts.twoFingerHint = MakeTwoFinger;
        Run(0.5f);
    }

    /// <summary>The two-finger popup's stand-in: a plain view on the UI layer.</summary>
    private IController MakeTwoFinger()
    {
        // Returned with its loader set but not yet presented; that is left to the caller.
        _twoFinger = GuideCell.Create();
        var view = new SceneObject("UIPopupMultiTouchHint", new RectTransform());
        view.Transform.SetParent(_ui.Transform, false);
        _twoFinger.loader = new ReferenceLoader(view);
        return _twoFinger;
    }

    private List<GuideCell> _tabs = new();
    private List<GuideCell> _cells = new();

    /// <summary>
    /// The columns are the chain, the stored count and the lesson id in the tracked event. The ids
    /// do not follow the counts: colouring count 9 tracks id 15, and kneading counts 0 and 1 track
    /// 11 and 10.
    /// </summary>
    [Theory]
    [InlineData("coloring", 3, 4)]
    [InlineData("coloring", 4, 5)]
    [InlineData("coloring", 5, 6)]
    [InlineData("coloring", 6, 7)]
    [InlineData("coloring", 7, 8)]
    [InlineData("coloring", 8, 9)]
    [InlineData("coloring", 9, 15)]
    [InlineData("knead", 0, 11)]
    [InlineData("knead", 1, 10)]
    [InlineData("knead", 2, 12)]
    public void Each_count_shows_its_lesson_and_the_players_action_adds_one_and_goes_on(string chain, int count, int id)
    {
        GiveEverything();
        if (chain == "coloring") Coloring = count; else Knead = count;
        _step = 1; // the doll has been coloured once
        var continued = 0;
        if (chain == "coloring") _guide.CheckShowColoringGuide(() => continued++);
        else _guide.CheckShowKneadGuide(() => continued++);
        // Input must already be locked at 1.4 s, while the shown event is checked only at 2.9 s.
        // The continuation must still be waiting then, since only the player's action may release
        // it.
        Run(1.4f);
        Assert.True(ControlManager.isLocked, "the lesson starts after 1.5 s with input locked");
        Run(1.5f);
        Assert.Contains($"newGuide {id},0", _tracked);
        Assert.Equal(0, continued);

        Act(chain, count);
        Run(0.2f);

        Assert.Equal(count + 1, chain == "coloring" ? Coloring : Knead);
        Assert.Equal(1, continued);
        Assert.Contains($"newGuide {id},1", _tracked);
        Assert.False(ControlManager.isLocked);
    }

    /// <summary>
    /// 2 lies just below the range of counts with a lesson, 3 to 9, and 10 just above it. The
    /// continuation must run inside the call, before any frame; the 3 s afterwards would reveal a
    /// lesson that started late.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(10)]
    public void Counts_outside_the_page_lessons_go_straight_on(int count)
    {
        Coloring = count;
        var continued = 0;
        _guide.CheckShowColoringGuide(() => continued++);
        Assert.Equal(1, continued);
        Run(3f);
        Assert.Empty(_tracked);
        Assert.Equal(count, Coloring);
    }

    [Fact]
    public void One_visit_runs_counts_three_to_eight_in_turn_and_keeps_the_two_finger_popup_for_the_next()
    {
        GiveEverything();
        Coloring = 3;
        _guide.StartColoringChain();
        // Nothing restarts the guide between rounds: each action must lead to the next lesson by
        // itself. The count is checked before acting, so a lesson that ended on its own would fail
        // here. Act raises _step to 1 at count 6, in time for the finish finger at count 8.
        for (var count = 3; count <= 8; count++)
        {
            Run(3.2f);
            Assert.Equal(count, Coloring);
            Act("coloring", count);
        }
        Run(4f);
        Assert.Equal(9, Coloring);
        Assert.Null(_twoFinger);
    }

    [Fact]
    public void The_first_tap_colours_the_tapped_part_with_the_brush_without_grading_and_a_miss_keeps_the_spotlight()
    {
        GiveEverything();
        Coloring = 3;
        _guide.CheckShowColoringGuide(null);
        Run(3.2f);
        Assert.True(HintPart("Projector").ActiveSelf);

        _tapHit = null;
        TapSpotlight();
        Run(0.5f);
        Assert.Equal(3, Coloring);
        Assert.True(HintPart("Projector").ActiveSelf);

        var hit = HitOnDoll();
        // The sub-mesh index of the hit is also the part number under which the doll's data keeps
        // its material.
        var part = _doll!.dollView!.GetSubMeshIndex(hit);
        _tapHit = hit;
        TapSpotlight();
        Run(0.5f);

        Assert.Equal(4, Coloring);
        Assert.Equal("Solid:" + _data.GetMaterialBrush("Solid"), _data.GetMaterial(part));
        // An empty operation list and a grade of 0 show that this colouring was not recorded for
        // grading. The single effect also shows that the earlier miss played none.
        Assert.Empty(DataTemporary.instance.itemOperations);
        Assert.Equal(0, DataTemporary.instance.itemOperationGrade);
        Assert.Equal(1, _effects);
        Assert.False(HintPart("Projector").ActiveSelf);
    }

    [Fact]
    public void A_lesson_left_unfinished_keeps_its_count_and_comes_back_at_the_next_visit()
    {
        GiveEverything();
        Coloring = 4;
        _guide.CheckShowColoringGuide(null);
        Run(3.2f);
        Assert.True(HintPart("Projector").ActiveSelf);
        // The page is marked as gone before the overlay is reset, so whatever the guide still has
        // waiting finds alive() false. The count must survive this.
        _pageAlive = false; // the page is left
        Hint.Reset();
        Run(1f);
        Assert.Equal(4, Coloring);

        _pageAlive = true;
        var nextVisit = new ColoringGuide(_parts);
        nextVisit.CheckShowColoringGuide(null);
        Run(3.2f);
        Assert.True(HintPart("Projector").ActiveSelf);
        TapSpotlight();
        // The lesson points at the third entry, index 2, and the tap on the spotlight has to reach
        // that entry's own click.
        Assert.Equal(1, _tabs[2].taps);
        Assert.Equal(5, Coloring);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_list_with_fewer_than_three_entries_ends_the_lesson_without_its_hint_and_leaves_input_free(int entries)
    {
        GiveEverything();
        // Replaces the list that GiveEverything made. With 0 or 2 entries there is no index 2 to
        // point at; the count stays at 4 and the continuation is not called, yet the input lock
        // must be released.
        _tabs = Cells(entries);
        Coloring = 4;
        var continued = 0;
        _guide.CheckShowColoringGuide(() => continued++);
        Run(6f);
        Assert.False(ControlManager.isLocked);
        Assert.False(HintPart("Projector").ActiveSelf);
        Assert.Equal(4, Coloring);
        Assert.Equal(0, continued);
    }

    [Fact]
    public void A_step_change_during_count_six_resets_the_finger_but_the_next_colouring_still_ends_it()
    {
        GiveEverything();
        Coloring = 6;
        _guide.CheckShowColoringGuide(null);
        Run(3.2f);
        Assert.True(Hint.isClickHintShowing);
        // Hides the finger without counting the lesson as done. _step stays 0 here, so the
        // colouring that follows is what moves the count from 6 to 7, even with no finger on
        // screen.
        _guide.OnGotoNextStep(1);
        Assert.False(Hint.isClickHintShowing);
        Assert.Equal(6, Coloring);
        _guide.OnColoring(0, "Solid:001", default);
        Assert.Equal(7, Coloring);
    }

    [Fact]
    public void The_finish_finger_waits_for_the_first_colouring_and_takes_the_local_or_world_turn_of_its_point()
    {
        GiveEverything();
        var finger = HintPart("Finger").Transform;
        Coloring = 8;
        _guide.CheckShowColoringGuide(null);
        Run(5f);
        Assert.False(Hint.isClickHintShowing);
        // At step 0 the finger stays away however long the wait, here 5 s. Once the step is 1 it
        // is still hidden after 1.4 s and visible by 1.7 s.
        _step = 1;
        Run(1.4f);
        Assert.False(Hint.isClickHintShowing);
        Run(0.3f);
        Assert.True(Hint.isClickHintShowing);
        Assert.Equal(45f, finger.LocalEulerAngles.Z, 2);

        _parts.finishButton()!.GetEvent("OnClick").Invoke(new List<object?>());
        Assert.Contains("enter 5", _tracked);
        Knead = 2;
        _guide.CheckShowKneadGuide(null);
        Run(2f);
        // The kneading lesson takes the point's world turn, 20 + 45 = 65, where the colouring
        // lesson above took the local 45 of the same point.
        Assert.Equal(65f, finger.LocalEulerAngles.Z, 2);
    }
}
