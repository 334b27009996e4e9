/*
 * Opens the confirm dialog in a headless scene and checks its label, its icons and what its two
 * buttons do. Each test that needs a dialog goes through Open, which presents it and steps the
 * host until it has appeared; the other helpers then read the scene or click by child name. Frames
 * advance only when the host is run, so closing and confirming are awaited under a frame cap.
 * xUnit builds a new instance per test, so each starts with its own fixture and canvas.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Popups;
using Tintaloo.Game.Tests.Data.SavedState;
using Tintaloo.Tests;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Game.Popups;

/// <summary>The confirm dialog made from its packaged template under "PopupUI", over the packaged text table.</summary>
public class YesOrNoTests : IDisposable
{
    private readonly SavedStateFixture _f = new(packaged: true);

    public YesOrNoTests()
    {
        new SceneObject(UIPopupYesOrNo.ParentName, new RectTransform()).AddComponent<Canvas>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The key is set before Present, and the wait covers the opening animation, so callers get a
    /// dialog that has finished opening.
    /// </summary>
    private UIPopupYesOrNo Open(string? key)
    {
        var dialog = UIPopupYesOrNo.Create();
        dialog.stringKey = key;
        dialog.Present(Transtion.UIPopupScaleIn);
        Assert.True(_f.Host.RunUntil(() => dialog.operation!.isCompleted, maxFrames: 240), "the dialog never opened");
        return dialog;
    }

    private static Transform Child(UIPopupYesOrNo dialog, string name) => dialog.target!.Transform.GetChildByNameRecursively(name)!;

    private static string Desc(UIPopupYesOrNo dialog) => Child(dialog, "Desc").SceneObject.GetComponent<Text>()!.Content;

    private static void Tap(UIPopupYesOrNo dialog, string button) => Child(dialog, button).GetEvent("OnClick").Invoke(new List<object?>());

    private static string[] ActiveIcons(UIPopupYesOrNo dialog) =>
        Child(dialog, "Icon").Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name).ToArray();

    [Theory]
    [InlineData(UIPopupYesOrNo.QuitKey)]
    [InlineData(UIPopupYesOrNo.CleanKey)]
    [InlineData(UIPopupYesOrNo.MagicKey)]
    public void Each_question_shows_its_text_and_only_the_icon_named_after_its_key(string key)
    {
        var dialog = Open(key);
        Assert.Equal(StringsByte.Instance!.Tem(key)!.text, Desc(dialog));
        Assert.Equal(new[] { key }, ActiveIcons(dialog));
    }

    /// <summary>
    /// The verbatim strings hold a backslash and an n as two characters, so the eight stored
    /// characters of the first row become seven. The match is purely textual: C:\name loses its n
    /// to a break, while a lone trailing backslash and a real line break pass through.
    /// </summary>
    [Theory]
    [InlineData(@"One\nTwo", "One\nTwo")]
    [InlineData(@"A\n\nB\n", "A\n\nB\n")]
    [InlineData(@"No break\", @"No break\")]
    [InlineData(@"C:\name", "C:\name")]
    [InlineData("Already\nbroken", "Already\nbroken")]
    public void A_backslash_n_pair_in_the_table_text_becomes_a_line_break(string stored, string shown) =>
        Assert.Equal(shown, UIPopupYesOrNo.WithLineBreaks(stored));

    [Fact]
    public void The_label_breaks_the_line_where_the_table_row_has_backslash_n()
    {
        Install(Make<StringsByte, StringsByte.Strings>([new() { key = "YesOrNoTips:Clean", text = @"Clear all\nthe colours?" }]));
        Assert.Equal("Clear all\nthe colours?", Desc(Open(UIPopupYesOrNo.CleanKey)));
    }

    [Fact]
    public void Yes_raises_the_confirmation_once_and_only_after_the_dialog_has_gone()
    {
        var dialog = Open(UIPopupYesOrNo.QuitKey);
        var seen = new List<bool>();
        // Storing whether the target is already null lets one list prove both the order and the
        // count.
        dialog.onConfirm += () => seen.Add(dialog.target == null);
        Tap(dialog, "Yes");
        // Three frames in, the dialog is still closing, so nothing may have been raised yet.
        _f.Host.RunFrames(3);
        Assert.Empty(seen);
        Assert.True(_f.Host.RunUntil(() => seen.Count > 0, maxFrames: 240), "the confirmation never came");
        // Extra frames give a second raise time to show.
        _f.Host.RunFrames(10);
        Assert.Equal(new[] { true }, seen);
    }

    [Fact]
    public void No_closes_the_dialog_and_raises_nothing()
    {
        var dialog = Open(UIPopupYesOrNo.MagicKey);
        var confirmed = 0;
        dialog.onConfirm += () => confirmed++;
        Tap(dialog, "No");
        Assert.True(_f.Host.RunUntil(() => dialog.target == null, maxFrames: 240), "the dialog never closed");
        _f.Host.RunFrames(10);
        Assert.Equal(0, confirmed);
    }

    [Fact]
    public void An_empty_key_leaves_text_and_icons_as_the_template_has_them_and_both_buttons_still_work()
    {
        var dialog = Open(null);
        Assert.Equal("", Desc(dialog));
        // With no key the template's own Quit icon stays active; a key without a match leaves no
        // icon active.
        Assert.Equal(new[] { UIPopupYesOrNo.QuitKey }, ActiveIcons(dialog));
        var confirmed = 0;
        dialog.onConfirm += () => confirmed++;
        Tap(dialog, "Yes");
        Assert.True(_f.Host.RunUntil(() => confirmed == 1, maxFrames: 240));

        var again = Open("");
        Tap(again, "No");
        Assert.True(_f.Host.RunUntil(() => again.target == null, maxFrames: 240));
    }

    [Fact]
    public void A_key_without_a_text_row_keeps_the_template_text_and_says_so()
    {
        // Capture starts before Open because the warning is written while the dialog opens.
        using var log = new LogCapture();
        var dialog = Open("YesOrNoTips:Nothing");
        Assert.Equal("", Desc(dialog));
        Assert.Empty(ActiveIcons(dialog));
        Assert.Contains(log.Warnings, w => w.Contains("YesOrNoTips:Nothing", StringComparison.Ordinal));
    }
}
