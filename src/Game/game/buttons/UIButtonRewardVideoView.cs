using Tintaloo.Engine;

namespace Tintaloo.Game.Buttons;

/// <summary>
/// The label switcher of a reward-video button. Each variant is a group of its own (its icon and its text "Text" + n)
/// among the groups of one container: showing a variant shows its text alone among the group's texts and its group
/// alone among the groups.
/// </summary>
public sealed class UIButtonRewardVideoView : Component
{
    private int _style = -1;

    /// <summary>The variant shown when the button is made; set per template.</summary>
    public int initStyle = 1;

    public int style => _style;

    protected override void Awake() => SetStyle(initStyle);

    public void SetStyle(int number)
    {
        _style = number;
        var label = ButtonLabelStyles.Find(Transform, number);
        if (label == null) return;
        ButtonLabelStyles.ShowOnlyAmongSiblings(label, labelsOnly: true);
        if (label.Parent != null && !ReferenceEquals(label.Parent, Transform))
            ButtonLabelStyles.ShowOnlyAmongSiblings(label.Parent, labelsOnly: false);
    }
}
