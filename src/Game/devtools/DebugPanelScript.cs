/*
 * Shows the recorder's texts in a tab built entirely in code. Build creates the objects and fills
 * the fields, Start connects the taps and hides both log views, and Update counts time until
 * Refresh copies the current texts from DebugInfoManager. Each log view stretches over the whole
 * tab and is opened and closed by its active flag.
 */
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.DevTools;

/// <summary>
/// The floating panel's debug tab: the ad status block (tap its title to expand or collapse it), and buttons
/// opening the ads log and the analytics log, each refreshed every half second while the tab is shown.
/// </summary>
public sealed class DebugPanelScript : Component
{
    public const string CollapsedTitle = "广告状态：";
    public const float RefreshSeconds = 0.5f;

    /// <summary>
    /// Nullable because Build fills these after AddComponent has returned. They must be set before
    /// Start or Refresh runs, as both use them without a check; OnEnable touches none of them.
    /// </summary>
    public Text? adsStatusText;
    public Image? adsLogBtn, bqLogBtn;
    public ScrollRect? adsLogView, bqLogView;
    public Text? adsLogContentText, bqLogContentText;
    public Image? closeAdsLogView, closeBqLogView;
    public bool isStatusShow;

    private float _sinceRefresh;

    internal static DebugPanelScript Build(SceneObject body)
    {
        var script = body.AddComponent<DebugPanelScript>();
        var status = DevUi.Child(body, "AdsStatus");
        DevUi.Stretch(status, new Vector2(0, 0.16f), new Vector2(1, 1));
        status.AddComponent<VerticalLayoutGroup>();
        script.adsStatusText = DevUi.Label(status, "Text", CollapsedTitle, 30, Color.White, TextAnchor.UpperLeft);
        script.adsLogBtn = Button(body, "AdsLogBtn", 0f, "广告日志");
        script.bqLogBtn = Button(body, "BqLogBtn", 0.5f, "打点日志");
        (script.adsLogView, script.adsLogContentText, script.closeAdsLogView) = LogView(body, "AdsLogView");
        (script.bqLogView, script.bqLogContentText, script.closeBqLogView) = LogView(body, "BqLogView");
        return script;
    }

    /// <summary>
    /// x is the left edge of the button's half of the tab: 0 gives a span of 0.02 to 0.48 of the
    /// width, 0.5 gives 0.52 to 0.98. The top at 0.13 stays below the status block, which starts at
    /// 0.16.
    /// </summary>
    private static Image Button(SceneObject body, string name, float x, string caption)
    {
        var o = DevUi.Child(body, name);
        DevUi.Stretch(o, new Vector2(x + 0.02f, 0.01f), new Vector2(x + 0.48f, 0.13f));
        var image = o.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.42f, 0.75f);
        DevUi.Label(o, "Text", caption, 38, Color.White);
        return image;
    }

    /// <summary>
    /// The text area ends at 0.9 of the height and the close button starts at 0.91, so scrolled
    /// lines stay clear of it. The order of the returned parts must match the fields Build assigns
    /// them to.
    /// </summary>
    private static (ScrollRect, Text, Image) LogView(SceneObject body, string name)
    {
        var view = DevUi.Child(body, name);
        DevUi.Stretch(view, Vector2.Zero, Vector2.One);
        view.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.03f, 1f);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var viewport = DevUi.Child(view, "Viewport");
        DevUi.Stretch(viewport, new Vector2(0, 0), new Vector2(1, 0.9f));
        viewport.AddComponent<RectMask2D>();
        var (content, layout) = DevUi.ScrollContent(scroll, viewport);
        layout.Padding = new RectOffset(12, 12, 8, 8);
        var holder = DevUi.Child(content, "Text");
        var text = holder.AddComponent<Text>();
        text.FontSize = 30;
        text.Color = new Color(0.75f, 1f, 0.75f);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        var close = DevUi.Child(view, "Close");
        DevUi.Stretch(close, new Vector2(0.8f, 0.91f), new Vector2(1, 1));
        var closeImage = close.AddComponent<Image>();
        closeImage.Color = new Color(0.75f, 0.2f, 0.2f);
        DevUi.Label(close, "Text", "X", 44, Color.White);
        return (scroll, text, closeImage);
    }

    protected override void Start()
    {
        SimpleClickTrigger.Get(adsStatusText!).OnClick = _ => ToggleStatus();
        SimpleClickTrigger.Get(adsLogBtn!).OnClick = _ => adsLogView!.SceneObject.SetActive(true);
        SimpleClickTrigger.Get(bqLogBtn!).OnClick = _ => bqLogView!.SceneObject.SetActive(true);
        SimpleClickTrigger.Get(closeAdsLogView!).OnClick = _ => adsLogView!.SceneObject.SetActive(false);
        SimpleClickTrigger.Get(closeBqLogView!).OnClick = _ => bqLogView!.SceneObject.SetActive(false);
        adsLogView!.SceneObject.SetActive(false);
        bqLogView!.SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        // Starts the count at the full interval, so the first Update after the tab is shown
        // refreshes at once instead of leaving old text for half a second.
        _sinceRefresh = RefreshSeconds;
    }

    protected override void Update()
    {
        // Unscaled time keeps the pace the same under the TimeScale commands. The excess is
        // dropped at each reset: with frames of 0.2 seconds a refresh comes every third frame,
        // after 0.6 seconds.
        _sinceRefresh += Time.UnscaledDeltaTime;
        if (_sinceRefresh < RefreshSeconds) return;
        _sinceRefresh = 0;
        Refresh();
    }

    /// <summary>
    /// Fills both log texts even while their views are hidden, so a view opens with recent content.
    /// The status block is built only when expanded, which leaves the collapsed title in place.
    /// </summary>
    public void Refresh()
    {
        var info = DebugInfoManager.Instance;
        adsLogContentText!.Content = info.AdsLogContent;
        bqLogContentText!.Content = info.BqLogContent;
        if (isStatusShow) adsStatusText!.Content = info.StatusBlock();
    }

    public void ToggleStatus()
    {
        isStatusShow = !isStatusShow;
        // Writes the text at once rather than waiting for the next refresh. The title has to be
        // restored here because Refresh leaves the text alone while collapsed.
        adsStatusText!.Content = isStatusShow ? DebugInfoManager.Instance.StatusBlock() : CollapsedTitle;
        // The block has many more lines than the title, so the parent's layout is rebuilt straight
        // away to fit the new height.
        adsStatusText.Transform.Parent?.SceneObject.GetComponent<VerticalLayoutGroup>()?.ForceRebuild();
    }
}
