/*
 * Measures the frame rate on unscaled time and writes it into the Text on its own object. Start
 * sets the first time stamp, Update counts frames until the interval has passed, and both hand
 * their figure to Show. Toggle builds the overlay on its first use and later finds it again by
 * name.
 */
using Tintaloo.Engine;

namespace Tintaloo.DevTools;

/// <summary>Shows "FPS {0:F2}" next to it: the frames of each one-second period over its real length.</summary>
public sealed class FPSCounter : Component
{
    public const string OverlayName = "[FPSCounter]";

    public float m_TimeInterval = 1f;
    public float m_Time;
    public float m_FrameCount;
    public Text? m_Text;

    protected override void Start()
    {
        m_Text = GetComponent<Text>();
        m_Time = (float)Time.UnscaledElapsedSeconds;
        Show(Time.UnscaledDeltaTime > 0 ? 1f / Time.UnscaledDeltaTime : 0f);
    }

    protected override void Update()
    {
        m_FrameCount++;
        var now = (float)Time.UnscaledElapsedSeconds;
        // A period ends on the first frame at or past the interval, so the real length is the
        // divisor: 30 frames in 1.02 s show as 29.41.
        if (now - m_Time < m_TimeInterval) return;
        Show(m_FrameCount / (now - m_Time));
        m_FrameCount = 0;
        m_Time = now;
    }

    private void Show(float fps)
    {
        if (m_Text != null) m_Text.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "FPS {0:F2}", fps);
    }

    /// <summary>The "FPS" command: makes the persistent overlay the first time, then hides and shows its canvas.</summary>
    public static void Toggle()
    {
        if (SceneObject.Find(OverlayName) is { } existing)
        {
            // Only the canvas is switched, so the object stays active while the overlay is hidden.
            var canvas = existing.GetComponent<Canvas>()!;
            canvas.Enabled = !canvas.Enabled;
            return;
        }
        // One below OverlayOrder, which keeps the counter under the other developer overlays.
        var root = DevUi.Canvas(OverlayName, DevUi.OverlayOrder - 1);
        var holder = DevUi.Child(root, "Counter");
        var rt = DevUi.Rect(holder);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new System.Numerics.Vector2(0, 1);
        rt.SizeDelta = new System.Numerics.Vector2(360, 80);
        rt.AnchoredPosition = new System.Numerics.Vector2(24, -24);
        holder.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        var text = DevUi.Label(holder, "Text", "FPS", 40, Color.Green);
        text.SceneObject.AddComponent<FPSCounter>();
        SceneObject.DontDestroyOnLoad(root);
    }
}
