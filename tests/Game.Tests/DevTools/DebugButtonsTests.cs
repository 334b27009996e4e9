/*
 * Tests the debug button panel and the commands behind it. Panel fills the shared DebugButtons
 * instance and steps a frame; buttons are then found by their text and clicked, or commands are
 * taken from DebugCommands.All by label and run without the panel. Results are read from the game
 * state they change: time scale, overlay, unlocks and stored settings. The saved-state fixture
 * gives each test its own host and store.
 */
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.DevTools;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Data.SavedState;

namespace Tintaloo.Game.Tests.DevTools;

public class DebugButtonsTests : IDisposable
{
    /// <summary>
    /// The channel decides which items are locked and how, so the unlock lists expected below hold
    /// for "OPPO".
    /// </summary>
    private readonly SavedStateFixture _f = new(channel: "OPPO");
    private HeadlessInputDevice Input => HeadlessInputDevice.Of(_f.Host);

    public void Dispose()
    {
        // The time scale is static and would carry over into later tests.
        Time.TimeScale = 1;
        _f.Dispose();
    }

    /// <summary>
    /// Read in child order, which lets the panel test check the order of the buttons as well as
    /// their names.
    /// </summary>
    private static string[] Labels() =>
        Enumerable.Range(0, DebugButtons.instance.Content.ChildCount)
            .Select(i => DebugButtons.instance.Content.GetChild(i).Find("Text")!.SceneObject.GetComponent<Text>()!.Content).ToArray();

