/*
 * Drives the privacy consent window through pointer taps on a headless touch screen and checks
 * what it stores, when it calls back and when it goes away. Open shows the window through
 * H5PrivacyPolicyManager, finds it in the scene and lets it settle; TapCentre then turns a
 * component's rectangle into a tap. The tests share the fixture and the _agreed counter, which the
 * agree callback raises, so a count of zero proves that the callback has not run. TipCopies and
 * Policies search the scene for what the window has spawned.
 */
using System.Numerics;
using Tintaloo.CommonUI.Panels;
using Tintaloo.Engine;
using Tintaloo.Game.Tests.Framework;
using Tintaloo.Tests;

namespace Tintaloo.Game.Tests.CommonUI;

public class PrivacyConsentTests : IDisposable
{
    private readonly TouchFixture _ui = new(packagedContent: true);
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the count starts from zero in
    /// each one.
    /// </summary>
    private int _agreed;

    public void Dispose() => _ui.Dispose();

    private H5PrivacyPolicyScript Open(string name = "Tintaloo 捏捏娃娃")
    {
        // The 1.25 is the scale the window must come to rest at, which the first test reads back.
        H5PrivacyPolicyManager.Show(name, () => _agreed++, null, 1.25f);
        var window = SceneObject.FindObjectOfType<H5PrivacyPolicyScript>()!;
        // The window scales in over several frames. After 25 it is at full scale and interactable,
        // which the taps of the other tests rely on.
        _ui.Host.RunFrames(25);
        return window;
    }

    private void TapCentre(Component c)
    {
        // Only a component on a RectTransform can be tapped this way; the cast throws for a plain
        // transform.
        _ui.Tap(((RectTransform)c.Transform).WorldRect.Center);
    }

    [Fact]
    public void The_window_scales_in_and_names_the_game_wherever_the_text_says_so()
    {
        var window = Open("小熊乐园");
        Assert.Equal(new Vector3(1.25f), window.window!.LocalScale);
        Assert.True(window.windowCanvasGroup!.Interactable);
        var text = window.contentTxt!.Content;
        Assert.DoesNotContain("xxx", text);
        // Splitting gives one piece more than there are mentions: two mentions make three pieces,
        // and 3 - 1 = 2.
        Assert.Equal(2, text.Split("小熊乐园").Length - 1);
        Assert.Equal(0, _agreed);
    }

    [Fact]
    public void Disagreeing_quits_and_stores_nothing()
    {
        using var log = new LogCapture();
        var window = Open();
        TapCentre(window.disagreeBtn!);
        Assert.True(_ui.Host.QuitRequested);
        // HasKey tells a consent that was never written from one written as 0.
        Assert.False(StoredSettings.HasKey(H5PrivacyPolicyManager.UserConfirmKey));
        Assert.Contains(H5PrivacyPolicyScript.DisagreedLog, log.Of(LogType.Log));
        Assert.Equal(0, _agreed);
    }

    [Fact]
    public void Agreeing_without_the_box_floats_tips_from_a_pool_and_keeps_the_window()
    {
        var window = Open();
        TapCentre(window.agreeBtn!);
        TapCentre(window.agreeBtn!);
        TapCentre(window.agreeBtn!);
        var tips = TipCopies(window);
        Assert.Equal(3, tips.Count);
        Assert.All(tips, t => Assert.Equal(1f, t.Alpha));
        Assert.False(H5PrivacyPolicyManager.IsUserConfirm);
        Assert.True(window.SceneObject.Exists());

        // Long enough for the three tips to rise by TipRise, fade to zero and go back to the pool.
        _ui.Host.RunFrames(140);
        Assert.Equal(3, window.PooledTips);
        Assert.All(tips, t => Assert.Equal(0f, t.Alpha));
        Assert.All(tips, t => Assert.Equal(H5PrivacyPolicyScript.TipRise, ((RectTransform)t.Transform).AnchoredPosition.Y, 2));

        // The next refusal reuses a pooled tip rather than making a fourth.
        TapCentre(window.agreeBtn!);
        Assert.Equal(3, TipCopies(window).Count);
        // The fourth refusal took one tip out of the pool, leaving 3 - 1 = 2.
        Assert.Equal(2, window.PooledTips);
        Assert.Equal(0, _agreed);
    }

