/*
 * Builds and removes the scene objects for one platform overlay at a time. Bind subscribes Present
 * to the platform's OverlayShown event; Present clears the previous panel, then lays out a new one
 * according to the overlay's type. The buttons only call into the overlay object, and Update,
 * which polls it on later frames, refreshes the countdown and takes the panel down once the
 * overlay reports itself closed. The panel, the countdown text and the Buttons table belong to the
 * overlay in _showing and are reset together in Clear.
 */
using System.Globalization;
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Platform;

/// <summary>
/// Draws what the platform side shows over the game on a canvas of its own, above everything else:
/// the stand-in videos and interstitials with their countdown and close button, and the dialogs with their buttons.
/// Everything under the overlay is blocked from the pointer while it shows.
/// </summary>
internal sealed class PlatformOverlayView : Component
{
    public const int SortingOrderAboveAll = 32000;

    private static readonly Color Dim = new(0.1f, 0.05f, 0.15f, 0.7f);
    private static readonly Color Card = new(1f, 0.97f, 0.9f);
    private static readonly Color Ink = new(0.3f, 0.15f, 0.35f);
    private static readonly Color VideoBackdrop = new(0.35f, 0.65f, 0.95f);
    private static readonly Color AdBackdrop = new(0.98f, 0.75f, 0.3f);
    private static readonly Color YesColour = new(0.45f, 0.8f, 0.45f);
    private static readonly Color NoColour = new(0.95f, 0.55f, 0.6f);
    private static readonly Color CloseColour = new(0.95f, 0.95f, 0.95f);

    private PlatformOverlay? _showing;
    private SceneObject? _panel;
    /// <summary>
    /// Set only for videos and interstitials; null tells Update that there is no number to refresh.
    /// </summary>
    private Text? _countdown;
    private DesktopPlatform? _platform;
    private Font? _font;
    private Font? _boldFont;

