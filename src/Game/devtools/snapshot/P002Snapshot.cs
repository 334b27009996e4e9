using System.Collections;
using Tintaloo.App;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Game.Buttons;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.DevTools.Snapshot;

/// <summary>
/// A developer page that renders the list picture of every doll of the doll table: Finish presents each doll in
/// turn in its list colouring, photographs it on its own layer and saves the PNG where the picture list looks for
/// saved dolls ("Tintaloo/DollIcons", named by the doll key without its colon). Nothing in the game opens it.
/// </summary>
public sealed class P002Snapshot : PBase
{
    public const string SnapshotLayer = "Special1";
    public const string ListColorSuit = "ListColor:";

    public override PageNumber GetPageNumber() => PageNumber.P002;

    protected override IEnumerator Preload()
    {
        yield return base.Preload();
        yield return UIButtonFinish.instance.Present();
    }

    protected override void OnClickFinish(object? sender, object? userInfo)
    {
        base.OnClickFinish(sender, userInfo);
        Log.Error("Finish");
        StartTask(SnapshotAll());
    }

    /// <summary>Every doll row in table order: presented in its list colouring, photographed, saved, dismissed.</summary>
    public static IEnumerator SnapshotAll() => SnapshotAll(ItemDollByte.Instance?.Lis() ?? []);

    public static IEnumerator SnapshotAll(IReadOnlyList<ItemDollByte.ItemDoll> rows)
    {
        for (var index = 0; index < rows.Count; index++)
        {
            var key = rows[index].key;
            if (string.IsNullOrEmpty(key)) continue;
            var parts = key.Split(':');
            var data = new DataDoll { dollKey = key };
            var doll = DollController.Create();
            doll.dataDoll = data;
            data.SuitColoring(ListColorSuit + parts[0] + (parts.Length > 1 ? parts[1] : ""));
            var presented = doll.Present();
            while (!presented.isCompleted) yield return null;

            var view = doll.dollView;
            if (view != null && view.isReady)
            {
                view.SetLayer(SnapshotLayer);
                var shot = view.Snapshot();
                if (shot != null)
                {
                    Utilities.SaveTextureToDisk(shot, Utilities.DollIconsFolder, Utilities.SnapshotName(key));
                    Destroy(shot);
                }
            }
            else Log.Error("P002Snapshot: '" + key + "' could not be shown; no picture is written for it");

            var dismissed = doll.Dismiss();
            while (!dismissed.isCompleted) yield return null;
        }
    }
}
