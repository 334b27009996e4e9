/*
 * Checks the progress bar of an order: its label, fill, frame and the guest's reaction. A test
 * opens the bar for a level and records a colouring rate in DataTemporary; the bar picks that up
 * by itself and moves there over the following frames. The sound of a reaction is not played back
 * but recognised by the start of a log message, so those tests create the LogCapture before the
 * bar.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Level;
using Tintaloo.Game.Tests.Data.SavedState;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.Game.Level;

/// <summary>The guest order's progress bar made from its packaged template under "AnchorUI", over the packaged levels.</summary>
public class LevelProgressTests : IDisposable
{
    /// <summary>
    /// The space at the end closes the key, so a longer key that begins the same way does not
    /// match.
    /// </summary>
    private const string GuestSound = "[SoundUtil]Want to play [Key: " + Function.EncourageSoundKey + " ";
    private readonly SavedStateFixture _f = new(packaged: true);

    public LevelProgressTests()
    {
        // The bar's parent canvas must stand before Open presents a bar.
        new SceneObject(UIViewLevelProgress.ParentName, new RectTransform()).AddComponent<Canvas>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Sets the level before creating the bar, because the frame depends on the guest of that
    /// level, and returns once the bar is fully shown.
    /// </summary>
    private UIViewLevelProgress Open(int level)
    {
        DataTemporary.instance.currentLevel = level;
        var bar = UIViewLevelProgress.Create();
        var shown = bar.Present();
        Assert.True(_f.Host.RunUntil(() => shown.isCompleted, maxFrames: 240), "the bar never showed");
        return bar;
    }

    private static Transform Child(UIViewLevelProgress bar, string name) => bar.target!.Transform.GetChildByNameRecursively(name)!;
    private static string Label(UIViewLevelProgress bar) => Child(bar, "Text").SceneObject.GetComponent<Text>()!.Content;
    private static float Fill(UIViewLevelProgress bar) => Child(bar, "Progress").SceneObject.GetComponent<Image>()!.FillAmount;

    /// <summary>
    /// Records a step with the given coloured rate; the matching value stays 0.
    /// </summary>
    private static void Colour(float rate) => DataTemporary.instance.AddItemOperation(new DataTemporary.ItemOperation("Solid:001", rate, 0f));

    /// <summary>
    /// Rounding down keeps "100%" for a complete picture: 0.999 reads 99%, and 0.125, which is
    /// 12.5, reads 12%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    [InlineData(0.999f, "99%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.5384615f, "53%")]
    public void The_label_reads_the_percentage_rounded_down(float rate, string shown) =>
        Assert.Equal(shown, UIViewLevelProgress.ProgressText(rate));

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void The_frame_follows_the_guest_and_a_new_bar_reads_0_percent_with_the_guest_head(int level, bool vip)
    {
        var bar = Open(level);
        Assert.Equal(vip, Child(bar, "VipGuest").SceneObject.ActiveSelf);
        Assert.Equal(!vip, Child(bar, "Guest").SceneObject.ActiveSelf);
        Assert.Equal("0%", Label(bar));
        Assert.Equal(0f, Fill(bar));
        // The head's sprite arrives some frames after the bar is shown, so it is waited for.
        Assert.True(_f.Host.RunUntil(() => Child(bar, "GuestIcon").SceneObject.GetComponent<Image>()!.Sprite != null, maxFrames: 60));
        Assert.Same(Child(bar, "GuestIcon").Parent, Function.parPoint);
    }

    [Fact]
    public void A_new_rate_moves_the_bar_there_in_a_fifth_of_a_second_and_the_guest_reacts()
    {
        using var log = new LogCapture();
        var bar = Open(1);
        Colour(0.5f);
        // Six frames of 0.01 s are 0.06 s of the 0.2 s move, so the bar must be strictly between
        // its ends. Twenty more make 0.26 s, past the end.
        _f.Host.RunFrames(6, 0.01f);
        Assert.InRange(bar.progress, 0.05f, 0.45f);
        _f.Host.RunFrames(20, 0.01f);
        Assert.Equal(0.5f, bar.progress, 4);
        Assert.Equal("50%", Label(bar));
        Assert.Equal(0.5f, Fill(bar), 4);
        Assert.Single(log.Messages, m => m.Text.StartsWith(GuestSound, StringComparison.Ordinal));
    }

    [Fact]
    public void An_equal_rate_neither_moves_the_bar_nor_makes_the_guest_react()
    {
        using var log = new LogCapture();
        var bar = Open(1);
        Colour(1f);
        // Three seconds let the first move and its reaction finish. The equal rate that follows
        // must add nothing, so one sound is expected for both calls.
        _f.Host.RunFrames(60, 0.05f);
        Assert.Equal("100%", Label(bar));
        Colour(1f);
        _f.Host.RunFrames(10, 0.05f);
        Assert.Equal(1f, bar.progress);
        Assert.Single(log.Messages, m => m.Text.StartsWith(GuestSound, StringComparison.Ordinal));
    }

    [Fact]
    public void A_dismissed_bar_no_longer_follows_the_order()
    {
        var bar = Open(1);
        var gone = bar.Dismiss();
        Assert.True(_f.Host.RunUntil(() => gone.isCompleted, maxFrames: 240));
        // Recorded after the bar has gone. Had it still been listening, 0.5 s would be ample for
        // the move, so 0 shows that it let go.
        Colour(0.5f);
        _f.Host.RunFrames(10, 0.05f);
        Assert.Equal(0f, bar.progress);
    }

    [Fact]
    public void The_vip_title_is_made_under_PopupUI_with_its_vip_child_hidden()
    {
        // The title has a different parent from the bar, so this test makes that one itself.
        new SceneObject(VipTitleEffect.ParentName, new RectTransform()).AddComponent<Canvas>();
        var title = VipTitleEffect.Create();
        var shown = title.Present();
        Assert.True(_f.Host.RunUntil(() => shown.isCompleted, maxFrames: 240));
        Assert.Equal(VipTitleEffect.ParentName, title.target!.Transform.Parent!.SceneObject.Name);
        Assert.False(title.target.Transform.GetChildByNameRecursively("vip")!.SceneObject.ActiveSelf);
    }
}
