using System.Globalization;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Level;

/// <summary>
/// The bar of a guest order: the guest's head in its frame ("Guest", or "VipGuest" for a VIP guest) and the share of
/// the doll already coloured, as a filling image and a percentage. Every colouring step with a new finishing rate
/// moves the bar there in 0.2 s and makes the guest react with an emoji at its head.
/// </summary>
public sealed class UIViewLevelProgress : Controller<UIViewLevelProgress>
{
    public const string TemplatePath = "Contents/P002Coloring/Prefabs/UIViewLevelProgress.prefab";
    public const string ParentName = "AnchorUI";
    public const float AnimationSeconds = 0.2f;

    private float _progress;
    private Tween? _tween;

    public UIViewLevelProgress()
    {
        _loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    /// <summary>The value drawn now, 0 to 1.</summary>
    public float progress => _progress;

    /// <summary>The label of a value: its percentage rounded down, in single precision, and "%".</summary>
    public static string ProgressText(float p) =>
        ((int)MathF.Floor(p * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    protected override void Initialize()
    {
        base.Initialize();
        var progress = DataTemporary.instance;
        SetIsVIP(progress.GetCurrentLevelIsVIP());
        SetGuestIcon(progress.currentLevel);
        SetProgress(_progress);
        progress.onAddItemOperation += AddItemOperationListener;
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        DataTemporary.instance.onAddItemOperation -= AddItemOperationListener;
        if (_tween is { IsActive: true }) _tween.Kill();
        _tween = null;
    }

    private Transform? Child(string name) => _target.Exists() ? _target!.Transform.GetChildByNameRecursively(name) : null;

    /// <summary>Shows the VIP guest's frame for true, the ordinary one for false.</summary>
    public void SetIsVIP(bool isVip)
    {
        Child("VipGuest")?.SceneObject.SetActive(isVip);
        Child("Guest")?.SceneObject.SetActive(!isVip);
    }

    /// <summary>The level's guest head in "GuestIcon"; its parent becomes where the guest's emoji shows.</summary>
    public void SetGuestIcon(int level)
    {
        var icon = Child("GuestIcon");
        Function.GetParPoint(icon?.Parent);
        var progress = DataTemporary.instance;
        var path = progress.GetLevelGuestIconPath(level) + progress.GetLevelGuestIconName(level);
        if (icon == null || string.IsNullOrEmpty(path)) return;
        var image = icon.SceneObject.GetComponent<Image>();
        Utilities.LoadByRelativePathPromise<Sprite>(path).Then(sprite =>
        {
            if (image.Exists() && sprite != null) image!.Sprite = sprite;
        }, e => Log.Warning("UIViewLevelProgress: no guest head " + path + ": " + e.Message));
    }

    /// <summary>Draws a value at once.</summary>
    public void SetProgress(float p)
    {
        if (Child("Progress") is not { } bar) return;
        if (bar.SceneObject.GetComponent<Image>() is { } fill) fill.FillAmount = p;
        if (bar.GetChildByNameRecursively("Text")?.SceneObject.GetComponent<Text>() is { } label) label.Content = ProgressText(p);
    }

    /// <summary>The guest reacts and the bar moves to the value in 0.2 s, linearly.</summary>
    public void SetProgressWithAnimation(float p)
    {
        Function.EncouragePlayer();
        _tween = Tween.Float(_progress, p, AnimationSeconds, v => _progress = v)
            .SetEase(Ease.Linear)
            .OnUpdate(() => SetProgress(_progress));
    }

    /// <summary>A colouring step of the order: a new finishing rate moves the bar; an equal one changes nothing.</summary>
    public void AddItemOperationListener(DataTemporary.ItemOperation operation)
    {
        if (operation.finishingRate != _progress) SetProgressWithAnimation(operation.finishingRate);
    }
}
