/*
 * Sends popups sequences of present, dismiss and forced dismiss requests, then checks the input
 * lock and the exact notifications. The constructor adds one listener per notification name, each
 * writing to _posted; tests join that list with spaces and compare it as one string, so order and
 * repeats both count. LockingPopup and its StepLoader share a log in the same way, and
 * _host.RunFrames moves the steps along.
 */
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>
/// A popup holds the input lock while it opens and closes. Whatever cuts its steps short (a newer request, a
/// forced dismissal at a page switch, a template that never arrives), the lock ends released once the popup
/// is shown or gone, and each opening and closing is announced once.
/// </summary>
public class PopupLockTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _posted = new();

    public PopupLockTests()
    {
        foreach (var name in new[]
                 {
                     NotificationName.OnUIPopupWillAppear, NotificationName.OnUIPopupDidAppear, NotificationName.OnUIPopupWillDisappear,
                     NotificationName.OnUIPopupDidDisappear, NotificationName.OnShouldHideHint, NotificationName.OnShouldShowHint,
                 })
        {
            Action<object?, object?> listener = (_, _) => _posted.Add(name);
            NotificationCenter.AddObserver(name, listener);
        }
    }

    public void Dispose() => _host.Dispose();

    private const string Opened = "OnUIPopupWillAppear OnShouldHideHint OnUIPopupDidAppear";
    /// <summary>
    /// OnCanShowHint must be the text behind OnShouldShowHint: listeners record the six registered
    /// names, and the other five are accounted for in these strings.
    /// </summary>
    private const string Closed = "OnUIPopupWillDisappear OnUIPopupDidDisappear OnCanShowHint";
    /// <summary>
    /// An opening cut off before DidAppear: OnUIPopupWillDisappear is left out, yet the
    /// disappearance and the hint's return are still posted.
    /// </summary>
    private const string Flashed = "OnUIPopupWillAppear OnShouldHideHint OnUIPopupDidDisappear OnCanShowHint";

    /// <summary>
    /// In "P 9 D P" the popup opens within 9 frames, starts closing and is presented again before
    /// another frame passes. It posts OnUIPopupWillDisappear and a second OnUIPopupDidAppear, but
    /// no OnUIPopupDidDisappear and no second OnUIPopupWillAppear, because it never went away.
    /// After "P 1", an ordinary D still gives the Flashed sequence, while a forced F gives nothing.
    /// </summary>
    [Theory]
    // script, shown at the end, notifications posted
    [InlineData("P", true, Opened)]
    [InlineData("P 9 D", false, Opened + " " + Closed)]
    [InlineData("P P P", true, Opened)]
    [InlineData("P 1 P", true, Opened)]
    [InlineData("p 1 p", true, Opened)]
    [InlineData("P 1 D", false, Flashed)]
    [InlineData("P 3 D", false, Flashed)]
    [InlineData("P 9 D P", true, Opened + " OnUIPopupWillDisappear OnUIPopupDidAppear")]
    [InlineData("P 9 d 1 P", true, Opened + " " + Closed + " " + Opened)]
    // Forced dismissal (a page switch) at each stage, the template still loading included.
    [InlineData("P F", false, "")]
    [InlineData("P 1 F", false, "")]
    [InlineData("P 3 F", false, Flashed)]
    [InlineData("P 9 D F", false, Opened + " " + Closed)]
    [InlineData("P 9 d 1 F", false, Opened + " " + Closed)]
    public void The_lock_is_released_and_each_transition_announced_once(string script, bool shown, string posted)
    {
        var popup = new LockingPopup();
        popup.loader = new StepLoader(popup.Log);
        var locked = new List<bool>();
        foreach (var token in script.Split(' '))
        {
            switch (token)
            {
                case "P": popup.Present(Transitions.Frames(popup.Log, "in", 2)); break;
                case "p": popup.Present(); break;
                case "D": popup.Dismiss(Transitions.Frames(popup.Log, "out", 2)); break;
                case "d": popup.Dismiss(); break;
                case "F": popup.Dismiss(null, true); break;
                // Any other token has to be a whole number of frames; int.Parse throws on the
                // rest, so a mistyped script fails.
                default: _host.RunFrames(int.Parse(token)); break;
            }
            locked.Add(ControlManager.isLocked);
        }
        _host.RunFrames(30);

        Assert.True(locked[0], "input is locked from the first request on");
        Assert.False(popup.IsLocked);
        Assert.False(ControlManager.isLocked);
        Assert.True(ControlManager.IsCanControl(null));
        Assert.Equal(shown, popup.target.Exists());
        Assert.Equal(posted, string.Join(" ", _posted));
    }

    [Fact]
    public void Input_is_refused_from_WillLoad_until_DidAppear()
    {
        var popup = new LockingPopup();
        popup.loader = new StepLoader(popup.Log);
        popup.Present(Transitions.Frames(popup.Log, "in", 3));
        var refused = 0;
        while (!popup.Log.Contains("DidAppear"))
        {
            if (!ControlManager.IsCanControl(null)) refused++;
            _host.RunFrames(1);
        }
        // Five is more than the three frames given to the transition, so the refusal has to cover
        // more than the transition itself.
        Assert.True(refused >= 5, $"refused on {refused} frames");
        Assert.True(ControlManager.IsCanControl(null));
    }

    [Fact]
    public void A_page_switch_catching_a_popup_whose_template_is_still_loading_leaves_input_free()
    {
        var popup = new LockingPopup();
        // 1000 loading frames far exceed the 3 run before the dismissal and the 30 allowed after
        // it, so the load has to be cut short for the wait to end.
        var loader = new StepLoader(popup.Log) { LoadFrames = 1000 };
        popup.loader = loader;
        popup.Present();
        _host.RunFrames(3);
        Assert.True(ControlManager.isLocked);

        // What the page switch does with every live controller.
        var all = new OperationsYieldInstruction();
        all.Add(popup.Dismiss(null, true));
        Assert.True(_host.RunUntil(() => !all.keepWaiting, 30));

        Assert.False(ControlManager.isLocked);
        Assert.False(loader.isWorking);
        // The unload hooks run although the load never finished, and no appear or disappear hook
        // comes between them.
        Assert.Equal("WillLoad load WillUnload unload DidUnload", string.Join(" ", popup.Log));
    }

    [Fact]
    public void A_popup_whose_template_is_missing_ends_unloaded_with_input_free()
    {
        var popup = new LockingPopup();
        popup.loader = new StepLoader(popup.Log) { Fails = true };
        var op = popup.Present();
        _host.RunFrames(10);
        // A failed load must still complete the operation, or a caller waiting on Present would
        // hang.
        Assert.True(op.isCompleted);
        Assert.False(ControlManager.isLocked);
        Assert.Empty(_posted);
    }

    [Fact]
    public void A_popup_whose_view_was_destroyed_while_shown_still_announces_its_closing_once()
    {
        var popup = new LockingPopup();
        popup.loader = new StepLoader(popup.Log);
        popup.Present();
        _host.RunFrames(5);
        EngineObject.Destroy(popup.target);
        _host.RunFrames(1);
        popup.Dismiss();
        _host.RunFrames(5);
        Assert.Equal(Opened + " " + Closed, string.Join(" ", _posted));
        Assert.False(ControlManager.isLocked);
    }
}
