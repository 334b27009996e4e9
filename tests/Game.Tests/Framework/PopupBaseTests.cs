/*
 * Drives popups through loading, appearing, disappearing and unloading on a headless host, and
 * checks when input is locked, which sounds start and which notifications go out. TestPopup
 * records its lifecycle hooks in Log, and Popup() hands that same list to the StepLoader, so hooks
 * and loader steps read as one sequence. The constructor installs the sound rows, clips and
 * observers before a test opens a popup. Lock and sound state come from the static ControlManager
 * and KPSound2D, and time moves on when a test steps Host or _sound.
 */
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Tests.Runtime.Sound;
using Tintaloo.Runtime.Base;
using Tintaloo.Runtime.Sound;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Framework;

/// <summary>
/// Each override calls the base hook before logging, so a name in Log means the base work of that
/// step has already run.
/// </summary>
internal sealed class TestPopup : UIPopupBase<TestPopup>
{
    public readonly List<string> Log = new();
    /// <summary>The sounds each opening or closing hook started (a hook that started none adds nothing).</summary>
    public readonly List<string> Sounds = new();
    /// <summary>
    /// Id of the last effect seen by the previous WillAppear or WillDisappear. It tells a newly
    /// started sound from one still playing: when WillAppear runs twice in one opening, the open
    /// sound may still be audible, but its id is unchanged and Sounds gets no second entry.
    /// </summary>
    private int _lastSeenEffect;

    protected override void WillAppear()
    {
        base.WillAppear();
        Log.Add(nameof(WillAppear));
        if (KPSound2D.IsPlaySoundEffect(OpenSound) && KPSound2D.s_instance!.LastEffectId != _lastSeenEffect) Sounds.Add(OpenSound);
        // Stored even when no sound was added, so the next hook compares against the newest id; 0
        // is used when there is no sound instance.
        _lastSeenEffect = KPSound2D.s_instance?.LastEffectId ?? 0;
    }

    protected override void DidAppear() { base.DidAppear(); Log.Add(nameof(DidAppear)); }

    protected override void WillDisappear()
    {
        base.WillDisappear();
        Log.Add(nameof(WillDisappear));
        if (KPSound2D.IsPlaySoundEffect(CloseSound) && KPSound2D.s_instance!.LastEffectId != _lastSeenEffect) Sounds.Add(CloseSound);
        _lastSeenEffect = KPSound2D.s_instance?.LastEffectId ?? 0;
    }

    protected override void DidUnload() { base.DidUnload(); Log.Add(nameof(DidUnload)); }
}

/// <summary>
/// The popup base: its input lock windows whatever cuts its steps short, its sounds, its notifications, and a view
/// stretched over its parent that swallows the touches meant for what lies behind it.
/// </summary>
public class PopupBaseTests : IDisposable
{
    private readonly SoundFixture _sound = new();
    private readonly List<string> _posted = new();
    private HeadlessHost Host => _sound.Host;

    public PopupBaseTests()
    {
        SetLanguage(SystemLanguage.English);
        Install(Make<SoundTemplateByte, SoundTemplateByte.SoundTemplate>(new[]
        {
            new SoundTemplateByte.SoundTemplate { key = "Common:popup", Name = "SFX_popup", Volume = 1f },
            new SoundTemplateByte.SoundTemplate { key = "Common:close", Name = "SFX_close", Volume = 1f },
            new SoundTemplateByte.SoundTemplate { key = "Common:bloom", Name = "SFX_bloom", Volume = 1f, IsLoop = true },
        }));
        _sound.AddClip("SFX_bloom", 0.2f);
        _sound.AddClip("SFX_popup", 0.2f);
        _sound.AddClip("SFX_close", 0.2f);
        foreach (var name in new[] { NotificationName.OnUIPopupWillAppear, NotificationName.OnUIPopupDidAppear, NotificationName.OnUIPopupWillDisappear, NotificationName.OnUIPopupDidDisappear })
        {
            // A "?" is appended when the info object is not a TestPopup, so a notification
            // carrying the wrong object breaks the comparisons with the plain names.
            Action<object?, object?> listener = (_, info) => _posted.Add(name + (info is TestPopup ? "" : "?"));
            NotificationCenter.AddObserver(name, listener);
        }
    }

