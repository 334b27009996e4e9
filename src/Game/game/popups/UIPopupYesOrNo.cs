using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Popups;

/// <summary>
/// The game's yes-or-no question: the text of one text key with the icon named after that key, and two buttons.
/// "Yes" closes the dialog and, once it has gone, raises <see cref="onConfirm"/>; "No" only closes it. A handler of
/// <see cref="onConfirm"/> may therefore switch pages or open another popup at once.
/// </summary>
public sealed class UIPopupYesOrNo : UIPopupBase<UIPopupYesOrNo>
{
    public const string TemplatePath = "Contents/Common/Prefabs/UIPopupYesOrNo.prefab";
    public const string ParentName = "PopupUI";
    public const string QuitKey = "YesOrNoTips:Quit";
    public const string CleanKey = "YesOrNoTips:Clean";
    public const string MagicKey = "YesOrNoTips:Magic";

    private string? _stringKey;

    /// <summary>Raised after a confirmed dialog has closed.</summary>
    public event Action? onConfirm;

    public UIPopupYesOrNo()
    {
        _loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    /// <summary>The text key of the question; also the name of the icon shown.</summary>
    public string? stringKey
    {
        get => _stringKey;
        set => _stringKey = value;
    }

    /// <summary>A table text with each backslash-n pair written as a line break.</summary>
    public static string WithLineBreaks(string text) => text.Replace("\\n", "\n", StringComparison.Ordinal);

    protected override void Initialize()
    {
        base.Initialize();
        if (!_target.Exists()) return;
        var view = _target!.Transform;
        if (!string.IsNullOrEmpty(_stringKey)) ShowQuestion(view, _stringKey);

        if (view.GetChildByNameRecursively("No") is { } no)
            no.GetEvent("OnClick").call = _ => Dismiss(Transtion.UIPopupScaleOut);
        if (view.GetChildByNameRecursively("Yes") is { } yes)
            yes.GetEvent("OnClick").call = _ =>
            {
                var closing = Dismiss(Transtion.UIPopupScaleOut);
                closing.onComplete += () => onConfirm?.Invoke();
            };
    }

    protected override void Deinitialize() => base.Deinitialize();

    private static void ShowQuestion(Transform view, string key)
    {
        var label = view.GetChildByNameRecursively("Desc")?.SceneObject.GetComponent<Text>();
        var row = StringsByte.Instance?.Tem(key);
        // A key the text table lacks keeps the template's own words, so the child never reads a raw key.
        if (row?.text == null) Log.Warning("UIPopupYesOrNo: no text for '" + key + "'; the dialog keeps its template text");
        else if (label != null) label.Content = WithLineBreaks(row.text);

        if (view.GetChildByNameRecursively("Icon") is not { } icons) return;
        foreach (var icon in icons.Children)
            icon.SceneObject.SetActive(string.Equals(icon.SceneObject.Name, key, StringComparison.Ordinal));
    }
}
