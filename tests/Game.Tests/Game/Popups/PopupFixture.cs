using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Tests.Data.SavedState;

namespace Tintaloo.Game.Tests.Game.Popups;

/// <summary>
/// A run over the packaged content (its tables: on "GOOGLE_PLAY" the video-locked materials Solid:008, Glitter:004,
/// Pattern:004, Magic:002 and show items Background:004, Particle:004, Sound:004) with the roots popups, icons and
/// dolls go under, and a short stand-in video.
/// </summary>
internal sealed class PopupFixture : IDisposable
{
    public SavedStateFixture F { get; } = new(packaged: true);

    public PopupFixture()
    {
        foreach (var name in new[] { "GameUI", "AnchorUI", "PopupUI" })
        {
            var root = new SceneObject(name, new RectTransform());
            root.AddComponent<Canvas>();
        }
        _ = new SceneObject("Game");
        F.Platform.Behaviour.RewardedVideoSeconds = 0.2f;
        F.Host.Step();
    }

    public HeadlessHost Host => F.Host;

    public static DataGetFree Free => DataGetFree.instance;

    /// <summary>Runs until the popup has appeared (its input lock released).</summary>
    public void Appear(IController popup, Operation op)
    {
        Assert.True(Host.RunUntil(() => op.isCompleted, maxFrames: 600), "the popup never appeared");
    }

    public static Transform Child(IController popup, string name) =>
        popup.target!.Transform.GetChildByNameRecursively(name) ?? throw new InvalidOperationException("no " + name);

    public static bool Shown(IController popup, string name) => Child(popup, name).SceneObject.ActiveInHierarchy;

    public static void Tap(IController popup, string name) => Child(popup, name).SceneObject.GetEvent("OnClick").Invoke(new List<object?>());

    /// <summary>The key of the icon in a slot, or null when the slot holds none.</summary>
    public static string? IconIn(IController popup, string slot)
    {
        foreach (var child in Child(popup, slot).Children)
            if (child.SceneObject.GetComponent<Clickable>() != null && child.Name.Contains(':', StringComparison.Ordinal)) return child.Name;
        return null;
    }

    /// <summary>The label variant shown: the number of the one "TextN" descendant that is active in the hierarchy.</summary>
    public static int ShownStyle(IController popup, string button)
    {
        var shown = Child(popup, button).SceneObject.GetComponentsInChildren<Text>(false)
            .Select(t => t.SceneObject.Name).Where(n => n.StartsWith("Text", StringComparison.Ordinal)).ToList();
        Assert.Single(shown);
        return int.Parse(shown[0]["Text".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool WatchOwnVideo(IController popup, string key)
    {
        Tap(popup, "UIButtonRewardVideo");
        return Host.RunUntil(() => F.Platform.Calls.Any(c => c.Action == Tintaloo.Platform.PlatformActions.ShowRewardedVideo && c.Parameter == key), maxFrames: 30);
    }

    public void Dispose() => F.Dispose();
}
