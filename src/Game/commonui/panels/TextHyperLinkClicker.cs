using Tintaloo.Engine;

namespace Tintaloo.CommonUI.Panels;

/// <summary>Turns a tap on a link of the rich-text label on its object into a call with that link's id.</summary>
public class TextHyperLinkClicker : Component, IPointerClickHandler
{
    public Text? text;
    public Action<string>? onClickLink;

    protected override void Start() => text = GetComponent<Text>();

    public void OnPointerClick(PointerEventData eventData)
    {
        var label = text ?? GetComponent<Text>();
        var link = label?.FindLinkAt(eventData.Position);
        if (link != null) onClickLink?.Invoke(link);
    }
}
