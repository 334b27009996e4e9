/*
 * Opens the guest-arrival popup on a headless host, taps its buttons and counts how often it
 * raises its cancel event, which stands for the end of the page's wait. Continue raises it once
 * the popup has gone, whereas the order buttons hand over to a chat and the event comes only when
 * that chat is closed. Leaving to make the doll must not raise it. Each test sets the current
 * level before opening the popup.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Guest;

namespace Tintaloo.Game.Tests.Game.Guest;

/// <summary>The guest-arrival popup: its three buttons each end the colouring page's wait, and the first-time finger.</summary>
public class CustomerComingTests : IDisposable
{
    private readonly GuestChatFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Subscribes before presenting, so no cancel can be missed, and waits up to 6 s for both a
    /// view and unlocked input. The count is handed out as a function because a test must read it
    /// again after later frames, and a lambda cannot capture an out parameter.
    /// </summary>
    private UIPopupCustomerComing Open(out Func<int> cancels)
    {
        var popup = UIPopupCustomerComing.Create();
        var count = 0;
        popup.onCancel += () => count++;
        cancels = () => count;
        popup.Present(Transtion.UIPopupScaleIn);
        Assert.True(_f.Host.RunUntil(() => popup.target != null && !ControlManager.isLocked, maxFrames: 300, seconds: GuestChatFixture.Frame));
        return popup;
    }

    private void Tap(UIPopupCustomerComing popup, string name) =>
        GuestChatFixture.Tap(_f.Host, popup.target!.Transform.GetChildByNameRecursively(name)!.SceneObject);

    [Fact]
    public void Continue_ends_the_wait_after_the_scale_out_and_opens_no_chat()
    {
        _f.OnLevel(1);
        var popup = Open(out var cancels);
        Tap(popup, "UIButtonContinue");
        Assert.True(_f.Host.RunUntil(() => cancels() == 1, maxFrames: 100, seconds: GuestChatFixture.Frame));
        // By the time the wait ends the view must already be gone, so the page never resumes
        // beneath a popup still scaling out.
        Assert.Null(popup.target);
        Assert.Null(popup.openedChat);
        // Another 0.6 s would expose a second cancel arriving late.
        _f.Host.RunFrames(30, GuestChatFixture.Frame);
        Assert.Equal(1, cancels());
    }

    [Theory]
    [InlineData("LevelBtn")]
    [InlineData("UIButtonRewardVideo")]
    public void Each_order_button_opens_the_chat_and_the_wait_ends_when_that_chat_closes(string button)
    {
        _f.OnLevel(1);
        var popup = Open(out var cancels);
        Tap(popup, button);
        Assert.True(_f.Host.RunUntil(() => popup.openedChat?.target != null, maxFrames: 200, seconds: GuestChatFixture.Frame));
        // At this point the popup's view is gone but the wait goes on: the chat now decides when
        // it ends.
        Assert.Null(popup.target);
        Assert.Equal(0, cancels());
        var chat = popup.openedChat!;
        _f.Host.RunFrames(30, GuestChatFixture.Frame);
        GuestChatFixture.Tap(_f.Host, chat.target!.Transform.GetChildByNameRecursively("UIButtonHome")!.SceneObject);
        Assert.True(_f.Host.RunUntil(() => cancels() == 1, maxFrames: 100, seconds: GuestChatFixture.Frame));
        // Closing the chat with home leaves the order open, so the level stays at 1.
        Assert.Equal(1, DataTemporary.instance.currentLevel);
    }

    [Fact]
    public void Making_the_doll_from_the_chat_it_opened_leaves_the_page_without_ending_the_wait()
    {
        _f.OnLevel(1);
        var popup = Open(out var cancels);
        Tap(popup, "LevelBtn");
        Assert.True(_f.Host.RunUntil(() => popup.openedChat?.target != null, maxFrames: 200, seconds: GuestChatFixture.Frame));
        var chat = popup.openedChat!;
        // 160 frames are 3.2 s, enough to pass the 3 s mark at which a normal order's make button
        // appears.
        _f.Host.RunFrames(160, GuestChatFixture.Frame);
        GuestChatFixture.Tap(_f.Host, chat.target!.Transform.GetChildByNameRecursively("Makes")!.SceneObject);
        Assert.Equal(PageNumber.P002, DataPage.instance.willGotoPage);
        // Gives a wrongly raised cancel 1.2 s to show up after the page change has been requested.
        _f.Host.RunFrames(60, GuestChatFixture.Frame);
        Assert.Equal(0, cancels());
    }

    [Fact]
    public void The_first_arrival_points_a_finger_and_any_button_ends_the_lesson_once()
    {
        // The fixture starts with this count at 1, which keeps the finger away from the other
        // tests. Zero makes this the first arrival.
        DataGuide.instance.SetEventCount(DataGuide.EventType.CustomerCome, 0);
        _f.OnLevel(1);
        var opened = Time.ElapsedSeconds;
        // Input stays locked for the half second before the finger shows.
        var popup = Open(out var cancels);
        Assert.True(Time.ElapsedSeconds - opened >= 0.5);
        Assert.True(GuideHint.instance.isPopupGuiding);
        Tap(popup, "UIButtonContinue");
        Assert.Equal(1, DataGuide.instance.GetEventCount(DataGuide.EventType.CustomerCome));
        Assert.False(GuideHint.instance.isPopupGuiding);
        Assert.True(_f.Host.RunUntil(() => cancels() == 1, maxFrames: 100, seconds: GuestChatFixture.Frame));

        // The same fixture and saved count serve the second popup. 40 frames are 0.8 s, longer
        // than the half second the finger took the first time, so its absence is not just a matter
        // of looking too early.
        var again = Open(out _);
        _f.Host.RunFrames(40, GuestChatFixture.Frame);
        Assert.False(GuideHint.instance.isPopupGuiding);
        Tap(again, "LevelBtn");
        Assert.Equal(1, DataGuide.instance.GetEventCount(DataGuide.EventType.CustomerCome));
    }

    [Fact]
    public void The_guest_head_of_the_current_level_shows_in_both_images()
    {
        // Level 3 is used because its guest differs from Guest001, so a picture left over from the
        // template would not pass.
        _f.OnLevel(3);
        var popup = Open(out _);
        _f.Host.RunFrames(10, GuestChatFixture.Frame);
        foreach (var name in new[] { "NpcHead", "CharacterIcon" })
        {
            var image = popup.target!.Transform.GetChildByNameRecursively(name)!.SceneObject.GetComponent<Image>()!;
            Assert.Contains("Guest003", image.Sprite!.Name, StringComparison.OrdinalIgnoreCase);
        }
    }
}
