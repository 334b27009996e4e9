using Tintaloo.Engine;

namespace Tintaloo.CommonUI.UIKit;

/// <summary>Empties the text input of its object whenever it is selected, so the player types afresh.</summary>
public class FocusInputFields : Component, ISelectHandler
{
    public InputField? inputField;

    protected override void Start() => inputField = GetComponent<InputField>();

    public void OnSelect(BaseEventData eventData)
    {
        if (inputField.Exists()) inputField!.Text = "";
    }
}