    private static Button ButtonOf(string label)
    {
        var content = DebugButtons.instance.Content;
        // Single throws if a label is missing or appears twice, so a click cannot land on the
        // wrong button.
        return Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i))
            .Single(t => t.Find("Text")!.SceneObject.GetComponent<Text>()!.Content == label).SceneObject.GetComponent<Button>()!;
    }

    private void Panel()
    {
        DebugButtons.instance.SceneObject.AddComponent<AddDebugButtons>();
        // The buttons are there only after the added component has had a frame.
        _f.Host.Step();
    }

    [Fact]
    public void Panel_lists_close_first_then_the_commands_and_every_button_closes_it()
    {
        Panel();
        Assert.Equal(
            ["Close", "FPS", "TimeScaleX1", "TimeScaleX2", "TimeScaleX5", "TimeScaleX10", "ClearAllPersistentData",
             "UnlockAllDoll", "UnlockAllDollType", "UnlockAllMaterial", "UnlockAllShow"], Labels());
        foreach (var label in new[] { "Close", "TimeScaleX2", "FPS" })
        {
            // Shown again on each pass because the previous click closed the panel.
            DebugButtons.Show();
            Assert.True(DebugButtons.IsShown);
            ButtonOf(label).OnClick.Invoke();
            Assert.False(DebugButtons.IsShown);
        }
        // The closed panel is inactive, so the search must include inactive objects. Closing hides
        // the instance and does not destroy it.
        Assert.Same(DebugButtons.instance, SceneObject.FindObjectOfType<DebugButtons>(includeInactive: true));
    }

    [Theory]
    [InlineData("TimeScaleX1", 1f)]
    [InlineData("TimeScaleX2", 2f)]
    [InlineData("TimeScaleX5", 5f)]
    [InlineData("TimeScaleX10", 10f)]
    public void Time_scale_commands_set_the_game_speed(string label, float scale)
    {
        // Starts from a speed that no command sets, so the X1 case cannot pass merely because 1 is
        // the default.
        Time.TimeScale = 3;
        DebugCommands.All.Single(c => c.Label == label).Run();
        Assert.Equal(scale, Time.TimeScale);
    }

    [Fact]
    public void Fps_command_makes_one_overlay_then_hides_and_shows_it()
    {
        var fps = DebugCommands.All.Single(c => c.Label == "FPS");
        // The first run creates the overlay. Later runs switch its Canvas off and on, so the count
        // of FPSCounter objects stays at one.
        fps.Run();
        _f.Host.Step();
        var overlay = SceneObject.Find(FPSCounter.OverlayName)!;
        fps.Run();
        Assert.False(overlay.GetComponent<Canvas>()!.Enabled);
        fps.Run();
        Assert.True(overlay.GetComponent<Canvas>()!.Enabled);
        Assert.Single(SceneObject.FindObjectsOfType<FPSCounter>());
        Assert.StartsWith("FPS ", overlay.GetComponentInChildren<Text>()!.Content);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void Exactly_four_fingers_open_the_panel(int fingers, bool opens)
    {
        Panel();
        // The touches all go down before the single step, so five fingers are seen as five and
        // never as four on the way.
        for (var i = 0; i < fingers; i++) Input.TouchAt(i, new Vector2(100 + 50 * i, 300));
        _f.Host.Step();
        Assert.Equal(opens, DebugButtons.IsShown);
    }

    [Fact]
    public void F1_opens_the_panel()
    {
        Panel();
        Input.Tap(KeyCode.F1);
        _f.Host.Step();
        Assert.True(DebugButtons.IsShown);
    }

    [Fact]
    public void Unlock_commands_unlock_every_locked_row_of_a_lock_kind_through_the_unlock_path()
    {
        var free = DataGetFree.instance;
        var unlocked = new List<string>();
        // Records the keys in the order the event reports them, which shows both what was unlocked
        // and that the event was raised for it.
        free.onUnlock += args => unlocked.Add((string)args[0]);
        DebugCommands.All.Single(c => c.Label == "UnlockAllDoll").Run();
        // On "OPPO": Princess:001 and Video:001 are rewarded-video items, Antiquity:001 five-star, Shared:001 a
        // screen lock (its show-type entry); the others are free.
        Assert.Equal(["Princess:001", "Antiquity:001", "Video:001", "Shared:001"], unlocked);
        Assert.True(free.IsUnlocked("Princess:001"));
        DebugCommands.All.Single(c => c.Label == "UnlockAllDoll").Run();
        Assert.Equal(4, unlocked.Count); // already unlocked rows are skipped
        // Unlocks go on being added to the same list, so this looks for one show item rather than
        // comparing the whole.
        DebugCommands.All.Single(c => c.Label == "UnlockAllShow").Run();
        Assert.Contains("Background:002", unlocked);
    }

    [Fact]
    public void Clear_all_asks_first_and_leaves_memory_and_store_agreeing()
    {
        // Two unlocks kept in different places, plus a stored count, so a clear that reached the
        // store but not memory, or the reverse, would be noticed.
        DataGetFree.instance.Unlock("Antiquity:001", true); // stored
        DataGetFree.instance.Unlock("Princess:001", true); // rewarded video: held in memory
        DataGuide.instance.SetEventCount("GuideColoring", 5);
        _f.Host.Step();

        DebugCommands.All.Single(c => c.Label == "ClearAllPersistentData").Run();
        var ask = SceneObject.FindObjectOfType<ClearDataConfirm>()!;
        // Running the command while the question is open must reuse it, not stack a second one.
        DebugCommands.All.Single(c => c.Label == "ClearAllPersistentData").Run();
        Assert.Single(SceneObject.FindObjectsOfType<ClearDataConfirm>());
        ask.Answer(false);
        _f.Host.Step();
        // After a refusal one value is checked in memory and the other in the store, so both must
        // be untouched.
        Assert.True(DataGetFree.instance.IsUnlocked("Princess:001"));
        Assert.True(StoredSettings.HasKey("DataGetFree_Unlock_Antiquity:001"));

        ClearDataConfirm.Ask().Answer(true);
        _f.Host.Step();
        Assert.False(StoredSettings.HasKey("DataGetFree_Unlock_Antiquity:001"));
        Assert.False(DataGetFree.instance.IsUnlocked("Antiquity:001"));
        Assert.False(DataGetFree.instance.IsUnlocked("Princess:001")); // the memory-only unlock went too
        Assert.Equal(0, DataGuide.instance.GetEventCount("GuideColoring"));

        // Confirms that the cleared unlock was not written back when the run ended.
        _f.Restart("OPPO");
        Assert.False(DataGetFree.instance.IsUnlocked("Antiquity:001"));
    }
}