    public void Dispose() => _sound.Dispose();

    private static TestPopup Popup(int loadFrames = 2)
    {
        var popup = new TestPopup();
        popup.loader = new StepLoader(popup.Log, loadFrames);
        return popup;
    }

    /// <summary>Steps until the condition holds, noting on which frames input was refused.</summary>
    private int LockedFramesUntil(Func<bool> done, int max = 60)
    {
        var locked = 0;
        for (var i = 0; i < max && !done(); i++)
        {
            if (!ControlManager.IsCanControl(null)) locked++;
            Host.Step();
        }
        Assert.True(done());
        return locked;
    }

    [Fact]
    public void Input_is_refused_from_WillLoad_to_DidAppear_and_from_WillDisappear_to_DidUnload_with_a_sound_at_each_end()
    {
        var popup = Popup();
        popup.Present(Transtion.UIPopupScaleIn);
        // No frame has been stepped yet, so the lock must be taken inside Present itself.
        Assert.True(popup.isInputLocked);
        Assert.True(LockedFramesUntil(() => popup.Log.Contains("DidAppear")) >= 19);
        // Nothing is stepped between DidAppear reaching the log and this check, so the lock must
        // be gone by the end of that same frame.
        Assert.False(ControlManager.isLocked);
        Host.RunFrames(5);
        Assert.True(ControlManager.IsCanControl(null));

        popup.Dismiss(Transtion.UIPopupScaleOut);
        Assert.True(popup.isInputLocked);
        Assert.True(LockedFramesUntil(() => popup.Log.Contains("DidUnload")) >= 19);
        Assert.False(ControlManager.isLocked);

        Assert.Equal(new[] { "Common:popup", "Common:close" }, popup.Sounds);
        Assert.Equal(new[] { NotificationName.OnUIPopupWillAppear, NotificationName.OnUIPopupDidAppear, NotificationName.OnUIPopupWillDisappear, NotificationName.OnUIPopupDidDisappear }, _posted);
    }

    [Fact]
    public void A_superseded_appear_step_stays_locked_until_a_later_one_reaches_DidAppear()
    {
        var popup = Popup();
        popup.Present(Transtion.UIPopupScaleIn);
        Assert.True(Host.RunUntil(() => popup.Log.Contains("WillAppear"), 20));
        Host.RunFrames(3);
        // A second caller presents the same popup mid-appear: the first appear step is cut before its DidAppear.
        popup.Present(Transtion.UIPopupScaleIn);
        Host.RunFrames(3);
        Assert.DoesNotContain("DidAppear", popup.Log);
        Assert.True(ControlManager.isLocked);
        Assert.True(LockedFramesUntil(() => popup.Log.Contains("DidAppear")) >= 10);
        Host.Step();
        Assert.False(ControlManager.isLocked);
        // Opened once as far as the observers and the ears can tell.
        Assert.Equal(new[] { NotificationName.OnUIPopupWillAppear, NotificationName.OnUIPopupDidAppear }, _posted);
        // Both appear steps run WillAppear, yet a single opening was posted and a single sound
        // started: the repeated hook must do neither again.
        Assert.Equal(2, popup.Log.Count(l => l == "WillAppear"));
        Assert.Equal(new[] { "Common:popup" }, popup.Sounds);
    }

    [Fact]
    public void A_superseded_appear_step_followed_by_a_dismissal_stays_locked_until_the_unload_ends()
    {
        var popup = Popup();
        popup.Present(Transtion.UIPopupScaleIn);
        Assert.True(Host.RunUntil(() => popup.Log.Contains("WillAppear"), 20));
        popup.Dismiss(Transtion.UIPopupScaleOut);
        Assert.True(ControlManager.isLocked);
        // The count is ignored here; the call serves to step the host and to assert that DidUnload
        // comes within 60 frames.
        LockedFramesUntil(() => popup.Log.Contains("DidUnload"));
        Assert.False(ControlManager.isLocked);
        Assert.DoesNotContain("DidAppear", popup.Log);
        Assert.Equal(new[] { "Common:popup", "Common:close" }, popup.Sounds);
    }

