/*
 * Checks that cloning a UI panel copies layout, widget values and persistent button listeners. The
 * test builds a panel with a button and label, clones it under the same canvas, compares the two,
 * then taps the copy. The nested Screen component counts calls, which shows whose listener ran.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Engine.Tests.UI;

public class UiTemplateTests
{
    /// <summary>
    /// Within this class the name hides the engine's own Screen. Open is reached by name through a
    /// PersistentCall.
    /// </summary>
    private sealed class Screen : Component
    {
        public int Opened;
        public void Open() => Opened++;
    }

    [Fact]
    public void A_copied_panel_keeps_its_layout_values_widgets_and_template_listeners()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Box("panel", ui.Root, 0, 0, 0, 0);
        var prt = (RectTransform)panel.Transform;
        prt.AnchorMin = new Vector2(0.1f, 0.2f); prt.AnchorMax = new Vector2(0.9f, 0.8f);
        prt.Pivot = new Vector2(0.5f, 1); prt.SizeDelta = new Vector2(-20, -40); prt.AnchoredPosition = new Vector2(5, -6);
        var screen = panel.AddComponent<Screen>();
        var button = UiFixture.Box("button", prt, 10, 10, 120, 60);
        button.AddComponent<Image>().Color = Color.Red;
        var b = button.AddComponent<Button>();
        b.OnClick.PersistentCalls.Add(new PersistentCall { Target = screen, MethodName = nameof(Screen.Open) });
        var label = UiFixture.Box("label", button.Transform, 0, 0, 120, 60).AddComponent<Text>();
        label.Content = "你好 <b>go</b>";
        label.Alignment = TextAnchor.MiddleCenter;
        ui.Host.Step();

        var copy = Template.Clone(panel, ui.Root);
        // Original and copy lie on the same spot, so the original is switched off to leave the tap
        // to the copy.
        panel.SetActive(false);
        ui.Host.Step();
        var crt = (RectTransform)copy.Transform;
        Assert.Equal(prt.AnchorMin, crt.AnchorMin);
        Assert.Equal(prt.AnchorMax, crt.AnchorMax);
        Assert.Equal(prt.Pivot, crt.Pivot);
        Assert.Equal(prt.SizeDelta, crt.SizeDelta);
        Assert.Equal(prt.AnchoredPosition, crt.AnchoredPosition);
        var copiedLabel = copy.GetComponentInChildren<Text>()!;
        Assert.Equal("你好 <b>go</b>", copiedLabel.Content);
        Assert.Equal(TextAnchor.MiddleCenter, copiedLabel.Alignment);

        // The copied button's template listener calls the copied screen.
        var at = ((RectTransform)copy.Transform.Find("button")!).WorldRect.Center;
        ui.Tap(at.X, at.Y);
        // The call's target must have been redirected during cloning: one still pointing at the
        // source would raise the original's count instead.
        Assert.Equal(1, copy.GetComponent<Screen>()!.Opened);
        Assert.Equal(0, screen.Opened);
    }
}
