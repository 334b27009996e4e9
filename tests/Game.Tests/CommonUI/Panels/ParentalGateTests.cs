/*
 * Exercises the parental gate, a panel that names three digits in words and reports success once
 * they are tapped in that order. Most tests go through Open, which records the callback's values
 * in _heard and runs 45 frames before any key is used. Digits then arrive as pointer taps, or
 * straight through OnKey when no frame may pass between keys. xUnit builds a new instance of the
 * class for each test, so the fixture and _heard start fresh.
 */
using System.Numerics;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Game.Tests.CommonUI.Panels;

public class ParentalGateTests : IDisposable
{
    private readonly StockPanelFixture _f = new();
    private readonly List<bool> _heard = new();

    public void Dispose() => _f.Dispose();

    private ParentControlScript Open()
    {
        var gate = ParentControlManager.Show(false, ok => _heard.Add(ok))!;
        _f.Host.RunFrames(45);
        return gate;
    }

    private void TapDigit(ParentControlScript gate, int digit) =>
        _f.Tap(StockPanelFixture.Child(gate, "Container/" + digit));

    /// <summary>
    /// A slot not yet tapped reads as a space while an attempt is under way, so 4 and 2 give "42 ",
    /// whereas after the shake's reset the joined text is empty.
    /// </summary>
    private static string Slots(ParentControlScript gate) => string.Concat(gate.displayText.Select(t => t!.Content));

    [Fact]
    public void The_digits_show_as_words_and_tapping_them_in_order_passes_once_the_gate_has_shrunk()
    {
        var gate = Open();
        // Targets 3, 0, 7 look up NUM_3, NUM_0 and NUM_7; the gate joins the words with five
        // spaces.
        var words = gate.targetNums.Select(d => I18N.Get("NUM_" + d)).ToArray();
        Assert.Equal($"{words[0]}     {words[1]}     {words[2]}", gate.targetTexts!.Content);
        Assert.DoesNotMatch("[0-9]", gate.targetTexts.Content);
        Assert.Equal(I18N.Get("PARENT_VERIFY"), gate.title1!.Content);
        Assert.All(gate.targetNums, d => Assert.InRange(d, 0, 9));

        TapDigit(gate, gate.targetNums[0]);
        TapDigit(gate, gate.targetNums[1]);
        Assert.Equal($"{gate.targetNums[0]}{gate.targetNums[1]} ", Slots(gate));
        var closed = 0;
        // Added before the last tap, because that tap passes the gate and starts its closing.
        gate.OnClosed.AddListener(() => closed++);
        TapDigit(gate, gate.targetNums[2]);
        Assert.True(_f.Host.RunUntil(() => !gate.SceneObject.Exists(), 60));
        Assert.Equal(new[] { true }, _heard);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_wrong_digit_shakes_the_gate_clears_the_slots_and_keeps_the_same_digits()
    {
        var gate = Open();
        var target = gate.targetNums.ToArray();
        // The modulo keeps the wrong digit on the keypad and different from the target: 4 gives 5,
        // and 9 wraps to 0.
        var wrong = (target[2] + 1) % 10;
        var rest = gate.container!.AnchoredPosition;
        TapDigit(gate, target[0]);
        TapDigit(gate, target[1]);
        // Bypasses the fixture's Tap so that the test counts the frames itself and can sample the
        // short shake one step at a time.
        _f.Ui.Tap(((RectTransform)StockPanelFixture.Child(gate, "Container/" + wrong).Transform).WorldRect.Center);
        _f.Host.RunFrames(9);
        // The key springs back, its handler runs and the body shakes sideways only.
        var seen = new List<Vector2>();
        for (var i = 0; i < 8; i++) { _f.Host.Step(); seen.Add(gate.container.AnchoredPosition); }
        Assert.Contains(seen, p => MathF.Abs(p.X - rest.X) > 1f);
        Assert.All(seen, p => Assert.Equal(rest.Y, p.Y, 3));
        _f.Host.RunFrames(20);
        Assert.Equal(rest, gate.container.AnchoredPosition);
        Assert.Equal("", Slots(gate));
        Assert.Equal(new[] { -1, -1, -1 }, gate.displayNums);
        Assert.Equal(target, gate.targetNums);
        Assert.Empty(_heard);
        Assert.True(gate.SceneObject.Exists());
    }

    [Fact]
    public void A_fourth_tap_during_the_shake_is_erased_when_the_shake_ends()
    {
        var gate = Open();
        var wrong = (gate.targetNums[0] + 1) % 10;
        var key = StockPanelFixture.Child(gate, "Container/" + wrong);
        // No frame runs between these calls, so the fourth key is sure to land inside the shake.
        // The first slot already differs from its target, so the attempt fails whatever the other
        // two targets are.
        gate.OnKey(key);
        gate.OnKey(key);
        gate.OnKey(key);
        // During the shake the next attempt's first slot is written...
        gate.OnKey(key);
        Assert.Equal(wrong, gate.displayNums[0]);
        // The count has restarted with the fourth key, although the slots themselves are only
        // cleared when the shake ends.
        Assert.Equal(1, gate.clickCount);
        // ...and the reset at the end of the shake erases it again.
        _f.Host.RunFrames(20);
        Assert.Equal(new[] { -1, -1, -1 }, gate.displayNums);
        Assert.Empty(_heard);
    }

    [Fact]
    public void A_gate_closed_with_its_close_button_never_calls_back_even_after_the_right_digits()
    {
        var gate = Open();
        _f.Tap(StockPanelFixture.Child(gate, "Container/closeBtn"), 40);
        Assert.False(gate.SceneObject.Exists());
        Assert.Empty(_heard);

        // Two gates are independent; the keys of one that passed are dead while it shrinks.
        var a = Open();
        // This callback stores the opposite value, so a pass wrongly credited to b would show up
        // as false in _heard.
        var b = ParentControlManager.Show(false, ok => _heard.Add(!ok))!;
        _f.Host.RunFrames(45);
        Assert.NotSame(a, b);
        foreach (var d in a.targetNums) a.OnKey(StockPanelFixture.Child(a, "Container/" + d));
        Assert.All(a.numBtns, k => Assert.False(k!.RaycastTarget));
        _f.Host.RunFrames(30);
        Assert.Equal(new[] { true }, _heard);
        Assert.True(b.SceneObject.Exists());
    }

    [Fact]
    public void Repeated_digits_must_each_be_tapped()
    {
        var gate = Open();
        // Fixed targets force a repeat: "70" lacks the second 7, and "077" has the right digits in
        // the wrong order.
        gate.targetNums = new[] { 7, 7, 0 };
        Assert.True(gate.ValidateInput("770"));
        Assert.False(gate.ValidateInput("70"));
        Assert.False(gate.ValidateInput("077"));
        Assert.Equal(" ", gate.GetDisplay(0));
    }
}