    /// <summary>The buttons of the overlay now showing, by name ("Yes", "No", "OK", "Close").</summary>
    public Dictionary<string, Button> Buttons { get; } = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        var canvas = SceneObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrderAboveAll;
        var scaler = SceneObject.AddComponent<CanvasScaler>();
        // Positions and sizes in this class are in units of this portrait reference, so changing
        // it moves and rescales every panel.
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        SceneObject.AddComponent<GraphicRaycaster>();
    }

    /// <summary>
    /// Call once, before the platform raises its first overlay: earlier ones are not drawn, and
    /// OnDestroy removes a single subscription from the last platform bound.
    /// </summary>
    internal void Bind(DesktopPlatform platform)
    {
        _platform = platform;
        platform.OverlayShown += Present;
    }

    protected override void OnDestroy()
    {
        // The platform's event would otherwise keep this view reachable and call Present on it
        // after its destruction.
        if (_platform != null) _platform.OverlayShown -= Present;
    }

    protected override void Update()
    {
        if (_showing == null) return;
        // Closing is noticed here rather than in the button handlers, so an overlay closed by
        // other code loses its panel in the same way.
        if (_showing.IsClosed)
        {
            Clear();
            return;
        }
        if (_countdown != null) _countdown.Content = CountdownText(_showing);
    }

    private void Present(PlatformOverlay overlay)
    {
        // Only the view of an overlay still showing is removed; that overlay is not closed or
        // told.
        Clear();
        EnsureEventSystem();
        // Must come before any label is made, because Label copies the font fields into the text
        // as they are then.
        LoadFonts();
        _showing = overlay;
        var texts = _platform?.Texts ?? PlatformTexts.English;
        // Anchors from zero to one with no extra size stretch the panel over the whole canvas.
        _panel = Child(SceneObject, "Overlay:" + overlay.Kind, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        switch (overlay)
        {
            // Both kinds share one layout and differ in backdrop; the type test also matches the
            // two cases CountdownText can read a remaining time from.
            case RewardedVideoOverlay or InterstitialOverlay:
                Fill(_panel, overlay.Kind == OverlayKind.RewardedVideo ? VideoBackdrop : AdBackdrop);
                Label(_panel, "Title", overlay.Title, 96, new Vector2(0, 300), new Vector2(900, 200)).FontStyle = FontStyle.Bold;
                _countdown = Label(_panel, "Countdown", CountdownText(overlay), 220, Vector2.Zero, new Vector2(900, 400));
                AddButton(_panel, "Close", "X", CloseColour, new Vector2(420, 840), new Vector2(160, 160), overlay.Close);
                break;
            case YesNoDialog dialog:
                var card = CardWithText(_panel, dialog);
                // With centred pivots the buttons span -370 to -30 and 30 to 370, which leaves a
                // gap of 60 in the middle of the 900-wide card.
                AddButton(card, "Yes", texts.Yes, YesColour, new Vector2(-200, -200), new Vector2(340, 150), () => dialog.Choose(true));
                AddButton(card, "No", texts.No, NoColour, new Vector2(200, -200), new Vector2(340, 150), () => dialog.Choose(false));
                break;
            // Any other overlay is treated as a plain notice whose one button closes it.
            default:
                var box = CardWithText(_panel, overlay);
                AddButton(box, "OK", texts.Ok, YesColour, new Vector2(0, -200), new Vector2(340, 150), overlay.Close);
                break;
        }
    }

    /// <summary>The game's fonts, loaded on the first overlay (the resource store is ready by then).</summary>
    private void LoadFonts()
    {
        if (_platform == null) return;
        // A loaded font is kept for later overlays; one that failed to load is looked up, and
        // warned about, again next time.
        if (!_font.Exists()) _font = LoadFont(_platform.DialogFontPath);
        if (!_boldFont.Exists()) _boldFont = LoadFont(_platform.DialogBoldFontPath);
    }

    private static Font? LoadFont(string path)
    {
        var font = Resources.Load<Font>(path);
        if (font == null) Log.Warning($"Platform: the dialog font '{path}' is not among the resources; the built-in font is used.");
        return font;
    }

    /// <summary>
    /// Does no harm when nothing is showing. The panel is destroyed at once, not at the end of the
    /// frame, so the old one is gone before Present builds its successor in the same call.
    /// </summary>
    private void Clear()
    {
        _showing = null;
        _countdown = null;
        Buttons.Clear();
        if (_panel != null) DestroyImmediate(_panel);
        _panel = null;
    }

    /// <summary>
    /// Rounds up, so 2.1 seconds left reads "3" and 0.2 still reads "1"; zero appears only when the
    /// time has run out.
    /// </summary>
    private static string CountdownText(PlatformOverlay overlay) => overlay switch
    {
        RewardedVideoOverlay v => Math.Ceiling(v.Remaining).ToString(CultureInfo.InvariantCulture),
        InterstitialOverlay a => Math.Ceiling(a.Remaining).ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    private SceneObject CardWithText(SceneObject panel, PlatformOverlay overlay)
    {
        Fill(panel, Dim);
        var card = Child(panel, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 640));
        Fill(card, Card);
        Label(card, "Title", overlay.Title, 72, new Vector2(0, 200), new Vector2(820, 120)).FontStyle = FontStyle.Bold;
        Label(card, "Message", overlay.Message, 54, new Vector2(0, 30), new Vector2(820, 220));
        return card;
    }

    /// <summary>
    /// The name serves both as the scene object's name and as the key in Buttons, so it must be
    /// unique within one overlay or the later button replaces the earlier entry.
    /// </summary>
    private void AddButton(SceneObject parent, string name, string caption, Color colour, Vector2 at, Vector2 size, Action onClick)
    {
        var o = Child(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, size);
        Fill(o, colour);
        var button = o.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        Label(o, "Caption", caption, 64, Vector2.Zero, size);
        Buttons[name] = button;
    }

    private Text Label(SceneObject parent, string name, string content, int size, Vector2 at, Vector2 box)
    {
        var o = Child(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, box);
        var text = o.AddComponent<Text>();
        text.Font = _font;
        text.BoldFont = _boldFont;
        text.Content = content;
        text.FontSize = size;
        text.Color = Ink;
        text.Alignment = TextAnchor.MiddleCenter;
        // A caption covers its whole button, so it is kept out of raycasts and the pointer meets
        // the button's own image.
        text.RaycastTarget = false;
        return text;
    }

    private static void Fill(SceneObject o, Color colour) => o.AddComponent<Image>().Color = colour;

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 at, Vector2 size)
    {
        var rt = new RectTransform();
        var o = new SceneObject(name, rt);
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        return o;
    }

    /// <summary>
    /// Buttons need an event system to receive clicks; one is added to this object only when none
    /// is current, so that an existing one is not doubled.
    /// </summary>
    private void EnsureEventSystem()
    {
        if (EventSystem.Current != null) return;
        SceneObject.AddComponent<EventSystem>();
        SceneObject.AddComponent<StandaloneInputModule>();
    }
}
