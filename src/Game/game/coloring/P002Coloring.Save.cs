using System.Collections;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Coloring;

/// <summary>
/// The save of a finished doll, with input locked: its colouring as two stored values, then two pictures through the
/// disk cache, the background and the doll alone, which the picture list shows in the doll's cell.
/// </summary>
public partial class P002Coloring
{
    public const float SaveDelaySeconds = 0.5f;

    public void SaveDollDataToDisk(Action? callback) => Function.WaitActionWithLock(DoSaveDollDataToDisk(), callback);

    internal IEnumerator DoSaveDollDataToDisk()
    {
        var dataDoll = _dataDoll;
        var key = dataDoll?.dollKey ?? "";
        var getFree = DataGetFree.instance;
        // An empty key is no item: there is nothing to mark.
        if (key.Length > 0 && !getFree.IsUsed(key)) getFree.Use(key, true);
        var view = _doll?.dollView;
        if (view.Exists())
        {
            view!.StopAnimation();
            view.HideArrowHint();
            view.HideSlimeHint();
        }
        GuideHint.instance.isDollGuiding = false;

        yield return new WaitForSeconds(SaveDelaySeconds);
        dataDoll?.SaveDataToDisk();

        if (key.Length == 0)
        {
            yield return null;
            yield break;
        }
        var name = Utilities.SnapshotName(key);
        yield return null;

        SaveSnapshot(_mainCameraSkybox?.Snapshot(), Utilities.DollSkyboxsFolder, name);
        yield return null;

        SaveSnapshot(view.Exists() ? view!.Snapshot() : null, Utilities.DollIconsFolder, name);
        yield return null;
    }

    private static void SaveSnapshot(Texture2D? picture, string folder, string name)
    {
        if (picture == null)
        {
            Log.Error("P002Coloring: no picture for " + folder + "/" + name + "; it is not saved");
            return;
        }
        try
        {
            Utilities.SaveTextureToDisk(picture, folder, name);
        }
        finally
        {
            EngineObject.Destroy(picture);
        }
    }
}
