/*
 * Sets up a headless run with item tables that cover several ways of unlocking, then hands tests a
 * lock badge that has finished appearing. The constructor builds the saved-state fixture first,
 * because its host must exist before the two canvas roots are created and stepped. Tests then call
 * Badge with a key, usually taken from KeyOf, and inspect the result through View, LockImageShown
 * and NewShown. The host belongs to F, so disposing this object ends the run.
 */
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Locks;
using Tintaloo.Game.Tests.Data.SavedState;
using static Tintaloo.Game.Tests.Data.TableFixture;

namespace Tintaloo.Game.Tests.Game.Locks;

/// <summary>
/// A run over the packaged content with one item of each way of unlocking (dolls "Free:001" to "Star:001"), a
/// material and a show item behind videos, and the canvas roots badges and toasts go under.
/// </summary>
internal sealed class LockFixture : IDisposable
{
    /// <summary>
    /// KeyOf looks a type up here with Single, so a type must appear exactly once: a duplicate or a
    /// missing entry makes the lookup throw. For example, RewardVideo gives "Video:001".
    /// </summary>
    public static readonly (string Key, GetFreeType Type)[] Dolls =
    [
        ("Free:001", GetFreeType.Unlock),
        ("Video:001", GetFreeType.RewardVideo),
        ("Gift:001", GetFreeType.Settlement),
        ("Online:001", GetFreeType.OnlineBonus),
        ("Collect:001", GetFreeType.Collect),
        ("Short:001", GetFreeType.Shortcut),
        ("Screen:001", GetFreeType.ScreenLock),
        ("Star:001", GetFreeType.FiveStar),
    ];

    public SavedStateFixture F { get; }
    public SceneObject Canvas { get; }

    public LockFixture()
    {
        F = new SavedStateFixture("GOOGLE_PLAY", InstallTables, packaged: true);
        Canvas = new SceneObject("GameUI", new RectTransform());
        Canvas.AddComponent<Canvas>();
        var popup = new SceneObject("PopupUI", new RectTransform());
        popup.AddComponent<Canvas>();
        F.Host.Step();
    }

    public HeadlessHost Host => F.Host;

    public static string KeyOf(GetFreeType type) => Dolls.Single(d => d.Type == type).Key;

    private static void InstallTables()
    {
        // Both type arguments get the same value, just as lockType2 and lockType3 match in the
        // rows below, so a test sees the same way of unlocking whichever of the two is read.
        Install(Make<ItemDollByte, ItemDollByte.ItemDoll>(
            Dolls.Select(d => SavedStateFixture.Doll(d.Key, d.Type, d.Type)).ToArray()));
        Install(Make<ItemMaterialByte, ItemMaterialByte.ItemMaterial>([
            new() { key = "Solid:001", lockType2 = (int)GetFreeType.RewardVideo, lockType3 = (int)GetFreeType.RewardVideo },
        ]));
        Install(Make<ItemShowByte, ItemShowByte.ItemShow>([
            new() { key = "Background:002", lockType2 = (int)GetFreeType.RewardVideo, lockType3 = (int)GetFreeType.RewardVideo },
        ]));
        Install(Make<ItemDollTypeByte, ItemDollTypeByte.ItemDollType>([
            new() { key = "Doll:Video", lockType2 = (int)GetFreeType.RewardVideo, lockType3 = (int)GetFreeType.RewardVideo },
        ]));
    }

    /// <summary>A badge from the packaged template under the canvas, keyed and presented.</summary>
    public LockObject Badge(string key, Action? unlockCallback = null)
    {
        // Parent, key and callback are all set before Present, so the badge has them from its
        // first frame. Presenting takes frames, so the host is stepped until the operation
        // completes, and the test fails after 60 frames.
        var badge = LockObject.Create();
        ((ResourcesLoader)badge.loader!).parent = Canvas;
        badge.getFreeKey = key;
        badge.SetUnlockCallback(unlockCallback);
        var op = badge.Present(null);
        Assert.True(Host.RunUntil(() => op.isCompleted, maxFrames: 60), "the badge never appeared");
        return badge;
    }

    /// <summary>
    /// Needs a badge that has been presented: target is dereferenced without a check, so an earlier
    /// call throws.
    /// </summary>
    public static LockObjectView View(LockObject badge) => badge.target!.GetComponent<LockObjectView>()!;

    /// <summary>
    /// Two switches can hide the lock picture, the object's active flag and the image's enabled
    /// flag, so both must be on.
    /// </summary>
    public static bool LockImageShown(LockObject badge) =>
        View(badge).lockTrans!.SceneObject.ActiveSelf && View(badge).lockTrans!.SceneObject.GetComponent<Image>()!.Enabled;

    public static bool NewShown(LockObject badge) => View(badge).newTrans!.SceneObject.ActiveSelf;

    public void Dispose() => F.Dispose();
}
