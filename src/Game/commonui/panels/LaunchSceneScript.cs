using System.Collections;
using System.Numerics;
using Tintaloo.Engine;
using Tintaloo.Runtime.Base.Settings;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.CommonUI.Panels;

/// <summary>
/// The launch screen: a Chinese and an English panel, each with a progress bar, a little runner that runs along the
/// bar and a loading label; the health notice and the approval lines as the settings ask. The start-up drives the bar.
/// </summary>
public class LaunchSceneScript : Component
{
    public const float StepSeconds = 0.3f;
    public const float DotSeconds = 0.5f;
    public const string LoadingKey = "LOADING";

    public RectTransform? Panel_EN;
    public RectTransform? Panel_CN;
    public Slider? ProgressBar_CN;
    public Slider? ProgressBar_EN;
    /// <summary>The runner of each panel (an animated figure on a UI object).</summary>
    public Component? Loading_CN;
    public Component? Loading_EN;
    public Text? LoadingText_CN;
    public Text? LoadingText_EN;
    public Text? HealthText;
    public Text? ApprovalText;

    public Slider? ProgressBar { get; private set; }
    public Component? Loading { get; private set; }
    public Text? LoadingText { get; private set; }

    private Vector2 sourcePos;
    private float progressBarWidth;
    private string loadingStr = "";
    private int loadingStrLength;
    private int updateCount;

    protected override void Start() => StartTask(StartStep());

    private IEnumerator StartStep()
    {
        var settings = SettingReader.ScriptableObject;
        if (HealthText != null) HealthText.SceneObject.SetActive(settings?.showHealthNotice == true);

        var chinese = ChoosePanel();

        loadingStr = I18N.Get(LoadingKey);
        if (LoadingText != null) LoadingText.Font = I18N.Font(isBold: true);
        loadingStrLength = loadingStr.Length;

        if (ApprovalText != null)
            ApprovalText.Content = chinese && settings?.showZorvaGameCode == true ? settings.GetApprovalText() : "";

        yield return null;
    }

    /// <summary>Takes the panel of the player's language, once.</summary>
    private bool ChoosePanel()
    {
        var chinese = I18N.isChinese;
        if (ProgressBar != null) return chinese;
        ProgressBar = chinese ? ProgressBar_CN : ProgressBar_EN;
        Loading = chinese ? Loading_CN : Loading_EN;
        LoadingText = chinese ? LoadingText_CN : LoadingText_EN;
        Panel_CN?.SceneObject.SetActive(chinese);
        Panel_EN?.SceneObject.SetActive(!chinese);
        if (Loading?.Transform is RectTransform figure) sourcePos = figure.AnchoredPosition;
        if (ProgressBar?.Transform is RectTransform bar) progressBarWidth = bar.Rect.Width;
        return chinese;
    }

    /// <summary>Moves the bar to <paramref name="p"/> in 0.3 s; the runner follows. Earlier moves keep running.</summary>
    public void ProgressTo(float p) => Step(p);

    /// <summary>As <see cref="ProgressTo"/>, as a task that ends when the bar is there.</summary>
    public IEnumerator ProgressToCoroutine(float p)
    {
        var step = Step(p);
        yield return step.WaitForCompletion();
    }

    private Tween Step(float p)
    {
        // The start-up may move the bar in the frame the screen came in, before its start step has run.
        ChoosePanel();
        var bar = ProgressBar!;
        return Tween.To(() => bar.Value, v => bar.Value = v, p, StepSeconds)
            .SetTarget(bar)
            .OnUpdate(PlaceFigure);
    }

    /// <summary>The runner stands over the filled end of the bar: its start place plus the filled width.</summary>
    private void PlaceFigure()
    {
        if (Loading?.Transform is not RectTransform figure || ProgressBar == null) return;
        figure.AnchoredPosition = new Vector2(sourcePos.X + ProgressBar.Value * progressBarWidth, sourcePos.Y);
    }

    /// <summary>The label's last three letters (the dots) come one by one and go together, every half second.</summary>
    public IEnumerator UpdateText()
    {
        var wait = new WaitForSeconds(DotSeconds);
        while (IsActiveAndEnabled)
        {
            if (LoadingText != null)
                LoadingText.Content = loadingStr[..Math.Clamp(loadingStrLength - 3 + updateCount % 4, 0, loadingStr.Length)];
            updateCount++;
            yield return wait;
        }
    }

    protected override void OnDestroy()
    {
        if (ProgressBar != null) Tween.Kill(ProgressBar);
    }
}
