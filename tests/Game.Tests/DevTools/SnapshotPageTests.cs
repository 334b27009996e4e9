/*
 * Runs the snapshot task on rows of the packaged doll table and checks the picture files it leaves
 * behind. The constructor puts the dolls' parent object in the scene, then each test hands
 * SnapshotAll to Run, which steps the host until the task ends. Files are compared only after
 * that, in the icon folder under the host's writable folder.
 */
using Tintaloo.Data;
using Tintaloo.DevTools.Snapshot;
using Tintaloo.Engine;
using Tintaloo.Framework;
using Tintaloo.Tests;
using DollController = Tintaloo.Game.Doll.Doll;

namespace Tintaloo.Game.Tests.DevTools;

/// <summary>The snapshot tool over the packaged dolls and tables.</summary>
public sealed class SnapshotPageTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));

    /// <summary>
    /// Field initializers run before this body, so the host already exists when the scene object is
    /// made.
    /// </summary>
    public SnapshotPageTests() => _ = new SceneObject(DollController.ParentName);

    public void Dispose() => _host.Dispose();

    private string IconFolder => Path.Combine(Application.WritableFolder, Utilities.DollIconsFolder);

    private void Run(System.Collections.IEnumerator task)
    {
        var done = false;
        new SceneObject("runner").AddComponent<Runner>().StartTask(Then(task, () => done = true));
        Assert.True(_host.StepUntil(() => done, realSeconds: 60), "the snapshots did not finish");
    }

    /// <summary>
    /// The callback runs only after the wrapped task has reached its end, so Run cannot take a
    /// half-finished task for a finished one.
    /// </summary>
    private static System.Collections.IEnumerator Then(System.Collections.IEnumerator task, Action after)
    {
        yield return task;
        after();
    }

    [Fact]
    public void Each_doll_row_writes_one_picture_named_by_its_key_without_the_colon()
    {
        var rows = ItemDollByte.Instance!.Lis().Take(3).ToList();
        Assert.Equal(3, rows.Count);
        Directory.CreateDirectory(IconFolder);
        // A file already sits under the first row's name. It starts with "o", so the PNG signature
        // check below passes only if the snapshot overwrote it.
        var stale = Path.Combine(IconFolder, Utilities.SnapshotName(rows[0].key!) + ".png");
        File.WriteAllText(stale, "old");

        Run(P002Snapshot.SnapshotAll(rows));

        var written = Directory.GetFiles(IconFolder, "*.png").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(rows.Select(r => r.key!.Replace(":", "") + ".png").Order(), written);
        foreach (var file in written)
        {
            var bytes = File.ReadAllBytes(Path.Combine(IconFolder, file!));
            Assert.Equal(0x89, bytes[0]);
            Assert.Equal((byte)'P', bytes[1]);
        }
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<Tintaloo.Game.Doll.DollView>(includeInactive: false), v => v.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_doll_that_cannot_be_shown_is_logged_and_the_others_are_still_written()
    {
        // The bad row comes first, so the good row's picture proves that the loop carries on after
        // a failure.
        var rows = new List<ItemDollByte.ItemDoll> { new() { key = "Nobody:001" }, ItemDollByte.Instance!.Lis()[0] };
        using var log = new LogCapture();
        Run(P002Snapshot.SnapshotAll(rows));
        Assert.Contains(log.Errors, e => e.Contains("Nobody:001", StringComparison.Ordinal));
        Assert.Equal([rows[1].key!.Replace(":", "") + ".png"], Directory.GetFiles(IconFolder, "*.png").Select(Path.GetFileName));
    }

    private sealed class Runner : Component;
}
