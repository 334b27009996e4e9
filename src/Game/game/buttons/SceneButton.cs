using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Buttons;

/// <summary>Where the common buttons find their views: the scene object of the class's own name.</summary>
internal static class SceneButton
{
    public static ReferenceLoader Loader(string name) => new(() => TransformUtility.Find(name)?.SceneObject);

    /// <summary>Makes the view's tap run <paramref name="tap"/> alone, replacing any handler set before.</summary>
    public static void OnTap(SceneObject? view, Action tap)
    {
        if (view.Exists()) view!.GetEvent(InteractionType.OnClick).call = _ => tap();
    }
}
