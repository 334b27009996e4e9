/*
 * Every half second Update takes the rate of that single frame into the average, and OnGUI draws
 * the stored result.
 */
using System.Globalization;
using Tintaloo.Engine;

namespace Tintaloo.DevTools.Performance;

/// <summary>Draws "FPS:{0:F1}" in large red digits with the immediate-mode GUI: a four-sample average, refreshed every half second.</summary>
public sealed class ShowFPS : GuiBehaviour
{
    public Rect mRect;
    public GuiStyle? style;
    public float mFps;
    private readonly FourSampleAverage _average = new();
    /// <summary>
    /// Starts at the full interval so the first Update samples at once.
    /// </summary>
    private float _sinceRefresh = 0.5f;

    protected override void Start()
    {
        mRect = new Rect(50, Screen.Height - 200, 100, 100);
        style = new GuiStyle { Alignment = TextAnchor.UpperLeft, FontSize = 50, TextColor = new Color(1, 0, 0, 1) };
    }

    protected override void Update()
    {
        _sinceRefresh += Time.UnscaledDeltaTime;
        if (_sinceRefresh < 0.5f) return;
        _sinceRefresh = 0;
        // A zero frame time counts as 0 instead of dividing by zero; a steady 60 reads 15, 30, 45,
        // then 60.
        mFps = _average.Add(Time.UnscaledDeltaTime > 0 ? 1f / Time.UnscaledDeltaTime : 0f);
    }

    protected override void OnGUI() => Gui.Label(mRect, string.Format(CultureInfo.InvariantCulture, "FPS:{0:F1}", mFps), style);
}
