/*
 * Counts Update calls until unscaled time passes a deadline, then divides the count by the time
 * elapsed and writes the whole number to the label.
 */
using Tintaloo.Engine;

namespace Tintaloo.DevTools.Performance;

/// <summary>Drives its text label with "{0} FPS", measured over half-second periods; its display survives scene loads.</summary>
public sealed class FPSCounter : Component
{
    public const float Period = 0.5f;

    public int m_FpsAccumulator;
    public float m_FpsNextPeriod;
    public int m_CurrentFps;
    public Text? m_Text;

    protected override void Start()
    {
        m_FpsNextPeriod = (float)Time.UnscaledElapsedSeconds + Period;
        m_Text = GetComponent<Text>();
        if (Transform.Parent != null) SceneObject.DontDestroyOnLoad(Transform.Root.SceneObject);
    }

    protected override void Update()
    {
        m_FpsAccumulator++;
        var now = (float)Time.UnscaledElapsedSeconds;
        if (now <= m_FpsNextPeriod) return;
        // The deadline lies one Period after counting began, so this is the true span: deadline
        // 10.5 passed at 10.52 gives 0.52 s, and 31 frames show as 59.
        var length = now - m_FpsNextPeriod + Period;
        m_FpsNextPeriod = now + Period;
        m_CurrentFps = (int)(m_FpsAccumulator / length);
        m_FpsAccumulator = 0;
        if (m_Text != null) m_Text.Content = m_CurrentFps + " FPS";
    }
}