    /// <summary>
    /// Searches from the template's parent and passes true to take in inactive objects, so a pooled
    /// tip still counts if it is switched off. The template and the window's own group are dropped
    /// by reference, which leaves the copies.
    /// </summary>
    private static List<CanvasGroup> TipCopies(H5PrivacyPolicyScript w) =>
        w.tipCanvasGroup!.Transform.Parent!.SceneObject.GetComponentsInChildren<CanvasGroup>(true)
            .Where(g => g != w.tipCanvasGroup && g != w.windowCanvasGroup).ToList();

    [Fact]
    public void Agreeing_with_the_box_on_stores_the_consent_closes_then_calls_back_and_later_shows_call_back_at_once()
    {
        var window = Open();
        TapCentre(window.toggle!);
        Assert.True(window.toggle!.IsOn);
        TapCentre(window.agreeBtn!);
        Assert.True(H5PrivacyPolicyManager.IsUserConfirm);
        Assert.Equal(1, StoredSettings.GetInt(H5PrivacyPolicyManager.UserConfirmKey));
        Assert.False(window.windowCanvasGroup!.Interactable);
        // The consent is stored at the tap, but the callback waits for the closing to finish.
        // Calling back straight away would fail here.
        Assert.Equal(0, _agreed);
        _ui.Host.RunFrames(25);
        Assert.Equal(1, _agreed);
        Assert.False(window.SceneObject.Exists());

        // Asked again later: no window, the callback at once.
        H5PrivacyPolicyManager.Show("Tintaloo", () => _agreed++, null, 1f);
        Assert.Equal(2, _agreed);
        _ui.Host.Step();
        Assert.Null(SceneObject.FindObjectOfType<H5PrivacyPolicyScript>());

        // Taking the consent back asks again.
        H5PrivacyPolicyManager.IsUserConfirm = false;
        // The fallback of 7 would come back if the key were missing, so a 0 shows that the
        // withdrawal was stored as a value.
        Assert.Equal(0, StoredSettings.GetInt(H5PrivacyPolicyManager.UserConfirmKey, 7));
        H5PrivacyPolicyManager.Show("Tintaloo", () => _agreed++, null, 1f);
        Assert.NotNull(SceneObject.FindObjectOfType<H5PrivacyPolicyScript>());
    }

    [Fact]
    public void The_policy_link_opens_the_policy_which_its_close_button_closes_and_text_outside_the_link_does_nothing()
    {
        var window = Open();
        var label = window.contentTxt!;
        var linkRect = label.GetLinkRects("policy");
        Assert.NotEmpty(linkRect);
        // The first line names the game and holds no link.
        var rect = ((RectTransform)label.Transform).WorldRect;
        _ui.Tap(new Vector2(rect.XMin + 20, rect.YMax - 10));
        Assert.Empty(Policies());

        _ui.Tap(ScreenCentre(label, linkRect[0]));
        Assert.Single(Policies());
        // The policy covers the consent window; its close button (the window's second child) closes it.
        _ui.Tap(ScreenCentre(label, linkRect[0]));
        // The second tap lands on the same point, now under the policy. If it reached the link
        // there would be two policies.
        Assert.Single(Policies());
        // Child indexes start at 0, so this is the second child of the policy's second child.
        var close = Policies()[0].Transform.GetChild(1).GetChild(1);
        _ui.Tap(((RectTransform)close).WorldRect.Center);
        _ui.Host.Step();
        Assert.Empty(Policies());
        // Each tap on the link makes a new one.
        _ui.Tap(ScreenCentre(label, linkRect[0]));
        Assert.Single(Policies());
    }

    /// <summary>
    /// Matches by the start of the name, so a suffix after it does not matter, and Exists leaves
    /// out objects already destroyed.
    /// </summary>
    private static List<SceneObject> Policies() =>
        SceneObject.FindObjectsOfType<Canvas>().Select(c => c.SceneObject).Where(o => o.Exists() && o.Name.StartsWith("PrivacyPolicy", StringComparison.Ordinal)).ToList();

    /// <summary>A link rectangle is in the label's own units; the label sits under a scaled window.</summary>
    private static Vector2 ScreenCentre(Text label, Rect linkRect)
    {
        var local = new Vector3(linkRect.Center, 0);
        // TransformPoint takes in the label's position and the scales above it, the window's 1.25
        // included. Using the link's own units as screen units would miss the link.
        var world = label.Transform.TransformPoint(local);
        return new Vector2(world.X, world.Y);
    }
}