    [Fact]
    public void A_popup_force_dismissed_while_its_template_loads_releases_its_lock()
    {
        // 500 loading frames outlast the 5 run before the dismissal and the 30 allowed after it,
        // so the operation cannot complete merely because the load finished.
        var popup = Popup(loadFrames: 500);
        popup.Present(Transtion.UIPopupScaleIn);
        Host.RunFrames(5);
        Assert.True(ControlManager.isLocked);

        var op = popup.Dismiss(null, true);
        Assert.True(Host.RunUntil(() => op.isCompleted, 30));
        Assert.False(popup.isInputLocked);
        Assert.False(ControlManager.isLocked);
        // WillAppear was never reached, so there is no opening to announce and no closing to match
        // it.
        Assert.Empty(_posted);
        Assert.Empty(popup.Sounds);
    }

    [Fact]
    public void The_view_is_stretched_over_its_parent_and_swallows_touches_meant_for_what_lies_behind()
    {
        ((HeadlessGraphicsDevice)Graphics.Device).SetScreenSize(540, 960);
        var canvasObject = new SceneObject("PopupUI", new RectTransform());
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var behind = new SceneObject("Behind", new RectTransform());
        behind.Transform.SetParent(canvasObject.Transform, false);
        ((RectTransform)behind.Transform).AnchorMin = Vector2.Zero;
        ((RectTransform)behind.Transform).AnchorMax = Vector2.One;
        var behindButton = behind.AddComponent<Image>();
        var behindClicks = 0;
        behind.AddComponent<Button>().OnClick.AddListener(() => behindClicks++);

        var view = new SceneObject("Popup", new RectTransform());
        view.Transform.SetParent(canvasObject.Transform, false);
        var rect = (RectTransform)view.Transform;
        // Centred at 100 by 100 on a 540 by 960 screen, the view spans 220 to 320 across and 430
        // to 530 in height, so a tap at (20, 20) misses it until the popup stretches it.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(100, 100);
        var input = HeadlessInputDevice.Of(Host);
        void Tap()
        {
            // Press and release each get a frame of their own, so that both states are seen and
            // together make a click.
            input.Press(20, 20);
            Host.Step();
            input.Release();
            Host.Step();
        }
        // This first tap shows that the button behind can be hit at this point; without it, an
        // unchanged count at the end would prove nothing.
        Tap();
        Assert.Equal(1, behindClicks);

        var popup = new TestPopup { loader = new ReferenceLoader(view) };
        popup.Present();
        Host.RunFrames(5);

        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(Vector2.One, rect.AnchorMax);
        Assert.Equal(Vector2.Zero, rect.OffsetMin);
        Assert.Equal(Vector2.Zero, rect.OffsetMax);
        // The test does not add this component itself, so presenting the popup must have put it on
        // the view.
        Assert.NotNull(view.GetComponent<EmptyForRaycast>());

        Tap();
        Assert.Equal(1, behindClicks);
        Assert.NotNull(behindButton);
    }

    [Fact]
    public void A_chat_bubble_blooms_with_its_sound_once_as_it_appears()
    {
        var bubble = new GuestBubble { loader = new ReferenceLoader(new SceneObject("Bubble")) };
        bubble.Present();
        Host.RunFrames(3);
        Assert.True(KPSound2D.IsPlaySoundEffect("Common:bloom"));
        // Played once, not looped, whatever the table row says.
        _sound.Run(0.5f);
        // Half a second is more than twice the 0.2 second clip, so a looping play would still be
        // heard here.
        Assert.False(KPSound2D.IsPlaySoundEffect("Common:bloom"));
    }
}
