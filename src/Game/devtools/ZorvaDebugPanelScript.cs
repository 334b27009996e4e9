/*
 * Builds and runs a floating icon with a two-tab panel hanging from it. Create sets the font, then
 * either reactivates an overlay it finds or has Build make the object tree and fill the
 * component's references. Start wires edge snapping, tabs and icon to the methods below and hides
 * the panel. From then on OpenOrClose animates the panel, PlacePanel turns it towards the screen,
 * and SetState redraws whatever depends on the tab, the font or the panel's active flag.
 */
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.DevTools.Performance;
using ZORVA.MODULE;

namespace Tintaloo.DevTools;

/// <summary>
/// The floating developer overlay: an icon dragged to any screen edge (it snaps to the nearest), and a panel that
/// opens from it with two tabs, performance and debug (ad status and the ads and analytics logs). One per run:
/// using its command again brings back the same overlay.
/// </summary>
public sealed class ZorvaDebugPanelScript : Component
{
    public const string ObjectName = "ZorvaDebugPanel";
    public const float Margin = 32f;
    public static readonly Vector2 IconSize = new(120, 120);
    public static readonly Vector2 PanelSize = new(860, 1100);

    /// <summary>
    /// The font is kept through RunState rather than in a static field, so it belongs to the run
    /// and not to one overlay component.
    /// </summary>
    private sealed class RunData
    {
        public Font? FontAsset;
    }

    /// <summary>The font every label of the overlay uses.</summary>
    public static Font? fontAsset { get => RunState.Get<RunData>().FontAsset; set => RunState.Get<RunData>().FontAsset = value; }

    /// <summary>
    /// Build fills these right after adding the component. Start dereferences them without a check,
    /// so they must be set before it runs.
    /// </summary>
    public FloatingGraphic? floatingRoot;
    public RectTransform? mainPanel;
    public Text? performanceTabText, debugTabText;
    public RectTransform? performancePanel, debugPanel;
    public IconScript? icon;
    /// <summary>
    /// False at first, so the debug tab is the one shown until a tab is clicked.
    /// </summary>
    public bool isPerformance;

    /// <summary>
    /// Stays true during the closing animation, because the panel is deactivated only when that
    /// animation completes.
    /// </summary>
    public bool IsOpen => mainPanel != null && mainPanel.SceneObject.ActiveSelf;

    public static ZorvaDebugPanelScript Create(string fontName) => Create(PanelFont.Load(fontName));

    public static ZorvaDebugPanelScript Create(Font? font)
    {
        // Must come before the lookup: SetState copies this font into the labels, so a reused
        // overlay takes the new font at once. A new overlay gets it when Start calls SetState.
        fontAsset = font ?? PanelFont.LoadFallback();
        var existing = SceneObject.FindObjectOfType<ZorvaDebugPanelScript>(includeInactive: true);
        if (existing.Exists())
        {
            existing!.SceneObject.SetActive(true);
            existing.SetState();
            return existing;
        }
        return Build();
    }

    private static ZorvaDebugPanelScript Build()
    {
        var root = DevUi.Canvas(ObjectName, DevUi.OverlayOrder + 1);
        var floating = DevUi.Child(root, "FloatingRoot");
        var frt = DevUi.Rect(floating);
        frt.SizeDelta = IconSize;
        frt.AnchoredPosition = new Vector2(-400, 300);
        var graphic = floating.AddComponent<FloatingGraphic>();
        // For the 120-unit icon this is 60 + 8 = 68, which makes the offset (68, -68, -68, 68).
        var half = IconSize.X / 2 + 8;
        graphic.offset = new Vector4(half, -half, -half, half);

        // The panel is a child of the floating root, so it travels with the icon and PlacePanel
        // can position it relative to that root.
        var panel = DevUi.Child(floating, "MainPanel");
        var prt = DevUi.Rect(panel);
        prt.SizeDelta = PanelSize;
        panel.AddComponent<Image>().Color = new Color(0.06f, 0.07f, 0.1f, 0.94f);
        var perfTab = Tab(panel, "PerformanceTab", 0f, "性能");
        var debugTab = Tab(panel, "DebugTab", 0.5f, "调试");
        var perfBody = Body(panel, "PerformancePanel");
        var debugBody = Body(panel, "DebugPanel");
        perfBody.AddComponent<PerformanceScript>().infoText =
            DevUi.Label(perfBody, "Info", "", 36, Color.White, TextAnchor.UpperLeft);
        DebugPanelScript.Build(debugBody);

        var iconObject = DevUi.Child(floating, "Icon");
        DevUi.Stretch(iconObject, Vector2.Zero, Vector2.One);
        iconObject.AddComponent<Image>().Color = new Color(0.95f, 0.45f, 0.2f, 0.95f);
        var iconScript = iconObject.AddComponent<IconScript>();
        iconScript.label = DevUi.Label(iconObject, "Sign", "+", 90, Color.White);

        var script = root.AddComponent<ZorvaDebugPanelScript>();
        script.floatingRoot = graphic;
        script.mainPanel = prt;
        script.performanceTabText = perfTab;
        script.debugTabText = debugTab;
        script.performancePanel = DevUi.Rect(perfBody);
        script.debugPanel = DevUi.Rect(debugBody);
        script.icon = iconScript;
        return script;
    }

