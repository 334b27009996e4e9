using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Buttons;

/// <summary>
/// The label switcher of a popup's continue button: the variant "Text" + n is shown alone among its siblings. The
/// button's tap runs its handlers at once, without waiting for the press animation.
/// </summary>
public sealed class UIButtonContinueView : Component
{
    private int _style = -1;

    /// <summary>The variant shown when the button is made.</summary>
    public int initStyle = 1;

    public int style => _style;

    protected override void Awake()
    {
        SetStyle(initStyle);
        TapDirectly();
    }

    // A press-feedback component woken after this one would put its wait back in front of the tap.
    protected override void Start() => TapDirectly();

    public void SetStyle(int number)
    {
        _style = number;
        var label = ButtonLabelStyles.Find(Transform, number);
        if (label != null) ButtonLabelStyles.ShowOnlyAmongSiblings(label, labelsOnly: false);
    }

    private void TapDirectly() => SceneObject.GetEvent(InteractionType.OnClick).convert = null;
}
