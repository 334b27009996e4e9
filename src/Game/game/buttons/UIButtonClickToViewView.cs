using Tintaloo.Engine;

namespace Tintaloo.Game.Buttons;

/// <summary>A "click to view" mark that the game never shows: it hides its own object when it is made.</summary>
public sealed class UIButtonClickToViewView : Component
{
    protected override void Awake() => SceneObject.SetActive(false);
}