    /// <summary>
    /// A tab fills half the panel's width from x, in the top 8 percent of its height: x = 0.5 gives
    /// the right half.
    /// </summary>
    private static Text Tab(SceneObject panel, string name, float x, string caption)
    {
        var tab = DevUi.Child(panel, name);
        DevUi.Stretch(tab, new Vector2(x, 0.92f), new Vector2(x + 0.5f, 1f));
        tab.AddComponent<Image>().Color = new Color(0.18f, 0.2f, 0.26f);
        return DevUi.Label(tab, "Caption", caption, 44, Color.White);
    }

    /// <summary>
    /// The body ends at 0.9 of the height while the tabs start at 0.92, which leaves a thin gap
    /// between them.
    /// </summary>
    private static SceneObject Body(SceneObject panel, string name)
    {
        var body = DevUi.Child(panel, name);
        DevUi.Stretch(body, new Vector2(0.03f, 0.02f), new Vector2(0.97f, 0.9f));
        return body;
    }

    protected override void Start()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        DevUi.EnsureEventSystem();
        floatingRoot!.OnAdhereDown = r => PlacePanel(FloatingGraphic.Edge.Down, r);
        floatingRoot.OnAdhereUp = r => PlacePanel(FloatingGraphic.Edge.Up, r);
        floatingRoot.OnAdhereLeft = r => PlacePanel(FloatingGraphic.Edge.Left, r);
        floatingRoot.OnAdhereRight = r => PlacePanel(FloatingGraphic.Edge.Right, r);
        // Both tabs share one toggle, so a click on either of them switches to the other body.
        SimpleClickTrigger.Get(performanceTabText!).OnClick = _ => ChangeTab();
        SimpleClickTrigger.Get(debugTabText!).OnClick = _ => ChangeTab();
        icon!.OnUpClick((_, _) => OpenOrClose(), doScale: true);
        // OpenOrClose reads the active flag and grows the scale up to 1, so the closed state needs
        // both: inactive and scaled to zero. SetState comes last so that the icon's sign matches
        // it.
        mainPanel!.SceneObject.SetActive(false);
        mainPanel.LocalScale = Vector3.Zero;
        SetState();
    }

    public void ChangeTab()
    {
        isPerformance = !isPerformance;
        SetState();
    }

    /// <summary>
    /// Safe to repeat, as it derives everything from isPerformance, fontAsset and the panel's
    /// active flag. Without a main panel it does nothing.
    /// </summary>
    public void SetState()
    {
        if (mainPanel == null) return;
        performancePanel!.SceneObject.SetActive(isPerformance);
        debugPanel!.SceneObject.SetActive(!isPerformance);
        // Inactive labels are included, otherwise the hidden tab's texts would keep their old font
        // until a later call.
        foreach (var label in SceneObject.GetComponentsInChildren<Text>(includeInactive: true)) label.Font = fontAsset;
        performanceTabText!.FontStyle = isPerformance ? FontStyle.Bold : FontStyle.Normal;
        debugTabText!.FontStyle = isPerformance ? FontStyle.Normal : FontStyle.Bold;
        performanceTabText.Color = isPerformance ? Color.Yellow : Color.Gray;
        debugTabText.Color = isPerformance ? Color.Gray : Color.Yellow;
        icon!.SetSprite(!mainPanel.SceneObject.ActiveSelf);
    }

    /// <summary>The panel's pivot for an icon on that edge, so it opens from the icon into the screen.</summary>
    public static Vector2 PivotFor(FloatingGraphic.Edge edge, Vector2 iconPosition, Vector2 panelSize)
    {
        // The margin as a fraction of the panel. An icon at (-400, 300) on the left edge of an 860
        // by 1100 panel gives about (0.037, 0.971): the pivot is near the panel's top left corner,
        // so the panel extends right and down.
        var m = new Vector2(Margin / panelSize.X, Margin / panelSize.Y);
        var x = iconPosition.X < 0 ? m.X : 1 - m.X;
        var y = iconPosition.Y > 0 ? 1 - m.Y : m.Y;
        // The edge fixes one axis of the pivot and the icon's side of the centre picks the other.
        // Up is the default case.
        return edge switch
        {
            FloatingGraphic.Edge.Down => new Vector2(x, m.Y),
            FloatingGraphic.Edge.Left => new Vector2(m.X, y),
            FloatingGraphic.Edge.Right => new Vector2(1 - m.X, y),
            _ => new Vector2(x, 1 - m.Y),
        };
    }

    private void PlacePanel(FloatingGraphic.Edge edge, RectTransform iconRect)
    {
        // The pivot decides which part of the panel sits at the zero position set next, and also
        // the point from which the scale animation grows.
        mainPanel!.Pivot = PivotFor(edge, iconRect.AnchoredPosition, mainPanel.SizeDelta);
        mainPanel.AnchoredPosition = Vector2.Zero;
    }

    public void OpenOrClose()
    {
        var panel = mainPanel!;
        // A running animation is stopped first so that two of them don't pull the scale in
        // opposite directions.
        Tween.Kill(panel);
        if (!panel.SceneObject.ActiveSelf)
        {
            panel.SceneObject.SetActive(true);
            Tween.Scale(panel, 1f, 0.3f).SetUnscaled().OnComplete(() => icon!.SetSprite(false));
        }
        else
        {
            // Deactivation waits for the end of the animation, or the shrinking would not be seen.
            // Unscaled time lets it finish while the game's time is stopped.
            Tween.Scale(panel, 0f, 0.3f).SetUnscaled().OnComplete(() =>
            {
                panel.SceneObject.SetActive(false);
                icon!.SetSprite(true);
            });
        }
    }
}
