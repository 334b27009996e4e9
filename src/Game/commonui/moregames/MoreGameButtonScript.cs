using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;
using Tintaloo.Services.Promote;

namespace Tintaloo.CommonUI.MoreGames;

/// <summary>
/// The more-games page's entry button: its Chinese or English face, and a tap that the page answers (opening the
/// page, or the default address when there is nothing to show).
/// </summary>
public class MoreGameButtonScript : Component
{
    public RawImage? zh;
    public RawImage? en;
    public Action? OnClick;
    public Texture2D? DefaultIcon;
    /// <summary>Opened when the page has nothing to show.</summary>
    public string DefaultURL = "";
    public AudioClip? clickSound;
    public AudioClip? popupSound;

    public static bool isChinese => I18N.isChinese;
    public AudioSource? mAudioSource => GetComponent<AudioSource>();

    protected override void Awake()
    {
        // The template's button (or the face itself) carries the tap to whoever listens now.
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(() => OnClick?.Invoke());
    }

    public MoreGameButtonScript Show(Action? onClickClose = null)
    {
        var chinese = isChinese;
        zh?.SceneObject.SetActive(chinese);
        en?.SceneObject.SetActive(!chinese);
        return this;
    }

    public MoreGameButtonScript Hide()
    {
        SceneObject.SetActive(false);
        return this;
    }

    /// <summary>Kept for callers; the faces come from the template.</summary>
    public void SetupUI(RawImage? image, Func<DisplayModel?>? provider, Action? callback) { }
}
